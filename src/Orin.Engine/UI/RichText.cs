/*
 * Parse walks the string once and asks TryTag at each '<'; a recognised tag is skipped, and a
 * colour tag also changes the colour given to the code points after it. A stack holds the outer
 * colours so that a closing tag restores them. Strip reuses Parse and drops the colours, while
 * IsTag asks TryTag about a single position.
 */
using System.Globalization;

namespace Orin.Engine;

/// <summary>Colour markup: &lt;color=#RRGGBB&gt;, &lt;color=#RRGGBBAA&gt; or &lt;color=name&gt; up to
/// &lt;/color&gt;, nested; &lt;b&gt;, &lt;i&gt; and &lt;size=N&gt; with their closing tags are taken out.
/// Anything else in angle brackets stays text.</summary>
public static class RichText
{
    /// <summary>The code points of the text with the colour each one is drawn in.</summary>
    public static List<(int Codepoint, Color Color)> Parse(string text, Color baseColor, bool markup)
    {
        var result = new List<(int, Color)>(text.Length);
        var stack = new Stack<Color>();
        Color current = baseColor;
        for (int i = 0; i < text.Length; i++)
        {
            if (markup && text[i] == '<' && TryTag(text, i, out int end, out Color? push, out bool pop))
            {
                if (push is { } c)
                {
                    stack.Push(current);
                    // The tag's alpha scales with the base colour's, not the enclosing tag's, so
                    // fading the whole text fades its coloured parts: alpha 0.5 over a base of 0.5
                    // gives 0.25, at any nesting depth.
                    current = new Color(c.r, c.g, c.b, c.a * baseColor.a);
                }
                else if (pop && stack.Count > 0)
                {
                    // A closing tag with nothing open is still taken out of the text but leaves
                    // the colour alone.
                    current = stack.Pop();
                }
                i = end;
                continue;
            }
            // The index moves past the low surrogate here, so a pair yields one entry; an unpaired
            // surrogate goes through as its own value.
            int cp = char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
            result.Add((cp, current));
        }
        return result;
    }

    /// <summary>The text with its markup taken out.</summary>
    public static string Strip(string text) =>
        string.Concat(Parse(text, Color.white, true).Select(g => char.ConvertFromUtf32(g.Codepoint)));

    /// <summary>Whether a markup tag starts at <paramref name="start"/>; <paramref name="end"/> is its closing '&gt;'.</summary>
    public static bool IsTag(string text, int start, out int end)
    {
        end = -1;
        return start < text.Length && text[start] == '<' && TryTag(text, start, out end, out _, out _);
    }

    private static bool TryTag(string text, int start, out int end, out Color? push, out bool pop)
    {
        push = null;
        pop = false;
        // The tag runs to the first '>', so in "1 < 2 <b>" the first '<' reads " 2 <b", is refused
        // and stays text; the later '<' is then tried by itself.
        end = text.IndexOf('>', start);
        if (end < 0)
            return false;
        string tag = text[(start + 1)..end];
        switch (tag)
        {
            case "/color":
                pop = true;
                return true;
            case "b" or "/b" or "i" or "/i" or "/size":
                return true;
        }
        // Digits only: a sign, a decimal point or a number too large for an int leaves the tag
        // visible as text.
        if (tag.StartsWith("size=", StringComparison.Ordinal))
            return int.TryParse(tag.AsSpan(5), NumberStyles.None, CultureInfo.InvariantCulture, out _);
        if (tag.StartsWith("color=", StringComparison.Ordinal) && TryColor(tag[6..].Trim('"'), out Color c))
        {
            push = c;
            return true;
        }
        return false;
    }

    /// <summary>
    /// Gives white along with false when the string is neither hex nor a known name; names are
    /// matched case-sensitively.
    /// </summary>
    public static bool TryColor(string s, out Color color)
    {
        color = Color.white;
        if (s.StartsWith('#') && (s.Length == 7 || s.Length == 9)
            && uint.TryParse(s.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            // Six digits get an opaque alpha byte so both forms unpack alike: FF8000 becomes
            // FF8000FF.
            if (s.Length == 7)
                v = (v << 8) | 0xFF;
            color = new Color((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
            return true;
        }
        Color? named = s switch
        {
            "red" => Color.red,
            "green" => new Color(0f, 0.5f, 0f),
            "blue" => Color.blue,
            "white" => Color.white,
            "black" => Color.black,
            "yellow" => Color.yellow,
            "cyan" => Color.cyan,
            "magenta" => Color.magenta,
            "grey" or "gray" => Color.gray,
            _ => null,
        };
        color = named ?? color;
        return named is not null;
    }
}
