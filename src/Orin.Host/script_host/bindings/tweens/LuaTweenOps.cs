using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Control of running tweens, the tween handle as argument 1. The callbacks are written
/// here: a script function is kept until the tween is killed; anything else clears the callback.</summary>
[LuaBinding(typeof(TweenOps), "TweenOps", NoBase = true)]
internal static unsafe partial class LuaTweenOps
{
    [LuaFunction("OnComplete"), UnmanagedCallersOnly]
    private static int OnComplete(IntPtr L) => LuaBoundary.Run(L, &OnCompleteBody);

    private static int OnCompleteBody(IntPtr L)
    {
        if (Target(L) is Tween t) TweenOps.OnComplete(t, TweenScriptCallbacks.Keep(L, t, "complete", 2));
        return 0;
    }

    [LuaFunction("OnKill"), UnmanagedCallersOnly]
    private static int OnKill(IntPtr L) => LuaBoundary.Run(L, &OnKillBody);

    private static int OnKillBody(IntPtr L)
    {
        if (Target(L) is Tween t) TweenOps.OnKill(t, TweenScriptCallbacks.Keep(L, t, "kill", 2));
        return 0;
    }

    [LuaFunction("OnStepComplete"), UnmanagedCallersOnly]
    private static int OnStepComplete(IntPtr L) => LuaBoundary.Run(L, &OnStepCompleteBody);

    private static int OnStepCompleteBody(IntPtr L)
    {
        if (Target(L) is Tween t) TweenOps.OnStepComplete(t, TweenScriptCallbacks.Keep(L, t, "step", 2));
        return 0;
    }

    [LuaFunction("OnUpdate"), UnmanagedCallersOnly]
    private static int OnUpdate(IntPtr L) => LuaBoundary.Run(L, &OnUpdateBody);

    private static int OnUpdateBody(IntPtr L)
    {
        if (Target(L) is Tween t) TweenOps.OnUpdate(t, TweenScriptCallbacks.Keep(L, t, "update", 2));
        return 0;
    }

    [LuaFunction("OnRewind"), UnmanagedCallersOnly]
    private static int OnRewind(IntPtr L) => LuaBoundary.Run(L, &OnRewindBody);

    private static int OnRewindBody(IntPtr L)
    {
        if (Target(L) is Tween t) TweenOps.OnRewind(t, TweenScriptCallbacks.Keep(L, t, "rewind", 2));
        return 0;
    }

    // Nil is no tween, as for the other operations; a handle of anything else is an error.
    private static Tween? Target(IntPtr L) => Funcs.GetObj(L, 1) switch
    {
        null => null,
        Tween t => t,
        object other => throw new ArgumentException($"argument 1 must be a tween handle, got {other.GetType().Name}"),
    };
}
