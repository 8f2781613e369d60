namespace Orin.Engine;

/// <summary>Draws nothing: the part of a camera's target that the camera covers reads back as its clear
/// colour, the rest of the target and the window as black.</summary>
public sealed class HeadlessRenderDevice : IRenderDevice
{
    private readonly Dictionary<RenderTexture, (Color32 Colour, int X, int Y, int W, int H)> cleared = [];

    public void RenderCamera(Camera camera)
    {
        if (camera.targetTexture is { } t)
        {
            if (camera.ClearColor is { } colour)
            {
                Rect p = camera.pixelRect;
                cleared[t] = (colour, (int)p.x, (int)p.y, camera.pixelWidth, camera.pixelHeight);
            }
            t.MarkDrawn();
        }
    }

    public (Color32[] Pixels, int Width, int Height) ReadPixels(RenderTexture? target)
    {
        int w = target?.width ?? Screen.width, h = target?.height ?? Screen.height;
        var black = new Color32(0, 0, 0, 255);
        var pixels = new Color32[w * h];
        Array.Fill(pixels, black);
        if (target is not null && cleared.TryGetValue(target, out var c))
        {
            int x0 = Math.Max(0, c.X), y0 = Math.Max(0, c.Y);
            int x1 = Math.Min(w, c.X + c.W), y1 = Math.Min(h, c.Y + c.H);
            for (int y = y0; y < y1; y++) Array.Fill(pixels, c.Colour, y * w + x0, Math.Max(0, x1 - x0));
        }
        return (pixels, w, h);
    }

    public void Release(RenderTexture target) => cleared.Remove(target);
}
