using System.Globalization;
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>A string table read from and written to key-value text: language files and the version lists
/// of the resource server. Lines end at LF; a line is "key = value", cut at the first "="; blanks around
/// key and value are dropped; the first of two equal keys wins.</summary>
public sealed class VeskLanguage
{
    /// <summary>The entries in the order they were read.</summary>
    public readonly OrderedDictionary<string, string> mDictionary = new(StringComparer.Ordinal);

    public VeskLanguage() { }

    public VeskLanguage(string? text) => Load(text);

    /// <summary>Replaces the table with the entries of <paramref name="text"/>; false for none.</summary>
    public bool Load(string? text)
    {
        mDictionary.Clear();
        if (text is null)
            return false;
        foreach (var line in text.Split('\n'))
        {
            var cut = line.IndexOf('=', StringComparison.Ordinal);
            if (cut < 0)
                continue;
            var key = line[..cut].Trim();
            // The value is the whole rest of the line, so a value holding "=" reads back as it was written.
            var value = line[(cut + 1)..].Trim();
            if (!mDictionary.TryAdd(key, value))
                Log.Error(string.Format(CultureInfo.InvariantCulture, "存在相同的key={0}", key));
        }
        return true;
    }

    /// <summary>The text for <paramref name="key"/> (the key itself when the table has no text for it),
    /// formatted with <paramref name="args"/> when their number matches the placeholders.</summary>
    public string Get(string? key, params object?[]? args)
    {
        if (string.IsNullOrEmpty(key))
            return "";
        var trimmed = key.Trim();
        if (!mDictionary.TryGetValue(trimmed, out var text) || text.Length == 0)
            text = trimmed;
        args ??= [];

        CompositeFormat format;
        try
        {
            format = CompositeFormat.Parse(text);
        }
        catch (FormatException)
        {
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "language text of key={0} has unbalanced braces and is shown unformatted: {1}", trimmed, text));
            return text;
        }
        if (GetCountOfChar(text, '{') != args.Length || format.MinimumArgumentCount > args.Length)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "多语言参数不匹配 key={0}", trimmed));
            return text;
        }
        return string.Format(CultureInfo.InvariantCulture, format, args);
    }

    /// <summary>The entries of <paramref name="syCompare"/>, in its order, that this table lacks or holds with another value.</summary>
    public List<KeyValuePair<string, string>> Diff(VeskLanguage syCompare)
    {
        ArgumentNullException.ThrowIfNull(syCompare);
        var changed = new List<KeyValuePair<string, string>>();
        foreach (var entry in syCompare.mDictionary)
        {
            if (!mDictionary.TryGetValue(entry.Key, out var mine) || !string.Equals(mine, entry.Value, StringComparison.Ordinal))
                changed.Add(entry);
        }
        return changed;
    }

    /// <summary>The table in its written form, one "key = value" line per entry in table order.
    /// An entry the form cannot carry (a key holding "=" or a line break, a value holding a line break)
    /// is left out with an error, since writing it would change other entries on reading.</summary>
    public string GetFormatString()
    {
        var sb = new StringBuilder();
        foreach (var entry in mDictionary)
        {
            if (entry.Key.AsSpan().IndexOfAny('=', '\n') >= 0 || entry.Value.Contains('\n', StringComparison.Ordinal))
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture,
                    "entry key={0} cannot be written as a key-value line and is left out", entry.Key.ReplaceLineEndings(" ")));
                continue;
            }
            sb.Append(CultureInfo.InvariantCulture, $"{entry.Key} = {entry.Value}").Append('\n');
        }
        return sb.ToString();
    }

    public static int GetCountOfChar(string? str, char ch)
    {
        if (string.IsNullOrEmpty(str))
            return 0;
        var count = 0;
        foreach (var c in str)
        {
            if (c == ch)
                count++;
        }
        return count;
    }
}
