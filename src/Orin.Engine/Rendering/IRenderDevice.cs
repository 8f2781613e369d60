namespace Orin.Engine;

/// <summary>What the backend does for drawing outside the frame: cameras drawn on demand and pixels read back.</summary>
public interface IRenderDevice
{
    void RenderCamera(Camera camera);

    /// <summary>The pixels of a render texture, or of the window for none: rows from the bottom up.</summary>
    (Color32[] Pixels, int Width, int Height) ReadPixels(RenderTexture? target);

    void Release(RenderTexture target);
}
