/*
 * Gives scripts a few controls over the running host: collecting and measuring the .NET heap,
 * setting the time scale and releasing the game. The profiling markers are accepted and do
 * nothing.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Runtime controls: the host's heap, the time scale, profiling markers, release.</summary>
public static unsafe partial class GameLuaInterface
{
    [LuaFunction("GC")]
    private static int GCBody(IntPtr L)
    {
        // Collects the .NET heap, not Lua's own memory.
        System.GC.Collect();
        return 0;
    }

    [LuaFunction("GetHostTotalMemory")]
    private static int GetHostTotalMemory(IntPtr L)
    {
        // Passing false reads the total without waiting for a collection, so garbage may be
        // counted.
        LuaDLL.lua_pushnumber(L, System.GC.GetTotalMemory(false));
        return 1;
    }

    [LuaFunction("SetTimeScale")]
    private static int SetTimeScaleBody(IntPtr L)
    {
        float scale = ReadFloat(L, 1);
        // The negated test also refuses NaN, which a plain "scale < 0" would let through.
        if (!(scale >= 0f) || float.IsInfinity(scale))
        {
            return LuaBoundary.Raise(L, $"SetTimeScale: the scale must be a finite number of zero or more, got {scale}");
        }
        Time.timeScale = scale;
        return 0;
    }

    [LuaFunction("BeginSamp")]
    private static int BeginSamp(IntPtr L) => 0;

    [LuaFunction("EndSamp")]
    private static int EndSamp(IntPtr L) => 0;

    [LuaFunction("ReleaseGame")]
    private static int ReleaseGameBody(IntPtr L)
    {
        EntryPoint.Instance.ReleaseGame();
        return 0;
    }
}
