using System.Text;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>The text of a JSON reader error with its place as editors show it: 1-based line and
/// column ("line 3, column 7: ..."), in place of the reader's 0-based line and byte offset.</summary>
public static class JsonErrorText
{
    /// <summary>With the document's text the column counts characters; without it, bytes.</summary>
    public static string Of(JsonException e, string? json = null)
    {
        ArgumentNullException.ThrowIfNull(e);
        string message = e.Message;
        int cut = message.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (cut >= 0)
            message = message[..cut].TrimEnd();
        cut = message.IndexOf(" Path: $", StringComparison.Ordinal);
        if (cut >= 0)
            message = message[..cut].TrimEnd();
        if (e.LineNumber is not { } line)
            return message;
        long column = (e.BytePositionInLine ?? 0) + 1;
        if (json is not null && LineText(json, line) is { } text)
            column = CharactersIn(text, e.BytePositionInLine ?? 0) + 1;
        return $"line {line + 1}, column {column}: {message}";
    }

    private static string? LineText(string json, long line)
    {
        int start = 0;
        for (long i = 0; i < line; i++)
        {
            int next = json.IndexOf('\n', start);
            if (next < 0)
                return null;
            start = next + 1;
        }
        int end = json.IndexOf('\n', start);
        return end < 0 ? json[start..] : json[start..end];
    }

    private static long CharactersIn(string line, long bytes)
    {
        long seen = 0;
        int chars = 0;
        foreach (Rune r in line.EnumerateRunes())
        {
            if (seen >= bytes)
                break;
            seen += r.Utf8SequenceLength;
            chars += r.Utf16SequenceLength;
        }
        return chars;
    }
}
