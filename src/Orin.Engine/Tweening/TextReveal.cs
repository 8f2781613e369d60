using System.Text;

namespace Orin.Engine;

/// <summary>The text of a text tween part way: the end text's first visible characters written over
/// the start text's. Markup tags of both texts stay whole and all of them are kept, so colours open
/// and close as in the original and no half tag is ever shown; characters are never scrambled.</summary>
public static class TextReveal
{
    public static string At(string start, string end, float progress, bool markup)
    {
        start ??= "";
        end ??= "";
        if (!(progress > 0f)) return start;
        if (progress >= 1f) return end;
        int endLength = VisibleLength(end, markup);
        int startLength = VisibleLength(start, markup);
        int shown = (int)(progress * Math.Max(endLength, startLength));
        var sb = new StringBuilder(end.Length + start.Length);
        Keep(sb, end, markup, i => i < shown);
        if (shown < startLength) Keep(sb, start, markup, i => i >= shown);
        return sb.ToString();
    }

    /// <summary>Characters drawn, markup left out; a surrogate pair counts once.</summary>
    public static int VisibleLength(string text, bool markup)
    {
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (markup && RichText.IsTag(text, i, out int tagEnd))
            {
                i = tagEnd;
                continue;
            }
            if (char.IsSurrogatePair(text, i)) i++;
            count++;
        }
        return count;
    }

    // Every tag, and the visible characters whose index passes the test.
    private static void Keep(StringBuilder sb, string text, bool markup, Func<int, bool> keep)
    {
        int visible = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (markup && RichText.IsTag(text, i, out int tagEnd))
            {
                sb.Append(text, i, tagEnd - i + 1);
                i = tagEnd;
                continue;
            }
            int width = char.IsSurrogatePair(text, i) ? 2 : 1;
            if (keep(visible)) sb.Append(text, i, width);
            i += width - 1;
            visible++;
        }
    }
}
