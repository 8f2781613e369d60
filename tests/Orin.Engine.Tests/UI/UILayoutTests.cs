/*
 * Checks canvas scaling, rectangle layout, image slicing, masking, text layout, font faces and
 * draw order against numbers worked out by hand. The tests that draw follow one path: set the
 * screen size, put images under a canvas, call UIDrawList.Build, then read vertices, batches and
 * clips from the DrawList. Most text tests call TextLayout, RichText and Font directly, with no
 * canvas. Expected values rest on the screen size set in the test and on the glyph widths of the
 * built-in font, so a change to either moves them.
 */
namespace Orin.Engine.Tests;

public sealed class UILayoutTests : EngineTest
{
    /// <summary>
    /// With match 0 the scale is screen width over reference width. A reference equal to the screen
    /// therefore makes one canvas unit one pixel, which the slicing and mask tests count on.
    /// </summary>
    private static (Canvas Canvas, SceneObject Root) MakeCanvas(Vector2 reference, float match)
    {
        var root = new SceneObject("Canvas", rect: true);
        Canvas canvas = root.AddComponent<Canvas>();
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = reference;
        scaler.matchWidthOrHeight = match;
        return (canvas, root);
    }

    /// <summary>
    /// The rect flag makes the node a RectNode, which the casts in the tests need.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name, rect: true);
        o.node.SetParent(parent.node, false);
        return o;
    }

    /// <summary>
    /// The two ratios are blended as logarithms. For 1600×300 against 800×600 they are 2 and 0.5,
    /// with base-2 logs 1 and -1; at match 0.5 these average to 0, and 2^0 is 1. A plain average
    /// would give 1.25, so the last row tells the two apart.
    /// </summary>
    [Theory]
    [InlineData(1600, 1200, 0f, 2f)]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 300, 0.5f, 1f)]
    public void Scaler_blends_width_and_height_on_a_log_scale(int w, int h, float match, float expected)
    {
        var scaler = new SceneObject("s", rect: true).AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(800f, 600f);
        scaler.matchWidthOrHeight = match;
        Assert.Equal(expected, scaler.ScaleFor(w, h), 4);
    }

    [Fact]
    public void Canvas_lays_out_in_reference_units_and_draws_in_pixels()
    {
        Screen.SetSize(1600, 1200);
        (Canvas canvas, SceneObject root) = MakeCanvas(new Vector2(800f, 600f), 0f);
        // The update is forced because the scale and the root rectangle are read before anything
        // is drawn.
        Canvas.ForceUpdateCanvases();
        Assert.Equal(2f, canvas.scaleFactor, 4);
        Assert.Equal(new Vector2(800f, 600f), ((RectNode)root.node).rect.size);

        // A 100×50 image anchored to the top right corner, 10 units in.
        SceneObject o = Child(root, "img");
        var rn = (RectNode)o.node;
        // With both anchors and the pivot at the top right, anchoredPosition is the offset of the
        // image's own top right corner. In canvas units that corner is (790, 590) and the opposite
        // one (690, 540).
        rn.anchorMin = rn.anchorMax = new Vector2(1f, 1f);
        rn.pivot = new Vector2(1f, 1f);
        rn.sizeDelta = new Vector2(100f, 50f);
        rn.anchoredPosition = new Vector2(-10f, -10f);
        Image img = o.AddComponent<Image>();
        img.color = Color.red;

        // World corners are in pixels, so the units are doubled: corner 0, bottom left, is (1380,
        // 1080) and corner 2, top right, is (1580, 1180).
        Vector3[] corners = img.GetWorldCorners();
        Assert.Equal(new Vector3(1380f, 1080f, 0f), corners[0]);
        Assert.Equal(new Vector3(1580f, 1180f, 0f), corners[2]);

        var list = new DrawList();
        UIDrawList.Build(list);
        Assert.Equal(4, list.VertexCount);
        Assert.Equal(new Vector3(1580f, 1180f, 0f), list.Vertices[2].position);
    }

    /// <summary>
    /// The edges are the start, the end of the low border, the start of the high border and the
    /// end. In the second row the borders need 30 units but have 15, so both are halved to 5 and 10
    /// and the middle has no width: 5, 10, 10, 20.
    /// </summary>
    [Theory]
    [InlineData(0f, 100f, 10f, 20f, new[] { 0f, 10f, 80f, 100f })]
    [InlineData(5f, 15f, 10f, 20f, new[] { 5f, 10f, 10f, 20f })]
    [InlineData(0f, 30f, 0f, 0f, new[] { 0f, 0f, 30f, 30f })]
    public void Slice_edges_keep_borders_and_shrink_them_when_too_big(float start, float length, float low, float high, float[] expected)
    {
        float[] edges = Image.SliceEdges(start, length, low, high);
        for (int i = 0; i < 4; i++)
            Assert.Equal(expected[i], edges[i], 4);
    }

    [Fact]
    public void Sliced_image_draws_nine_parts_with_the_border_texels_and_can_skip_the_centre()
    {
        // The scale is 1 here, so the 200×100 panel centred on the 800×600 canvas begins at (400 -
        // 100, 300 - 50) = (300, 250).
        Screen.SetSize(800, 600);
        (_, SceneObject root) = MakeCanvas(new Vector2(800f, 600f), 0f);
        SceneObject o = Child(root, "panel");
        ((RectNode)o.node).sizeDelta = new Vector2(200f, 100f);
        Image img = o.AddComponent<Image>();
        // 100 pixels per unit: sprite pixels are canvas units.
        img.sprite = Sprite.Create(new Texture2D(30, 30), new Rect(0f, 0f, 30f, 30f), new Vector2(0.5f, 0.5f), 100f, 0, 0, new Vector4(10f, 10f, 10f, 10f));
        img.type = Image.Type.Sliced;

        var list = new DrawList();
        UIDrawList.Build(list);
        Assert.Equal(9 * 4, list.VertexCount);
        // The bottom-left part is 10×10 units and shows the sprite's first third.
        Assert.Equal(new Vector3(300f, 250f, 0f), list.Vertices[0].position);
        Assert.Equal(new Vector3(310f, 260f, 0f), list.Vertices[2].position);
        // The border is 10 texels of a texture 30 wide and high, hence 10/30 both ways.
        Assert.Equal(new Vector2(1f / 3f, 1f / 3f), list.Vertices[2].uv);

        img.fillCenter = false;
        // The list is used again: 32 vertices, not 36 + 32, show that Build replaces the old
        // contents.
        UIDrawList.Build(list);
        Assert.Equal(8 * 4, list.VertexCount);
    }

    [Fact]
    public void Rect_mask_clips_the_graphics_below_it_and_hidden_objects_draw_nothing()
    {
        Screen.SetSize(800, 600);
        (_, SceneObject root) = MakeCanvas(new Vector2(800f, 600f), 0f);
        SceneObject maskObj = Child(root, "mask");
        ((RectNode)maskObj.node).sizeDelta = new Vector2(100f, 100f);
        maskObj.AddComponent<RectMask2D>();
        SceneObject inner = Child(maskObj, "inner");
        ((RectNode)inner.node).sizeDelta = new Vector2(400f, 40f);
        inner.AddComponent<Image>();
        SceneObject outside = Child(root, "outside");
        outside.AddComponent<Image>();

        var list = new DrawList();
        UIDrawList.Build(list);
        // The clip is the mask's own rectangle, 100×100 around (400, 300), so it starts at (350,
        // 250). Only inner lies under the mask, and the differing clips put the two images in
        // separate batches.
        Assert.Equal(2, list.Batches.Count);
        Assert.Equal(new Rect(350f, 250f, 100f, 100f), list.Batches[0].Clip);
        Assert.Null(list.Batches[1].Clip);

        // Deactivating the mask object hides its child inner too, so the batch of outside is the
        // one left.
        maskObj.SetActive(false);
        UIDrawList.Build(list);
        Assert.Single(list.Batches);
    }

    [Fact]
    public void Text_wraps_between_words_and_anywhere_in_chinese()
    {
        var rect = new Rect(0f, 0f, 60f, 100f);
        // The headless font: 10 wide per Latin letter at size 20, 20 per Chinese character.
        TextLayout latin = TextLayout.Build("aaa bbb cc", Font.builtIn, 20, Color.white, rect, TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, false);
        // The six letters of "aaa bbb" alone fill the 60 units, so with the space bbb has to move
        // down, while "bbb cc" still fits. The list has eight entries because spaces yield no
        // glyph.
        Assert.Equal(2, latin.LineCount);
        Assert.Equal([0, 0, 0, 1, 1, 1, 1, 1], latin.Glyphs.Select(g => g.Line));

        TextLayout chinese = TextLayout.Build("你好世界和平", Font.builtIn, 20, Color.white, rect, TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, false);
        // Six characters of 20 make 120 units, so the line breaks after the third without a space:
        // two lines of 60 by 20.
        Assert.Equal(2, chinese.LineCount);
        Assert.Equal(new Vector2(60f, 40f), chinese.Size);

        TextLayout longWord = TextLayout.Build("abcdefghij", Font.builtIn, 20, Color.white, rect, TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, false);
        // A word of 100 units cannot fit on a line of 60, so it is split inside instead of running
        // out of the rectangle.
        Assert.Equal(2, longWord.LineCount);

        TextLayout overflow = TextLayout.Build("aaa bbb cc", Font.builtIn, 20, Color.white, rect, TextAnchor.UpperLeft,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false);
        Assert.Equal(1, overflow.LineCount);

        TextLayout truncated = TextLayout.Build("a\nb\nc\nd\ne\nf", Font.builtIn, 20, Color.white, rect, TextAnchor.UpperLeft,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, false);
        // Six lines of 20 need 120 units and the rectangle is 100 high, so Truncate drops the
        // sixth.
        Assert.Equal(5, truncated.LineCount);
    }

    /// <summary>
    /// The block for "ab" is 20 by 20 and y grows upwards. Centred in 100×100, its left is (100 -
    /// 20) / 2 = 40 and its top 40 + 20 = 60.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 40f, 60f)]
    [InlineData(TextAnchor.LowerRight, 80f, 20f)]
    public void Text_alignment_places_the_block(TextAnchor alignment, float left, float top)
    {
        TextLayout layout = TextLayout.Build("ab", Font.builtIn, 20, Color.white, new Rect(0f, 0f, 100f, 100f), alignment,
            HorizontalWrapMode.Wrap, VerticalWrapMode.Truncate, false);
        // Box glyphs start one pixel right of the pen and 4 (0.2 × size) below the line top.
        Assert.Equal(left + 1f, layout.Glyphs[0].Box.xMin, 3);
        Assert.Equal(top - 4f, layout.Glyphs[0].Box.yMax, 3);
    }

    [Fact]
    public void Colour_markup_colours_runs_and_leaves_unknown_tags_as_text()
    {
        // Closing a colour returns to the one around it, so d is red again after the blue c, and e
        // is back to the base white.
        var chars = RichText.Parse("a<color=#FF0000>b<color=blue>c</color>d</color>e<x>", Color.white, true);
        Assert.Equal("abcde<x>", string.Concat(chars.Select(c => (char)c.Codepoint)));
        Assert.Equal(Color.white, chars[0].Color);
        Assert.Equal(Color.red, chars[1].Color);
        Assert.Equal(Color.blue, chars[2].Color);
        Assert.Equal(Color.red, chars[3].Color);
        Assert.Equal(Color.white, chars[4].Color);
        Assert.Equal("<b>bold</b> 大", RichText.Parse("<b>bold</b> 大", Color.white, false).Aggregate("", (s, c) => s + char.ConvertFromUtf32(c.Codepoint)));
        Assert.Equal("bold 大", RichText.Strip("<b>bold</b> <size=30>大</size>"));
    }

    [Fact]
    public void A_font_file_that_cannot_be_read_falls_back_with_one_warning()
    {
        Font missing = Font.FromFile(Path.Combine(DataDir, "nope.ttf"));
        FontFace face = missing.GetFace(16, "abc");
        Assert.True(face.TryGetGlyph('a', out _));
        // Another size and other characters ask for a second face, yet the warning must not be
        // repeated.
        missing.GetFace(24, "中文");
        Assert.Single(Recorder.Entries, m => m.Level == LogLevel.Warning && m.Message.Contains("nope.ttf", StringComparison.Ordinal));
    }

    [Fact]
    public void A_text_keeps_its_layout_until_what_it_is_built_from_changes_and_follows_its_face_when_glyphs_move()
    {
        Screen.SetSize(800, 600);
        (_, SceneObject root) = MakeCanvas(new Vector2(800f, 600f), 0f);
        SceneObject o = Child(root, "label");
        ((RectNode)o.node).sizeDelta = new Vector2(200f, 50f);
        Text text = o.AddComponent<Text>();
        text.font = Font.builtIn;
        text.fontSize = 17;
        text.text = "abc";

        // An unchanged layout is the same object, so references are compared here, not contents.
        TextLayout first = text.Layout();
        Assert.Same(first, text.Layout());
        text.color = Color.red;
        TextLayout red = text.Layout();
        Assert.NotSame(first, red);
        Assert.Equal(Color.red, red.Glyphs[0].Color);

        // another text brings code points the face lacks: the face is rasterised again
        Font.builtIn.GetFace(17, "你好");
        // Size 17 is also the label's font size, so both use one face. A layout kept across the
        // new raster would still hold the old atlas places.
        TextLayout after = text.Layout();
        Assert.NotSame(red, after);
        Assert.True(Font.builtIn.GetFace(17, "a").TryGetGlyph('a', out GlyphMetrics a));
        Assert.Equal(a.AtlasRect, after.Glyphs[0].AtlasRect);

        ((RectNode)o.node).sizeDelta = new Vector2(100f, 50f);
        Assert.NotSame(after, text.Layout());
        text.text = "abd";
        Assert.Equal(3, text.Layout().Glyphs.Count);
        Assert.Equal('d', text.Layout().Glyphs[2].Codepoint);
    }

    [Fact]
    public void New_code_points_rasterise_the_face_again_only_when_needed()
    {
        FontFace face = Font.builtIn.GetFace(18, "hello");
        // The atlas is read for its side effect: pending glyphs are rasterised before the count is
        // compared. The first count of 1 needs a size 18 face that has not been rasterised before.
        _ = face.atlas;
        Assert.Equal(1, face.rasterCount);
        // The letters w, r and d are not in "hello", yet the count stays at 1 because the first
        // raster already covers them. The Chinese characters are not covered and raise it to 2.
        Font.builtIn.GetFace(18, "world");
        _ = face.atlas;
        Assert.Equal(1, face.rasterCount);
        Font.builtIn.GetFace(18, "你好");
        Assert.True(face.TryGetGlyph('你', out _));
        Assert.Equal(2, face.rasterCount);
    }

    [Fact]
    public void Root_canvases_draw_by_order_then_in_order_of_enabling_with_nested_canvases_inside_their_root()
    {
        Screen.SetSize(800, 600);
        // Returns the image, not the canvas, so callers reach the canvas through the image's
        // parent. The parent is set before the Canvas is added, so a nested canvas is already in
        // place when it is enabled.
        Image Root(string name, int order, Color colour, SceneObject? parent = null)
        {
            var o = new SceneObject(name, rect: true);
            if (parent is not null)
                o.node.SetParent(parent.node, false);
            o.AddComponent<Canvas>().sortingOrder = order;
            Image img = Child(o, name + " image").AddComponent<Image>();
            img.color = colour;
            return img;
        }
        Image late = Root("late", 2, Color.red);
        Root("first", 0, Color.green);
        Root("later", 2, Color.blue);
        // a canvas under a root draws inside that root's turn, whatever its own order
        Root("nested", -5, Color.yellow, late.sceneObject.node.parent!.sceneObject);

        var list = new DrawList();
        // An image here is one quad, so the first of each four vertices gives its colour, in draw
        // order.
        Color32[] Order()
        {
            UIDrawList.Build(list);
            return [.. Enumerable.Range(0, list.VertexCount / 4).Select(i => list.Vertices[i * 4].color)];
        }
        Assert.Equal([(Color32)Color.green, (Color32)Color.red, (Color32)Color.yellow, (Color32)Color.blue], Order());
        Canvas lateCanvas = late.sceneObject.node.parent!.sceneObject.GetComponent<Canvas>()!;
        // Switching a canvas off and on moves it behind others of equal order: red now follows
        // blue, and yellow goes along with its root.
        lateCanvas.enabled = false;
        lateCanvas.enabled = true;
        Assert.Equal([(Color32)Color.green, (Color32)Color.blue, (Color32)Color.red, (Color32)Color.yellow], Order());
        lateCanvas.sortingOrder = 1;
        Assert.Equal([(Color32)Color.green, (Color32)Color.red, (Color32)Color.yellow, (Color32)Color.blue], Order());
    }
}
