using System.Runtime.InteropServices;

namespace Orin.Engine.Desktop;

/// <summary>Hands the commands given so far to the driver without waiting for them: a software rasteriser
/// starts drawing them on its own threads while the main thread goes on.</summary>
internal static partial class GlFlush
{
    [LibraryImport("libGL.so.1", EntryPoint = "glFlush")]
    private static partial void Flush();

    public static void Now() => Flush();
}
