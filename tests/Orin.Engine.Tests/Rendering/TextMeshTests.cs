/*
 * Checks text placement at two levels: the glyph boxes returned by TextMesh.Layout, and the
 * vertices that SceneDrawList.Build emits for a camera. Layout is called again after each change
 * of anchor or alignment, since the checks read the returned layout.
 */
namespace Orin.Engine.Tests;

/// <summary>Text meshes laid out with the headless box font (fixed advances).</summary>
public sealed class TextMeshTests : EngineTest
{
    /// <summary>
    /// Bounds of all the glyph boxes together; the sequence must not be empty, as Min and Max would
    /// throw.
    /// </summary>
    private static (float XMin, float XMax, float YMin, float YMax) Extent(IEnumerable<PlacedGlyph> glyphs) =>
        (glyphs.Min(g => g.Box.xMin), glyphs.Max(g => g.Box.xMax), glyphs.Min(g => g.Box.yMin), glyphs.Max(g => g.Box.yMax));

    [Fact]
    public void The_anchor_puts_the_block_at_the_origin_and_the_alignment_lines_up_the_lines()
    {
        var t = new SceneObject("label").AddComponent<TextMesh>();
        (t.text, t.fontSize) = ("ab\nabcd", 20);
        t.anchor = TextAnchor.LowerRight;
        t.alignment = TextAlignment.Right;
        TextLayout l = t.Layout();
        var (xMin, xMax, yMin, _) = Extent(l.Glyphs);
        Assert.True(xMax <= 0.001f && yMin >= -0.001f, $"a lower-right block ends at the origin: {xMax}, {yMin}");
        // Lines of 2 and 4 letters share their right edge here; with left alignment below they
        // share the left one.
        Assert.Equal(Extent(l.Glyphs.Where(g => g.Line == 0)).XMax, Extent(l.Glyphs.Where(g => g.Line == 1)).XMax, 3);
        // Kept to show that anchor and alignment move the block without changing its width.
        float width = xMax - xMin;

        t.anchor = TextAnchor.MiddleCenter;
        t.alignment = TextAlignment.Left;
        l = t.Layout();
        var centred = Extent(l.Glyphs);
        Assert.Equal(0f, (centred.XMin + centred.XMax) / 2f, 1);
        Assert.Equal(Extent(l.Glyphs.Where(g => g.Line == 0)).XMin, Extent(l.Glyphs.Where(g => g.Line == 1)).XMin, 3);
        Assert.Equal(width, centred.XMax - centred.XMin, 3);
    }

    [Fact]
    public void Glyphs_draw_in_world_space_scaled_by_character_size_with_the_atlas_and_colour()
    {
        var t = new SceneObject("label").AddComponent<TextMesh>();
        (t.text, t.fontSize, t.characterSize, t.anchor, t.color) = ("中文", 30, 0.5f, TextAnchor.MiddleCenter, Color.red);
        t.node.position = new Vector3(4f, 1f, 2f);
        var list = new DrawList();
        SceneDrawList.Build(new SceneObject("cam").AddComponent<Camera>(), list);
        DrawBatch b = Assert.Single(list.Batches);
        // Two characters with four vertices each.
        Assert.Equal(8, b.VertexCount);
        Assert.Same((t.font ?? Font.defaultFont).GetFace(30, t.text).atlas, b.Texture);
        Assert.Equal(new Color32(255, 0, 0, 255), list.Vertices[0].color);
        float minX = float.MaxValue, maxX = float.MinValue;
        foreach (DrawVertex v in list.Vertices)
        {
            (minX, maxX) = (MathF.Min(minX, v.position.x), MathF.Max(maxX, v.position.x));
            Assert.Equal(2f, v.position.z, 4);
        }
        // the block is centred on the node; a font pixel is 0.05 units
        Assert.Equal(4f, (minX + maxX) / 2f, 2);
        // t.size counts advances, so the drawn ink may be up to a tenth narrower but not wider.
        Assert.InRange(maxX - minX, t.size.x * 0.9f, t.size.x + 0.001f); // ink inside the advances
        Assert.Equal(4f, t.bounds.center.x, 2);
        t.text = "";
        // The same list is used again: Build must drop the earlier batch, and empty text must add
        // none.
        SceneDrawList.Build(Camera.allCameras[0], list);
        Assert.Empty(list.Batches);
    }
}
