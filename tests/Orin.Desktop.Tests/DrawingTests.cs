/*
 * Draws small scenes in a real window and compares the pixels read back with colours worked out
 * from the scene's geometry, or with a second drawing of the same scene. Each test calls Open
 * before it builds its objects, because the scene needs the running window. Pixels come back as a
 * screenshot file after some frames, as a render texture copied with ReadPixels, or straight from
 * the window's renderer. Near compares single pixels with a tolerance, while AssertSamePixels
 * compares two whole frames.
 */
namespace Orin.Desktop.Tests;

public sealed class DrawingTests : WindowTest
{
    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The tolerance absorbs rounding: a
    /// grey of 0.5 is 127.5 of 255, and with 128 expected anything from 120 to 136 passes.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string where)
    {
        const int tolerance = 8;
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void Sprites_cameras_and_canvas_draw_the_expected_pixels()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("pixels", shot, 2);

        // The main camera: orthographic, 10 units high over 240 pixels (24 pixels per unit), grey.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        // Half the height of the view, hence 10 units over the window's height.
        cam.orthographicSize = 5f;
        cam.backgroundColor = new Color(0.5f, 0.5f, 0.5f);
        cam.node.position = new Vector3(0f, 0f, -10f);

        // A red 2×2-unit sprite left of centre, a green one right, and a blue one over the green one, nearer.
        SpriteRenderer Sprite(string name, Color c, Vector3 at, int order = 0)
        {
            var r = new SceneObject(name).AddComponent<SpriteRenderer>();
            // The local function hides the Sprite type, so the type is written with its namespace.
            // A white picture leaves the renderer's colour unchanged, and 4 pixels at 2 pixels a
            // unit give the 2-unit side.
            r.sprite = Orin.Engine.Sprite.Create(Solid(Color.white), 2f);
            r.color = c;
            r.sortingOrder = order;
            r.node.position = at;
            return r;
        }
        Sprite("red", Color.red, new Vector3(-3f, 0f, 0f));
        Sprite("green", Color.green, new Vector3(3f, 0f, 0f));
        Sprite("blue", Color.blue, new Vector3(3f, 1f, 0f), order: 1);
        // Sits 3 units, or 72 pixels, below the centre, where the grey background is expected
        // later.
        Sprite("hidden", Color.yellow, new Vector3(0f, -3f, 0f)).enabled = false;

        // A second camera with a higher depth draws over the bottom-left quarter in cyan.
        var overlay = new SceneObject("overlay").AddComponent<Camera>();
        overlay.depth = 1f;
        overlay.rect = new Rect(0f, 0f, 0.25f, 0.25f);
        overlay.backgroundColor = Color.cyan;
        // With no layer in its mask this camera draws no sprites, so its viewport shows only the
        // cyan clear colour. The viewport is a quarter of the window in each direction.
        overlay.cullingMask = 0;

        // A canvas image in the top-right corner, 40×20 pixels, white.
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var img = new SceneObject("img", rect: true);
        img.node.SetParent(canvas.node, false);
        var rn = (RectNode)img.node;
        // Anchors and pivot at (1, 1) pin the image's own top-right corner to the canvas's, so it
        // covers the last 40 columns and the top 20 rows.
        rn.anchorMin = rn.anchorMax = rn.pivot = Vector2.one;
        rn.sizeDelta = new Vector2(40f, 20f);
        img.AddComponent<Image>().color = Color.white;

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        Assert.Equal((Width, Height), (t.width, t.height));
        // GetPixel counts y from the bottom, so adding to cy moves up. At 24 pixels a unit, 72
        // pixels are the 3 units by which the sprites are offset.
        int cx = Width / 2, cy = Height / 2;
        Near(new Color32(128, 128, 128, 255), t.GetPixel(cx, cy), "background at the centre");
        Near(new Color32(255, 0, 0, 255), t.GetPixel(cx - 72, cy), "red sprite 3 units left");
        // Half a unit below the centre: green spans y -1 to 1, while blue starts at 0.
        Near(new Color32(0, 255, 0, 255), t.GetPixel(cx + 72, cy - 12), "green sprite below the blue one");
        // 30 pixels are 1.25 units, inside blue's span of 0 to 2.
        Near(new Color32(0, 0, 255, 255), t.GetPixel(cx + 72, cy + 30), "blue sprite 1 unit up");
        Near(new Color32(128, 128, 128, 255), t.GetPixel(cx, cy - 72), "the disabled sprite draws nothing");
        Near(new Color32(0, 255, 255, 255), t.GetPixel(10, 10), "second camera's viewport");
        // Only 4 pixels past the viewport's right edge, so a viewport that is slightly too wide
        // fails here.
        Near(new Color32(128, 128, 128, 255), t.GetPixel(Width / 4 + 4, 10), "outside the second camera's viewport");
        Near(new Color32(255, 255, 255, 255), t.GetPixel(Width - 5, Height - 5), "canvas image top right");
        // 5 pixels left of the image's edge, which checks its width.
        Near(new Color32(128, 128, 128, 255), t.GetPixel(Width - 45, Height - 5), "left of the canvas image");
        Assert.False(Orin.Engine.Engine.isRunning);
    }

