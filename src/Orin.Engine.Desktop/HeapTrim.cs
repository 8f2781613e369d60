using System.Runtime.InteropServices;

namespace Orin.Engine.Desktop;

/// <summary>The software GL driver allocates its per-frame working memory (vertex output, triangle bins) on the
/// C heap and frees it each frame; with the C library's default the freed top of the heap goes back to the
/// system at once and every frame faults it in again (a fifth of a frame at 10,000 sprites). Keeping up to
/// 64 MiB of freed heap avoids that; the peak is unchanged.</summary>
internal static partial class HeapTrim
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int KeptBytes = 64 << 20;

    [LibraryImport("libc.so.6", EntryPoint = "mallopt")]
    private static partial int Mallopt(int option, int value);

    /// <summary>Sets it before the window is made (the driver's start churns the heap as its frames do); false
    /// when the C library refused it, which the caller reports (<see cref="RefusedLine"/>) once the log is there.</summary>
    public static bool KeepFreedHeap()
    {
        if (!OperatingSystem.IsLinux())
            return true;
        try
        {
            return Mallopt(TrimThreshold, KeptBytes) != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // not the GNU C library: its own heap policy stays
            return true;
        }
    }

    public const string RefusedLine = "the C library did not take the heap trim setting; frames may fault freed memory back in";
}
