namespace Orin.Desktop.Tests;

/// <summary>Font atlases in the real window give their pixels up once uploaded and make the same ones again
/// when asked, as a texture quality change asks.</summary>
public sealed class AtlasPixelTests : WindowTest
{
    [WindowFact]
    public void An_uploaded_atlas_drops_its_pixels_and_remakes_the_ones_a_fresh_raster_gives()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("atlas pixels", shot, 6);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        (cam.orthographic, cam.orthographicSize, cam.backgroundColor) = (true, 5f, Color.black);
        cam.node.position = new Vector3(0f, 0f, -10f);
        var label = new SceneObject("label").AddComponent<TextMesh>();
        (label.text, label.fontSize, label.characterSize, label.anchor) = ("Ab中文", 40, 10f / 24f, TextAnchor.MiddleCenter);

        RunFrames(2);
        Assert.False(Font.defaultFont.isBuiltIn, "the window found a TrueType font");
        Texture2D atlas = Font.defaultFont.GetFace(40, "Ab中文").atlas;
        Assert.False(atlas.holdsPixels, "the GPU holds the uploaded atlas");
        // rows from the bottom up: the lowest glyphs sit on the picture's last rows, less the padding
        foreach (int size in new[] { 14, 20, 40 })
        {
            FontFace face = Font.defaultFont.GetFace(size, "Ab中文");
            float lowest = Enumerable.Range(32, 95).Append('中').Append('文')
                .Select(c => face.TryGetGlyph(c, out GlyphMetrics g) ? g.AtlasRect.y : float.MaxValue).Min();
            Assert.True(lowest <= 2f, $"{lowest} empty rows under the glyphs at {size} pixels ({face.atlas.width}×{face.atlas.height})");
        }

        // the same code points added in the same order to a face of another font over the same file
        Texture2D fresh = Font.FromFile(Font.defaultFont.path!).GetFace(40, "Ab中文").atlas;
        Assert.True(fresh.holdsPixels);
        Assert.Equal(fresh.GetPixels32(), atlas.GetPixels32());
        Assert.Contains(atlas.GetPixels32(), p => p.a > 128);

        // a quality change uploads every texture again, from remade pixels; the text still draws
        QualitySettings.globalTextureMipmapLimit = 1;
        RunFrames(2);
        Assert.Same(atlas, Font.defaultFont.GetFace(40, "Ab中文").atlas);
        Assert.False(atlas.holdsPixels);
        RunFrames(5);
        Texture2D t = Screenshot(shot);
        int ink = 0;
        for (int y = 0; y < t.height; y++)
        {
            for (int x = 0; x < t.width; x++)
            {
                if (t.GetPixel(x, y).r > 0.5f)
                    ink++;
            }
        }
        Assert.True(ink > 200, $"only {ink} lit pixels after the quality change");
    }
}
