using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

/// <summary>A batch that tests depth but does not write it is drawn without the test while its pass's depth
/// buffer holds only the clear: the frame must match, pixel for pixel, the frame that tests every batch, and a
/// draw behind something that wrote depth (in the same pass, or in an earlier camera's when the camera clears
/// nothing) must still be hidden.</summary>
public sealed class DepthTestSkipTests : WindowTest
{
    [WindowFact]
    public void Skipping_tests_against_a_cleared_depth_buffer_draws_the_same_pixels()
    {
        Open("depth-skip");
        RaylibRenderer renderer = Window!.Renderer;

        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = Height / 2f;
        cam.node.position = new Vector3(Width / 2f, Height / 2f, -10f);
        cam.backgroundColor = new Color(0.1f, 0.2f, 0.3f);

        Sprite red = Sprite.Create(Solid(Color.red), 1f), green = Sprite.Create(Solid(Color.green), 1f);
        Sprite blue = Sprite.Create(Solid(Color.blue), 1f), white = Sprite.Create(Solid(Color.white), 1f);
        // drawn first (queue 1000), testing depth against nothing but the clear
        var early = new Material(Shader.Find("Sprites/Default")!) { renderQueue = 1000 };
        Quad("early", white, early, new Vector3(60f, 200f, 1f), new Vector2(100f, 60f), new Color(1f, 1f, 1f, 0.5f));
        // the wall writes depth at z 0 over the left half; then sprites behind it (z 2) and before it (z -2)
        var wall = new Material(Shader.Find("Unlit/Texture")!);
        Quad("wall", red, wall, new Vector3(80f, 120f, 0f), new Vector2(160f, 240f), Color.white);
        SpriteRenderer behind = Quad("behind", green, null, new Vector3(160f, 60f, 2f), new Vector2(200f, 60f), new Color(1f, 1f, 1f, 0.8f));
        Quad("before", blue, null, new Vector3(120f, 160f, -2f), new Vector2(200f, 40f), new Color(1f, 1f, 1f, 0.8f));

        Color32[] tested = Draw(renderer, alwaysTest: true);
        Color32[] skipped = Draw(renderer, alwaysTest: false);
        AssertSamePixels(tested, skipped, "one camera");
        // the green strip is hidden behind the wall, shown right of it; the blue one shows over the wall
        Assert.Equal(new Color32(255, 0, 0, 255), At(skipped, 100, 60));
        Assert.True(At(skipped, 220, 60).g > 150 && At(skipped, 220, 60).r < 50, $"behind, right of the wall: {At(skipped, 220, 60)}");
        Assert.True(At(skipped, 100, 160).b > 150 && At(skipped, 100, 160).r < 100, $"before the wall: {At(skipped, 100, 160)}");

        // a second camera that clears nothing draws over the first one's depth: the test must stay on
        var over = new SceneObject("over").AddComponent<Camera>();
        over.orthographic = true;
        over.orthographicSize = Height / 2f;
        over.node.position = new Vector3(Width / 2f, Height / 2f - 100f, -10f);
        over.clearFlags = CameraClearFlags.Nothing;
        over.depth = 1f;
        behind.color = Color.white;
        tested = Draw(renderer, alwaysTest: true);
        skipped = Draw(renderer, alwaysTest: false);
        AssertSamePixels(tested, skipped, "a second camera over the first's depth");
        // the second camera sees the strip 100 pixels higher, on the first camera's wall: still hidden there
        Assert.Equal(new Color32(255, 0, 0, 255), At(skipped, 100, 160));
    }

    private static SpriteRenderer Quad(string name, Sprite sprite, Material? material, Vector3 at, Vector2 size, Color color)
    {
        var r = new SceneObject(name).AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        if (material is not null)
            r.sharedMaterial = material;
        r.color = color;
        r.node.position = at;
        // the 4-pixel sprite is 4 units at one pixel a unit
        r.node.localScale = new Vector3(size.x / 4f, size.y / 4f, 1f);
        return r;
    }

    private static Color32 At(Color32[] pixels, int x, int y) => pixels[(y * Width) + x];

    private static Color32[] Draw(RaylibRenderer renderer, bool alwaysTest)
    {
        RunFrames(1);
        renderer.AlwaysTestDepth = alwaysTest;
        try
        {
            return DrawAndRead(renderer);
        }
        finally
        {
            renderer.AlwaysTestDepth = false;
        }
    }
}
