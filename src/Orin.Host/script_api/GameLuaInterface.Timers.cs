namespace Orin.Host;

/// <summary>Global timers in real seconds, kept by the timer manager.</summary>
public static unsafe partial class GameLuaInterface
{
    [LuaFunction("AddGlobalTimer")]
    private static int AddGlobalTimer(IntPtr L) => AddTimerBody(L);

    // The same manager and the same per-frame check as the plain timer.
    [LuaFunction("AddGlobalLateTimer")]
    private static int AddGlobalLateTimer(IntPtr L) => AddTimerBody(L);

    private static int AddTimerBody(IntPtr L)
    {
        float interval = ReadFloat(L, 1);
        bool once = ReadBoolean(L, 2);
        LUACALLBACKFUNC callback = ReadCallback(L, 3);
        LuaDLL.lua_pushinteger(L, OrinTimerManager.Instance.AddTimer(interval, once, callback));
        return 1;
    }

    [LuaFunction("RemoveGlobalTimer")]
    private static int RemoveGlobalTimerBody(IntPtr L)
    {
        OrinTimerManager.Instance.RemoveTimer(ReadInteger(L, 1));
        return 0;
    }
}
