/*
 * Rasterises the same code points twice, from the whole face and from the subset, and demands
 * equal glyphs, line height and atlas pixels. It also bounds the memory the subset way needs, and
 * it needs a system font to run.
 */
using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

/// <summary>The system's CJK face rasterised by the window library's glyph baker from a subset (the outlines of
/// the asked code points only) gives the atlas and metrics the whole face gives.</summary>
public sealed class FaceSubsetTests
{
    [Theory]
    [InlineData(16, "Ab中文，。ÅéǕ…")]
    [InlineData(40, "港口の船 ΩЖ¿ñ")]
    public void A_subset_rasterises_as_the_whole_face(int pixelSize, string text)
    {
        string path = FontLocator.Find(null) ?? throw new InvalidOperationException("no system font; fonts-wqy-microhei should be installed");
        // Printable ASCII is 32 to 126; Distinct drops the characters that the text repeats from
        // it.
        int[] codepoints = [.. Enumerable.Range(32, 95).Concat(text.EnumerateRunes().Select(r => r.Value)).Distinct()];
        byte[] whole = TrueTypeCollection.ExtractFace(File.ReadAllBytes(path))!;
        using FileFace face = FileFace.Read(path);
        Assert.False(face.IsWhole);
        using NativeBlock subset = face.Subset(codepoints)!;
        Assert.True(face.HeldBytes + subset.Length < whole.Length / 3, $"{face.HeldBytes} held and a {subset.Length}-byte subset of a {whole.Length}-byte face");

        var rasterizer = new RaylibFontRasterizer();
        RasterizedFont expected = rasterizer.Rasterize(whole, pixelSize, codepoints)!;
        RasterizedFont actual = rasterizer.Rasterize(subset.Span, pixelSize, codepoints)!;
        // Sorted by key, since the order of enumeration is not what is being compared.
        Assert.Equal(expected.Glyphs.OrderBy(g => g.Key), actual.Glyphs.OrderBy(g => g.Key));
        Assert.Equal(expected.LineHeight, actual.LineHeight);
        Assert.Equal((expected.Atlas.width, expected.Atlas.height), (actual.Atlas.width, actual.Atlas.height));
        Color32[] pixels = actual.Atlas.GetPixels32();
        Assert.Equal(expected.Atlas.GetPixels32(), pixels);
        // Two blank atlases would also be equal, so a text of ten characters must give more than
        // 500 well-covered pixels.
        Assert.True(pixels.Count(p => p.a > 128) > 50 * text.Length, "glyphs have ink");
    }
}
