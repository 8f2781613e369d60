/*
 * Draws two Chinese characters as a text mesh one unit right of the window's centre, then finds
 * the box round the lit pixels of the screenshot and compares its middle and size with the layout.
 */
namespace Orin.Desktop.Tests;

/// <summary>3D text in the real window with the TrueType font the window found.</summary>
public sealed class TextMeshDrawingTests : WindowTest
{
    [WindowFact]
    public void Chinese_text_in_world_space_draws_centred_on_its_node_at_its_size()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("text mesh", shot, 2);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.black;
        cam.node.position = new Vector3(0f, 0f, -10f);
        var label = new SceneObject("label").AddComponent<TextMesh>();
        // 24 pixels per unit and 10 / 24 as the character size: one font pixel is one window pixel
        (label.text, label.fontSize, label.characterSize, label.anchor) = ("中文", 48, 10f / 24f, TextAnchor.MiddleCenter);
        label.node.position = new Vector3(1f, 0f, 0f);

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        Assert.True(Font.defaultFont.GetFace(48, "中文").TryGetGlyph('中', out _), "the window's font has the Chinese glyphs");
        // The bounds start inside out, so the first lit pixel sets all four. With no lit pixel
        // they stay that way, and the ink check fails before they are used.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1, ink = 0;
        for (int y = 0; y < t.height; y++)
        {
            for (int x = 0; x < t.width; x++)
            {
                if (t.GetPixel(x, y).r < 0.5f)
                    continue;
                ink++;
                (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
            }
        }
        Assert.True(ink > 300, $"only {ink} lit pixels");
        // Layout measures in font pixels, which are window pixels at this scale, so it compares
        // directly with the box. The ink may be up to a fifth narrower, since glyphs have blank
        // margins.
        float width = label.Layout().Size.x;
        // centred on x = 1 unit (184 pixels), 48-pixel glyphs two abreast
        Assert.InRange((minX + maxX) / 2f, 181f, 187f);
        // The node is at y 0, which is row 120 of 240.
        Assert.InRange((minY + maxY) / 2f, 116f, 124f);
        Assert.InRange(maxX - minX + 1, width * 0.8f, width + 1f);
        Assert.InRange(maxY - minY + 1, 30, 50);
        // Two columns are tried on each side, 174 and 164 here and 194 and 204 below, so a gap
        // between strokes at one of them does not fail the test.
        Assert.True(Enumerable.Range(minY, maxY - minY + 1).Any(y => t.GetPixel(184 - 10, y).r > 0.5f || t.GetPixel(184 - 20, y).r > 0.5f), "ink in the left glyph");
        Assert.True(Enumerable.Range(minY, maxY - minY + 1).Any(y => t.GetPixel(184 + 10, y).r > 0.5f || t.GetPixel(184 + 20, y).r > 0.5f), "ink in the right glyph");
    }
}
