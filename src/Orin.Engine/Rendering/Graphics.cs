namespace Orin.Engine;

/// <summary>The drawing device the backend installed; headless until one is.</summary>
public static class Graphics
{
    public static IRenderDevice device { get; private set; } = new HeadlessRenderDevice();

    public static void SetDevice(IRenderDevice newDevice)
    {
        ArgumentNullException.ThrowIfNull(newDevice);
        device = newDevice;
    }

    internal static void Reset() => device = new HeadlessRenderDevice();
}
