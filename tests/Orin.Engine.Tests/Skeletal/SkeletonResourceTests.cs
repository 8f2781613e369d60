/*
 * Loads skeletons through the resource system from real files written under the test's data
 * folder. A skeleton named Skeletons/box is put together from a document, an atlas beside it and
 * the texture that the atlas names, so each test writes these files before the first load. One
 * test follows the good path from a template field to a live player, and the other breaks the
 * atlas in different ways and expects no asset and a single error.
 */
namespace Orin.Engine.Tests;

/// <summary>Skeletons among the built-in resources: the document, its atlas and the atlas's texture.</summary>
public sealed class SkeletonResourceTests : EngineTest
{
    /// <summary>
    /// The attachment name "box" is also the region name looked up in the atlas, so the two must
    /// agree for the player to skip nothing.
    /// </summary>
    private const string Skeleton = """
        { "bones": [ { "name": "root" } ], "slots": [ { "name": "box", "bone": "root", "attachment": "box" } ],
          "skins": { "default": { "box": { "box": { "width": 100, "height": 100 } } } } }
        """;

    /// <summary>
    /// Makes a real PNG of the given size, since region rects are checked against the texture's
    /// dimensions. The folder is created first because writing a file does not create it.
    /// </summary>
    private void WriteTexture(int w, int h)
    {
        var t = new Texture2D(w, h);
        string path = Path.Combine(DataDir, "Resources", "Skeletons", "box.png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, t.EncodeToPNG());
    }

    [Fact]
    public void A_document_field_loads_the_skeleton_with_its_atlas_once()
    {
        WriteTexture(64, 32);
        WriteData("Resources/Skeletons/box.skeleton.json", Skeleton);
        // The region is the right half of the 64×32 texture. The texture is named by its resource
        // path, without the extension.
        WriteData("Resources/Skeletons/box.atlas.json", """{ "texture": "Skeletons/box", "pixelsPerUnit": 50, "regions": [ { "name": "box", "rect": [32, 0, 32, 32] } ] }""");
        Resources.RegisterTemplate("Prefabs/boxer", """
            { "name": "boxer", "components": [ { "type": "SkeletonPlayer", "fields": { "skeletonDataAsset": { "asset": "Skeletons/box" } } } ] }
            """);
        SkeletonPlayer player = EngineObject.Instantiate(Resources.Load("Prefabs/boxer")!).GetComponent<SkeletonPlayer>()!;
        Step();
        Assert.True(player.valid);
        Assert.Equal(0, player.skippedAttachments);
        SkeletonDataAsset asset = player.skeletonDataAsset!;
        // Loading by path must hand back the very object the field received, which shows that both
        // ways share one loaded asset.
        Assert.Same(asset, Resources.Load<SkeletonDataAsset>("Skeletons/box"));
        Sprite box = asset.atlas!.GetSprite("box")!;
        Assert.Equal(new Rect(32, 0, 32, 32), box.rect);
        Assert.Equal(50f, box.pixelsPerUnit);
        Assert.DoesNotContain(Recorder.Entries, l => l.Level is LogLevel.Error);
    }

    /// <summary>
    /// Each row spoils one thing and gives the reason expected in the message. A null atlas means
    /// the file is not written at all. The rect row fails because 40 + 32 = 72 runs past the width
    /// of 64. The last row is cut-off JSON, for which just the common prefix is checked, not the
    /// parser's wording.
    /// </summary>
    [Theory]
    [InlineData(null, "its atlas Skeletons/box.atlas.json is missing")]
    [InlineData("""{ "regions": [] }""", "the atlas needs \"texture\"")]
    [InlineData("""{ "texture": "Skeletons/none", "regions": [] }""", "the atlas's texture 'Skeletons/none' is not there")]
    [InlineData("""{ "texture": "Skeletons/box" }""", "the atlas needs \"regions\"")]
    [InlineData("""{ "texture": "Skeletons/box", "regions": [ { "name": "box" } ] }""", "at regions[0]: expected")]
    [InlineData("""{ "texture": "Skeletons/box", "regions": [ { "name": "box", "rect": [40, 0, 32, 32] } ] }""", "is not inside the 64×32 texture")]
    [InlineData("""{ "texture": "Skeletons/box", "pixelsPerUnit": 0, "regions": [] }""", "pixelsPerUnit must be above 0")]
    [InlineData("""{ "texture": """, "Skeleton 'Skeletons/box' couldn't be loaded")]
    public void A_bad_atlas_is_one_error_line_naming_the_skeleton_and_gives_none(string? atlas, string reason)
    {
        WriteTexture(64, 32);
        WriteData("Resources/Skeletons/box.skeleton.json", Skeleton);
        if (atlas is not null) WriteData("Resources/Skeletons/box.atlas.json", atlas);
        Assert.Null(Resources.Load<SkeletonDataAsset>("Skeletons/box"));
        // The errors are counted before the load of a missing skeleton below, so that load is held
        // to returning null and nothing more.
        string error = Assert.Single(Recorder.Entries, l => l.Level is LogLevel.Error).Message;
        Assert.StartsWith("Skeleton 'Skeletons/box' couldn't be loaded: ", error, StringComparison.Ordinal);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Null(Resources.Load<SkeletonDataAsset>("Skeletons/missing"));
    }
}
