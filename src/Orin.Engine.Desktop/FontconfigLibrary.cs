using System.Runtime.InteropServices;
using System.Text;

namespace Orin.Engine.Desktop;

/// <summary>The one fontconfig match the player needs (what "fc-match -f %{file} PATTERN" prints), through
/// the system's libfontconfig, loaded at run time so a machine without it still boots.</summary>
internal static unsafe class FontconfigLibrary
{
    private const int MatchPattern = 0;
    private const int ResultMatch = 0;

    /// <summary>The file of the best match; <paramref name="available"/> is false when the library or
    /// one of its entries is missing (then ask the tool instead).</summary>
    public static string? Match(string pattern, out bool available)
    {
        available = false;
        if (!NativeLibrary.TryLoad("libfontconfig.so.1", out IntPtr lib) && !NativeLibrary.TryLoad("libfontconfig.so", out lib))
            return null;
        if (!TryGet(lib, "FcInitLoadConfigAndFonts", out IntPtr init) || !TryGet(lib, "FcNameParse", out IntPtr parse)
            || !TryGet(lib, "FcConfigSubstitute", out IntPtr substitute) || !TryGet(lib, "FcDefaultSubstitute", out IntPtr defaults)
            || !TryGet(lib, "FcFontMatch", out IntPtr match) || !TryGet(lib, "FcPatternGetString", out IntPtr getString)
            || !TryGet(lib, "FcPatternDestroy", out IntPtr destroyPattern) || !TryGet(lib, "FcConfigDestroy", out IntPtr destroyConfig))
            return null;
        available = true;
        var fcInit = (delegate* unmanaged<IntPtr>)init;
        var fcParse = (delegate* unmanaged<byte*, IntPtr>)parse;
        var fcSubstitute = (delegate* unmanaged<IntPtr, IntPtr, int, int>)substitute;
        var fcDefaults = (delegate* unmanaged<IntPtr, void>)defaults;
        var fcMatch = (delegate* unmanaged<IntPtr, IntPtr, int*, IntPtr>)match;
        var fcGetString = (delegate* unmanaged<IntPtr, byte*, int, byte**, int>)getString;
        var fcDestroyPattern = (delegate* unmanaged<IntPtr, void>)destroyPattern;
        var fcDestroyConfig = (delegate* unmanaged<IntPtr, void>)destroyConfig;

        IntPtr config = fcInit();
        if (config == IntPtr.Zero)
            return null;
        byte[] text = Encoding.UTF8.GetBytes(pattern + "\0");
        IntPtr query;
        fixed (byte* p = text)
            query = fcParse(p);
        if (query == IntPtr.Zero)
        {
            fcDestroyConfig(config);
            return null;
        }
        fcSubstitute(config, query, MatchPattern);
        fcDefaults(query);
        int result;
        IntPtr best = fcMatch(config, query, &result);
        fcDestroyPattern(query);
        string? file = null;
        if (best != IntPtr.Zero)
        {
            byte* value = null;
            fixed (byte* key = "file\0"u8)
            {
                if (fcGetString(best, key, 0, &value) == ResultMatch && value != null)
                    file = Marshal.PtrToStringUTF8((IntPtr)value);
            }
            fcDestroyPattern(best); // the file text belongs to the pattern: copied above
        }
        fcDestroyConfig(config);
        return file; // the library stays loaded: fontconfig keeps process-wide state
    }

    private static bool TryGet(IntPtr lib, string name, out IntPtr entry) => NativeLibrary.TryGetExport(lib, name, out entry);
}
