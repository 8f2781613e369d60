using Orin.Engine;

namespace Orin.Host;

/// <summary>The table "Debug" every state gets: the host's log at three levels, the size of the
/// object table and the count of registry references the host holds.</summary>
[LuaLibrary("Debug")]
public static unsafe partial class DebugLibrary
{
    [LuaFunction("GetObjectCount")]
    private static int GetObjectCount(IntPtr L)
    {
        LuaDLL.lua_pushinteger(L, LuaStatic.objs.Count);
        return 1;
    }

    // Registry references the host holds for this state (kept callbacks, routines, the traceback
    // handler): flat over a game's life, or something is leaking script values.
    [LuaFunction("GetReferenceCount")]
    private static int GetReferenceCount(IntPtr L)
    {
        LuaDLL.lua_pushinteger(L, LuaState.Of(L)?.LiveReferences ?? 0);
        return 1;
    }

    [LuaFunction("LogError")]
    private static int LogError(IntPtr L) => DebugLog(L, LogLevel.Error, "LuaError:");

    [LuaFunction("LogWarning")]
    private static int LogWarning(IntPtr L) => DebugLog(L, LogLevel.Warning, "LuaWarning:");

    [LuaFunction("LogInfo")]
    private static int LogInfo(IntPtr L) => DebugLog(L, LogLevel.Info, "[info] ");

    // Anything but a string is not logged.
    private static int DebugLog(IntPtr L, LogLevel level, string prefix)
    {
        if (LuaDLL.lua_type(L, 1) == LuaDLL.LUA_TSTRING)
        {
            Log.Write(level, prefix + LuaDLL.lua_tostring(L, 1), "");
        }
        return 0;
    }
}