    [WindowFact]
    public void A_render_texture_reads_back_what_its_camera_drew()
    {
        Open("target");
        // the window reports what it draws with, as scripts read it from the device modules
        Assert.StartsWith("OpenGL", SystemInfo.graphicsDeviceName, StringComparison.Ordinal);
        Assert.True(Screen.currentResolution.refreshRate > 0);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.backgroundColor = new Color(0f, 0f, 1f);
        cam.node.position = new Vector3(0f, 0f, -10f);
        cam.targetTexture = new RenderTexture(32, 16);
        var r = new SceneObject("s").AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(Solid(Color.white), 4f);
        r.color = Color.red;
        // Only the left half: a 5 × 10 unit sprite centred 2.5 units left (the view is 20 × 10 units).
        r.node.position = new Vector3(-5f, 0f, 0f);
        // The 4-pixel picture at 4 pixels a unit is 1 unit wide, so the scale makes it 10 × 10
        // units. Centred on x -5 it spans -10 to 0, exactly the left half of the 20-unit view.
        r.node.localScale = new Vector3(10f, 10f, 1f);

        cam.Render();
        // ReadPixels copies from the active render texture, so the target must be set before the
        // copy. It is reset to null so that later reads do not take from it.
        RenderTexture.active = cam.targetTexture;
        var copy = new Texture2D(32, 16);
        copy.ReadPixels(new Rect(0f, 0f, 32f, 16f), 0, 0);
        RenderTexture.active = null;
        // 32 pixels over 20 units are 1.6 a unit: column 4 lies at x -7.5 and column 28 at 7.5,
        // both well away from the edge at 0.
        Near(new Color32(255, 0, 0, 255), copy.GetPixel(4, 8), "sprite in the left half");
        Near(new Color32(0, 0, 255, 255), copy.GetPixel(28, 8), "clear colour in the right half");
    }

