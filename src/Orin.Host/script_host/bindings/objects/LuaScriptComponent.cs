using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Delayed calls and routines of script-driven components. "StartRoutine" runs a script
/// function or coroutine as a routine; the other functions are generated.</summary>
[LuaBinding(typeof(ScriptComponent), "ScriptComponent")]
internal static unsafe partial class LuaScriptComponent
{
    [LuaFunction("StartRoutine"), UnmanagedCallersOnly]
    private static int StartRoutine(IntPtr L) => LuaBoundary.Run(L, &StartRoutineBody);

    // (component, function or coroutine, ...arguments of its first resume) → routine handle
    private static int StartRoutineBody(IntPtr L)
    {
        ScriptComponent self = Funcs.Self<ScriptComponent>(L);
        if (wLua.L is not LuaState state || state.L == IntPtr.Zero) throw new InvalidOperationException("StartRoutine: no script state");
        ScriptCoroutine body = ScriptCoroutine.Create(state, L, 2, 3);
        Routine routine = self.StartRoutine(body);
        if (routine.isDone) body.Dispose(); // never started (the component is inactive)
        LuaStatic.addObject2Lua(L, routine, LuaRoutine.ClassName);
        return 1;
    }
}
