/*
 * Build turns the string into coloured code points with RichText.Parse, has BreakLines cut them
 * into index ranges with widths, then walks each kept range placing glyph boxes. Glyph metrics
 * come in pixels of the rasterised face and are multiplied by 1 / scale to reach local units.
 * Breaking and placing must advance by the same amounts, or the aligned lines would not match
 * their measured widths.
 */
namespace Orin.Engine;

/// <summary>Lays text out in a rectangle: lines broken at newlines and, when wrapping, between words
/// (or anywhere in CJK text, and inside a word too long for a line), each line aligned, the block
/// placed by the alignment, and lines past the bottom dropped when truncating.</summary>
public sealed class TextLayout
{
    public List<PlacedGlyph> Glyphs { get; } = [];
    public int LineCount { get; private set; }

    /// <summary>The width of the widest line and the height of all lines, in local units.</summary>
    public Vector2 Size { get; private set; }

    /// <param name="scale">Pixels per local unit: the face is rasterised at fontSize × scale.</param>
    public static TextLayout Build(string text, Font font, int fontSize, Color color, Rect rect, TextAnchor alignment,
        HorizontalWrapMode wrap, VerticalWrapMode vertical, bool richText, float lineSpacing = 1f, float scale = 1f)
    {
        var layout = new TextLayout();
        if (string.IsNullOrEmpty(text) || fontSize <= 0)
            return layout;
        // Written as a negation so that NaN falls back to 1 as well as zero and negatives.
        if (!(scale > 0f))
            scale = 1f;
        var chars = RichText.Parse(text, color, richText);
        FontFace face = font.GetFace((int)MathF.Round(fontSize * scale), text);
        float unit = 1f / scale;
        float lineHeight = face.lineHeight * unit * lineSpacing;
        // An infinite width makes the overflow test in BreakLines fail for every character,
        // leaving newlines as the only breaks.
        float maxWidth = wrap == HorizontalWrapMode.Wrap ? rect.width : float.PositiveInfinity;

        var lines = BreakLines(chars, face, unit, maxWidth);
        int lineCount = lines.Count;
        // Only whole lines are kept, but at least one even in a rectangle shorter than a line:
        // height 50 with lines of 20 keeps 2. The small addition stops rounding from dropping a
        // line that fits exactly.
        if (vertical == VerticalWrapMode.Truncate && lineHeight > 0f)
            lineCount = Math.Min(lineCount, Math.Max(1, (int)MathF.Floor(rect.height / lineHeight + 1e-4f)));
        float blockHeight = lineCount * lineHeight;
        // LowerCenter is 7, so column 1 (centre) and row 2 (bottom).
        int column = (int)alignment % 3, row = (int)alignment / 3;
        float top = row switch
        {
            0 => rect.yMax,
            1 => rect.center.y + blockHeight / 2f,
            _ => rect.yMin + blockHeight,
        };
        float widest = 0f;
        for (int li = 0; li < lineCount; li++)
        {
            var (start, end, width) = lines[li];
            widest = MathF.Max(widest, width);
            float x = column switch
            {
                0 => rect.xMin,
                1 => rect.center.x - width / 2f,
                _ => rect.xMax - width,
            };
            float lineTop = top - li * lineHeight;
            for (int i = start; i < end; i++)
            {
                var (cp, c) = chars[i];
                // A missing glyph is drawn as '?'; without that either it takes no room, the same
                // rule Advance uses when measuring.
                if (!face.TryGetGlyph(cp, out GlyphMetrics g) && !face.TryGetGlyph('?', out g))
                    continue;
                // Glyphs with no area, such as a blank, place no box but still move the pen.
                if (g.Width > 0f && g.Height > 0f)
                {
                    // The y axis points up while OffsetY counts down from the line's top, so the
                    // box's lower edge is the top minus offset and height.
                    float gx = x + g.OffsetX * unit, gy = lineTop - (g.OffsetY + g.Height) * unit;
                    layout.Glyphs.Add(new PlacedGlyph(cp, new Rect(gx, gy, g.Width * unit, g.Height * unit), g.AtlasRect, c, li));
                }
                x += g.Advance * unit;
            }
        }
        layout.LineCount = lineCount;
        // Measures only the lines kept, so a truncated layout does not report the full text's
        // height.
        layout.Size = new Vector2(widest, blockHeight);
        return layout;
    }

    /// <summary>
    /// Ranges are half-open indexes into chars. With advances of 10 and a maximum of 50, "abc defg"
    /// overflows at 'e': the first line is 0 to 3 with width 30, and the next starts at 'd' with
    /// width 10 already counted.
    /// </summary>
    private static List<(int Start, int End, float Width)> BreakLines(List<(int Codepoint, Color Color)> chars, FontFace face, float unit, float maxWidth)
    {
        var lines = new List<(int, int, float)>();
        int lineStart = 0, lastBreak = -1;
        float width = 0f, widthAtBreak = 0f;
        for (int i = 0; i < chars.Count; i++)
        {
            int cp = chars[i].Codepoint;
            if (cp == '\n')
            {
                lines.Add((lineStart, i, width));
                lineStart = i + 1;
                width = 0f;
                lastBreak = -1;
                continue;
            }
            float advance = Advance(face, cp) * unit;
            // A line takes at least one character however narrow the rectangle, so the loop cannot
            // emit empty lines forever; spaces may hang past the edge. The tolerance keeps text
            // from wrapping in a rectangle exactly as wide as it measured.
            if (width + advance > maxWidth + 1e-3f && i > lineStart && cp != ' ')
            {
                if (lastBreak > lineStart)
                {
                    // Break after the last space or before the last CJK character; drop the space.
                    bool space = chars[lastBreak - 1].Codepoint == ' ';
                    lines.Add((lineStart, space ? lastBreak - 1 : lastBreak, space ? widthAtBreak - Advance(face, ' ') * unit : widthAtBreak));
                    // What remains is the width of the characters after the break, which move to
                    // the new line.
                    width -= widthAtBreak;
                    lineStart = lastBreak;
                }
                else
                {
                    // No break point on this line, so the word is cut before the current
                    // character.
                    lines.Add((lineStart, i, width));
                    lineStart = i;
                    width = 0f;
                }
                lastBreak = -1;
            }
            width += advance;
            if (cp == ' ' || IsCjk(cp) || (i + 1 < chars.Count && IsCjk(chars[i + 1].Codepoint)))
            {
                // Index of the character that would open the next line, with the width up to it,
                // trailing space included.
                lastBreak = i + 1;
                widthAtBreak = width;
            }
        }
        // Added even when empty, so text ending in a newline counts one more line.
        lines.Add((lineStart, chars.Count, width));
        return lines;
    }

    private static float Advance(FontFace face, int cp) =>
        face.TryGetGlyph(cp, out GlyphMetrics g) || face.TryGetGlyph('?', out g) ? g.Advance : 0f;

    private static bool IsCjk(int cp) => cp is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF;
}