    [WindowFact]
    public void Chinese_text_draws_visible_glyphs_with_the_system_font()
    {
        string shot = Path.Combine(Folder, "text.png");
        Open("text", shot, 2);
        // Checked first, so that a missing font is reported as such and not as a failed pixel
        // count.
        Assert.False(Font.defaultFont.isBuiltIn, "no system font was found; fonts-wqy-microhei should be installed");
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        Text MakeText(string name, string s, float y)
        {
            var o = new SceneObject(name, rect: true);
            o.node.SetParent(canvas.node, false);
            var rn = (RectNode)o.node;
            rn.sizeDelta = new Vector2(300f, 60f);
            rn.anchoredPosition = new Vector2(0f, y);
            Text text = o.AddComponent<Text>();
            text.text = s;
            text.fontSize = 40;
            text.color = Color.white;
            text.alignment = TextAnchor.MiddleCenter;
            return text;
        }
        // Boxes 60 pixels high, centred 50 above and below the middle, fill the bands from 20 to
        // 80 pixels away that Coverage scans. The empty text is the control: its band must stay
        // black.
        MakeText("zh", "中文测试", 50f);
        MakeText("none", "", -50f);

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        (int Lit, int Box) Coverage(int y0, int y1)
        {
            // The extremes start reversed, so the first lit pixel sets all four. With none lit
            // they are meaningless, and the box is returned as 0.
            int n = 0, minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
            for (int y = y0; y < y1; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    // White text on black has equal channels, so red alone tells the brightness;
                    // glyph edges up to half brightness are not counted.
                    if (((Color32)t.GetPixel(x, y)).r <= 128)
                        continue;
                    n++;
                    (minX, maxX, minY, maxY) = (Math.Min(minX, x), Math.Max(maxX, x), Math.Min(minY, y), Math.Max(maxY, y));
                }
            }
            return (n, n == 0 ? 0 : (maxX - minX + 1) * (maxY - minY + 1));
        }
        (int lit, int box) = Coverage(Height / 2 + 20, Height / 2 + 80);
        // Four glyphs of 40 pixels span well over 100 pixels; strokes cover a part of that, where
        // missing-glyph boxes would fill it.
        Assert.True(lit > 400, $"only {lit} pixels of text lit");
        Assert.True(box > 120 * 25, $"the text spans only {box} pixels");
        // For a box of 3,000 pixels, fewer than 1,800 may be lit.
        Assert.True(lit < box * 0.6, $"{lit} of {box} pixels lit: boxes, not glyphs");
        Assert.Equal(0, Coverage(Height / 2 - 80, Height / 2 - 20).Lit);
        FontFace face = Font.defaultFont.GetFace(40, "中");
        // 0x4E2D is the code point of 中, asked for at the size the text above uses.
        Assert.True(face.TryGetGlyph(0x4E2D, out GlyphMetrics g), "the glyph for 中 was not rasterised");
        Assert.True(g.Width > 20, $"the glyph for 中 is {g}");
    }
    [WindowFact]
    public void A_canvas_graphic_without_a_picture_draws_as_it_does_with_the_white_picture()
    {
        Open("untextured");
        Orin.Engine.Desktop.RaylibRenderer renderer = Window!.Renderer;
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.backgroundColor = new Color(0.2f, 0.3f, 0.5f);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var panels = new List<Image>();
        // half-transparent panels and text in turn, overlapping: every batch switches between the two programs
        for (int i = 0; i < 4; i++)
        {
            var o = new SceneObject("panel" + i, rect: true);
            o.node.SetParent(canvas.node, false);
            ((RectNode)o.node).sizeDelta = new Vector2(120f, 70f);
            ((RectNode)o.node).anchoredPosition = new Vector2(-90f + (50f * i), -40f + (25f * i));
            // No sprite is assigned here, which is the case under test.
            Image panel = o.AddComponent<Image>();
            panel.color = new Color(0.9f - (0.2f * i), 0.3f + (0.15f * i), 0.6f, 0.55f);
            panels.Add(panel);
            var t = new SceneObject("text" + i, rect: true);
            t.node.SetParent(canvas.node, false);
            ((RectNode)t.node).sizeDelta = new Vector2(200f, 40f);
            ((RectNode)t.node).anchoredPosition = new Vector2(-60f + (40f * i), 30f - (20f * i));
            Text text = t.AddComponent<Text>();
            text.text = "港口 " + i;
            text.fontSize = 24;
            text.color = Color.white;
        }
        RunFrames(2);
        Color32[] without = DrawAndRead(renderer);
        // Without this check the comparison below could pass with both frames drawn by the
        // textured program, proving nothing about the variant.
        Assert.True(renderer.Shaders.Compiled(Shader.Find("UI/Default")!, "ORIN_UNTEXTURED"), "the panels did not draw with the variant without the texture");

        Sprite white = Sprite.Create(Solid(Color.white), 100f);
        // Multiplying by white changes no colour, so the same panels must now give the same
        // pixels.
        panels.ForEach(p => p.sprite = white);
        RunFrames(1);
        Color32[] with = DrawAndRead(renderer);
        // Guards against two empty frames that match. The first pixel is the bottom-left corner,
        // which the panels leave as background; a single panel covers 120 × 70 = 8,400 pixels.
        Assert.True(with.Count(p => p != with[0]) > 5_000, "the canvas drew too little to compare");
        AssertSamePixels(with, without, "panels without a picture against the white picture");
    }
}
