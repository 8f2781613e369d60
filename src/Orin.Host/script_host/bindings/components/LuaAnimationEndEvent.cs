using System.Runtime.InteropServices;

namespace Orin.Host;

[LuaBinding(typeof(AnimationEndEvent), "AnimationEndEvent", Exclude = ["OnAnimationFinished"])]
internal static unsafe partial class LuaAnimationEndEvent
{
    /// <summary>Keeps argument 2, whatever it is; calling a value that is not a function is a logged script error.</summary>
    [LuaFunction("SetLuaCallback"), UnmanagedCallersOnly]
    private static int SetLuaCallback(IntPtr L) => LuaBoundary.Run(L, &SetLuaCallbackBody);

    private static int SetLuaCallbackBody(IntPtr L)
    {
        AnimationEndEvent self = Funcs.Self<AnimationEndEvent>(L);
        LUACALLBACKFUNC kept = LUACALLBACKFUNC.Keep(L, 2);
        self.Keep(kept.funcRef > 0 ? kept : null, ownsIt: true);
        return 0;
    }
}
