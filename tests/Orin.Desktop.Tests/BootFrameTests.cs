using Orin.Engine;

namespace Orin.Desktop.Tests;

/// <summary>The boot's back-to-back frames are drawn at most once a display refresh; what drawing does
/// that scripts see (the root canvas over the screen) happens every frame all the same.</summary>
public sealed class BootFrameTests : WindowTest
{
    [WindowFact]
    public void Boot_frames_within_a_refresh_are_not_drawn_but_the_root_canvas_still_follows_the_screen()
    {
        Open("boot frames");
        Window!.BootFrameInterval = TimeSpan.FromHours(1);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var root = (RectNode)canvas.node;

        FrameDriver.booting = true;
        Orin.Engine.Engine.Step(0f);
        Assert.Equal(1, Window.DrawnFrames);
        root.sizeDelta = new Vector2(1f, 1f);
        Orin.Engine.Engine.Step(0f);
        Orin.Engine.Engine.Step(0f);
        Assert.Equal(1, Window.DrawnFrames);
        Assert.Equal(new Vector2(Screen.width, Screen.height), root.sizeDelta);

        // A camera that draws into a texture is drawn every frame: a script may read the texture.
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(16, 16);
        Orin.Engine.Engine.Step(0f);
        Assert.Equal(2, Window.DrawnFrames);
        cam.enabled = false;

        // Once the game has started every frame is drawn again; so is a boot frame a refresh later.
        Window.BootFrameInterval = TimeSpan.Zero;
        Orin.Engine.Engine.Step(0f);
        FrameDriver.booting = false;
        Window.BootFrameInterval = TimeSpan.FromHours(1);
        Orin.Engine.Engine.Step(0f);
        Orin.Engine.Engine.Step(0f);
        Assert.Equal(5, Window.DrawnFrames);
    }
}
