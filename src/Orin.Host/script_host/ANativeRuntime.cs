using System.Runtime.InteropServices;
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The native runtime's own entries: its log and exception callbacks and the bundle key integers.</summary>
public static unsafe partial class ANativeRuntime
{
    private static bool s_initialised;

    [LibraryImport(LuaDLL.LUADLL)] private static partial void exp_init_HostLog(delegate* unmanaged<int, byte*, int, void> fn);
    [LibraryImport(LuaDLL.LUADLL)] private static partial void exp_init_HostException(delegate* unmanaged<byte*, int, void> fn);
    [LibraryImport(LuaDLL.LUADLL)] public static partial void exp_clear_luastate();
    [LibraryImport(LuaDLL.LUADLL)] public static partial void exp_setup_luastate(IntPtr L);
    [LibraryImport(LuaDLL.LUADLL)] public static partial int exp_assetbundle_secret1();
    [LibraryImport(LuaDLL.LUADLL)] public static partial int exp_assetbundle_secret2();
    [LibraryImport(LuaDLL.LUADLL)] public static partial int exp_assetbundle_secret3();
    [LibraryImport(LuaDLL.LUADLL)] public static partial int exp_assetbundle_secret4();
    [LibraryImport(LuaDLL.LUADLL)] private static partial void hal_set_assetbundle_secret(int a, int b, int c, int d);

    /// <summary>Installs the log and exception callbacks. Safe to call more than once.</summary>
    public static void Init()
    {
        if (s_initialised) return;
        exp_init_HostLog(&HostLog);
        exp_init_HostException(&HostException);
        s_initialised = true;
    }

    /// <summary>The four integers of the bundle key as the game's settings give them (the environment still wins).</summary>
    public static void SetAssetBundleSecret(int a, int b, int c, int d) => hal_set_assetbundle_secret(a, b, c, d);

    [UnmanagedCallersOnly]
    private static void HostLog(int level, byte* text, int len)
    {
        try
        {
            string s = Encoding.UTF8.GetString(text, len);
            switch (level)
            {
                case 2: Log.Warning(s); break;
                case 3: Log.Info(s); break;
                case 0 or 1 or 4: Log.Error(s); break;
                default: break;
            }
        }
        catch (Exception)
        {
            // nothing may escape into native code
        }
    }

    [UnmanagedCallersOnly]
    private static void HostException(byte* text, int len)
    {
        try
        {
            Log.Error(Encoding.UTF8.GetString(text, len));
        }
        catch (Exception)
        {
            // nothing may escape into native code
        }
    }
}
