using System.Runtime.InteropServices;

namespace Orin.Host;

/// <summary>Global timers in real seconds, kept by the timer manager.</summary>
public static unsafe partial class GameLuaInterface
{
    [UnmanagedCallersOnly]
    internal static int AddGlobalTimer(IntPtr L) => LuaBoundary.Run(L, &AddTimerBody);

    // The same manager and the same per-frame check as the plain timer.
    [UnmanagedCallersOnly]
    internal static int AddGlobalLateTimer(IntPtr L) => LuaBoundary.Run(L, &AddTimerBody);

    private static int AddTimerBody(IntPtr L)
    {
        float interval = ReadFloat(L, 1);
        bool once = ReadBoolean(L, 2);
        LUACALLBACKFUNC callback = ReadCallback(L, 3);
        LuaDLL.lua_pushinteger(L, OrinTimerManager.Instance.AddTimer(interval, once, callback));
        return 1;
    }

    [UnmanagedCallersOnly]
    internal static int RemoveGlobalTimer(IntPtr L) => LuaBoundary.Run(L, &RemoveGlobalTimerBody);

    private static int RemoveGlobalTimerBody(IntPtr L)
    {
        OrinTimerManager.Instance.RemoveTimer(ReadInteger(L, 1));
        return 0;
    }
}
