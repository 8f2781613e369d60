namespace Orin.Engine;

/// <summary>Draws nothing: a camera's target reads back as its clear colour, the window as black.</summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly Dictionary<RenderTexture, Color32> cleared = [];

    public void RenderCamera(Camera camera)
    {
        if (camera.targetTexture is { } t)
        {
            if (camera.clearFlags == CameraClearFlags.SolidColor)
                cleared[t] = camera.backgroundColor;
            t.MarkDrawn();
        }
    }

    public (Color32[] Pixels, int Width, int Height) ReadPixels(RenderTexture? target)
    {
        int w = target?.width ?? Screen.width, h = target?.height ?? Screen.height;
        var pixels = new Color32[w * h];
        Array.Fill(pixels, target is not null && cleared.TryGetValue(target, out Color32 c) ? c : new Color32(0, 0, 0, 255));
        return (pixels, w, h);
    }

    public void Release(RenderTexture target) => cleared.Remove(target);
}
