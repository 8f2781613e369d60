using Orin.Tests.Support;
using Orin.Tools;

namespace Orin.Desktop.Tests;

/// <summary>The skinned arm of a small glTF file, imported and bent by its clip, in the real window: an orthographic
/// camera 10 units high over 240 pixels (24 per unit), a white light straight along the view.</summary>
public sealed class SkinnedDrawingTests : WindowTest
{
    private static void Near(Color32 expected, Color32 actual, string where)
    {
        const int tolerance = 10;
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    [WindowFact]
    public void An_imported_arm_bent_by_its_clip_draws_the_forearm_turned_round_the_elbow()
    {
        string glb = Path.Combine(Folder, "arm.glb");
        GltfArm.Write(glb);
        Assert.Equal(0, GltfImport.Run([glb, Path.Combine(Folder, "Resources"), "Models/arm"], TextWriter.Null, TextWriter.Null));
        string shot = Path.Combine(Folder, "shot.png");
        // 72 frames of 1/60 s: 1.2 s, past the clip's end, whose last frame stays
        Open("skinned", shot, 72);
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 5f;
        cam.backgroundColor = Color.black;
        cam.node.position = new Vector3(0f, 0f, -10f);
        RenderSettings.ambientLight = Color.black;
        new SceneObject("sun").AddComponent<Light>().type = LightType.Directional;

        SceneObject arm = EngineObject.Instantiate(Resources.Load("Models/arm")!);
        arm.GetComponent<Animation>()!.Play("bend");
        RunFrames(100);
        Texture2D t = Screenshot(shot);
        // the upper arm still stands on the origin: x ±0.2, y 0 to 1
        Near(new Color32(255, 0, 0, 255), t.GetPixel(160, 120 + 12), "upper arm");
        // the forearm now points left from the elbow (0, 1): x -1 to 0, y 0.8 to 1.2
        Near(new Color32(255, 0, 0, 255), t.GetPixel(160 - 18, 144), "forearm, turned");
        Near(new Color32(0, 0, 0, 255), t.GetPixel(160, 120 + 42), "where the hand was");
        Near(new Color32(0, 0, 0, 255), t.GetPixel(160 + 18, 144), "right of the elbow");
    }
}
