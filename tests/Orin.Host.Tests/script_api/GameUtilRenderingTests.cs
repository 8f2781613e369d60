/*
 * Checks the GameUtil functions that touch rendering: colouring one sprite, and saving a camera's
 * picture as a PNG. Each test builds a WorldFixture, calls the function from Lua, and then
 * inspects the engine objects or the written files from C#. The capture tests depend on
 * Application.persistentDataPath, since names are resolved below it and paths leading out of it
 * must be refused.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class GameUtilRenderingTests
{
    [Fact]
    public void SetSpriteColor_changes_only_the_renderer_s_block_and_keeps_its_other_values()
    {
        using var w = new WorldFixture();
        var shared = new Material("Sprites/Default") { color = new Color(0f, 1f, 0f, 1f) };
        var a = new SceneObject("a").AddComponent<SpriteRenderer>();
        var b = new SceneObject("b").AddComponent<SpriteRenderer>();
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;
        // A value set beforehand shows whether SetSpriteColor merges its colour into the existing
        // block or replaces the block: _Glow must still be 3 afterwards.
        var block = new MaterialPropertyBlock();
        block.SetFloat("_Glow", 3f);
        a.SetPropertyBlock(block);
        w.Run("GameUtil.SetSpriteColor(SceneObject.Find('a'):GetComponent('SpriteRenderer'), 1, 0.5, 0.25, 0.5)");
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.5f), a.effectiveColor);
        // b uses the same material as a, so its unchanged green, like that of the material itself,
        // proves that the colour went into a's block alone.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), b.effectiveColor);
        Assert.Equal(new Color(0f, 1f, 0f, 1f), shared.color);
        a.GetPropertyBlock(block);
        Assert.Equal(3f, block.GetFloat("_Glow"));
        Assert.Contains("SetSpriteColor: the renderer (argument 1) must be a Renderer, got Camera", w.F.Error("GameUtil.SetSpriteColor, cam, 1, 1, 1, 1"));
        // A camera is no renderer either, but here the call returns without an error; "ok" is what
        // Error gives for a call that did not raise.
        Assert.Equal("ok", w.F.Error("GameUtil.SetSkeletonShader, cam, 'Custom/Skeleton'"));
    }

    /// <summary>
    /// Decodes the saved file and returns its size with the first pixel, which is enough to
    /// recognise a picture of one colour. A file that cannot be decoded throws instead of giving a
    /// size.
    /// </summary>
    private static (int W, int H, Color32 Corner) ReadPng(string path)
    {
        Texture2D png = Texture2D.FromImage(File.ReadAllBytes(path)) ?? throw new InvalidDataException("not a PNG: " + path);
        return (png.width, png.height, png.GetPixels32()[0]);
    }

    [Fact]
    public void Capture_writes_the_camera_s_part_of_the_picture_under_the_user_data_directory()
    {
        using var w = new WorldFixture();
        // The camera gets a target of its own so that the test can see Capture put it back; the
        // active render texture must be null again as well.
        var own = new RenderTexture(8, 8);
        w.Camera.targetTexture = own;
        string path = w.Eval("GameUtil.Capture(cam, 64, 32, 4, 'shots/full.png')")!;
        Assert.Equal(Application.persistentDataPath + "/shots/full.png", path);
        // Headless, a camera's target reads back as its clear colour.
        Assert.Equal((64, 32, new Color32(255, 128, 0, 255)), ReadPng(path));
        Assert.Contains("截屏了一张照片: " + path, w.F.Log.Texts(LogLevel.Info));
        Assert.Same(own, w.Camera.targetTexture);
        Assert.Null(RenderTexture.active);

        w.Camera.rect = new Rect(0f, 0f, 0.5f, 0.75f);
        // A file of that name already exists, so the capture has to overwrite it for ReadPng to
        // succeed.
        File.WriteAllText(Application.persistentDataPath + "/part.png", "old");
        string part = w.Eval("GameUtil.Capture(cam, 100, 50, 4, 'part.png')")!;
        // The saved size is the camera's share of the picture, with fractions cut off: 100 × 0.5 =
        // 50 and 50 × 0.75 = 37.5, which becomes 37.
        Assert.Equal((50, 37), (ReadPng(part).W, ReadPng(part).H));

        // A camera over the lower left of the picture: what is saved is what it drew, not the rows above it.
        w.Camera.rect = new Rect(0f, 0f, 0.5f, 0.5f);
        string corner = w.Eval("GameUtil.Capture(cam, 64, 32, 4, 'corner.png')")!;
        Texture2D saved = Texture2D.FromImage(File.ReadAllBytes(corner))!;
        Assert.Equal((32, 16), (saved.width, saved.height));
        Assert.All(saved.GetPixels32(), p => Assert.Equal(new Color32(255, 128, 0, 255), p));

        // A rectangle reaching past the picture draws only its part inside, and only that part is saved.
        w.Camera.rect = new Rect(0.5f, -0.5f, 1f, 1f);
        Texture2D inside = Texture2D.FromImage(File.ReadAllBytes(w.Eval("GameUtil.Capture(cam, 64, 32, 4, 'inside.png')")!))!;
        // Clipped to the picture, x runs from 0.5 to 1 and y from 0 to 0.5, so 64×32 leaves 32×16.
        Assert.Equal((32, 16), (inside.width, inside.height));
        Assert.All(inside.GetPixels32(), p => Assert.Equal(new Color32(255, 128, 0, 255), p));
    }

    [Theory]
    [InlineData("GameUtil.Capture, cam, 64, 32, 4, '../out.png'", "without '..' parts")]
    [InlineData("GameUtil.Capture, cam, 64, 32, 4, 'a/../../out.png'", "without '..' parts")]
    [InlineData("GameUtil.Capture, cam, 64, 32, 4, '/tmp/out.png'", "a relative name inside the per-user data directory")]
    [InlineData("GameUtil.Capture, cam, 64, 32, 4, ''", "must not be empty")]
    [InlineData("GameUtil.Capture, cam, 64, 32, 4, 'dir/'", "must name a file")]
    [InlineData("GameUtil.Capture, cam, 64, 32, 4", "Capture: the file name (argument 5) must be a string, got no value")]
    [InlineData("GameUtil.Capture, nil, 64, 32, 4, 'x.png'", "Capture: a camera is needed")]
    [InlineData("GameUtil.Capture, cam, 0, 32, 4, 'x.png'", "Capture: the camera's part of a 0×32 picture is 0×32")]
    public void Capture_refuses_what_it_cannot_save_inside_the_directory(string call, string error)
    {
        using var w = new WorldFixture();
        Assert.Contains(error, w.F.Error(call));
        // The search starts one level above the data directory, so a picture that escaped through
        // '..' would be found too.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(Application.persistentDataPath)!, "*.png", SearchOption.AllDirectories));
    }

    [Fact]
    public void Capture_refuses_a_folder_that_a_link_leads_out_of_the_directory()
    {
        using var w = new WorldFixture();
        // Stands for any place beyond the data directory; it is a separate temporary folder, so
        // the finally block must delete it.
        string outside = Directory.CreateTempSubdirectory("orin-capture-outside-").FullName;
        try
        {
            string user = Application.persistentDataPath;
            Directory.CreateDirectory(user + "/shots");
            Directory.CreateSymbolicLink(user + "/out", outside);
            Directory.CreateSymbolicLink(user + "/inner", user + "/shots");
            // The relative target counts from shots, so up leads two levels higher, to the parent
            // of the data directory.
            Directory.CreateSymbolicLink(user + "/shots/up", "../../");
            File.WriteAllText(outside + "/victim.png", "kept");
            File.CreateSymbolicLink(user + "/shots/link.png", outside + "/victim.png");

            Assert.Contains("leads to " + outside, w.F.Error("GameUtil.Capture, cam, 64, 32, 4, 'out/x.png'"));
            // The folder deeper does not exist, so the refusal has to come from the link above it;
            // the listing below shows that nothing was created outside.
            Assert.Contains("must stay inside the per-user data directory", w.F.Error("GameUtil.Capture, cam, 64, 32, 4, 'out/deeper/x.png'"));
            Assert.Contains("must stay inside the per-user data directory", w.F.Error("GameUtil.Capture, cam, 64, 32, 4, 'shots/up/x.png'"));
            Assert.Equal(["victim.png"], Directory.GetFileSystemEntries(outside).Select(Path.GetFileName));

            // A link that stays inside is followed; a link in the file's own place is replaced, not written through.
            Assert.Equal(user + "/inner/x.png", w.Eval("GameUtil.Capture(cam, 64, 32, 4, 'inner/x.png')"));
            // inner points to shots, so the file turns up there although the returned path keeps
            // the name the script gave.
            Assert.True(File.Exists(user + "/shots/x.png"));
            w.Eval("GameUtil.Capture(cam, 64, 32, 4, 'shots/link.png')");
            Assert.Equal("kept", File.ReadAllText(outside + "/victim.png"));
            // A null LinkTarget means that link.png is now an ordinary file, which is why
            // victim.png kept its text.
            Assert.Null(new FileInfo(user + "/shots/link.png").LinkTarget);
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }
}
