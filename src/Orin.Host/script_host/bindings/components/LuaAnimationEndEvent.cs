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
        LuaDLL.lua_pushvalue(L, 2);
        int reference = LuaDLL.luaL_ref(L, LuaDLL.LUA_REGISTRYINDEX);
        self.Keep(reference > 0 ? new LUACALLBACKFUNC(reference) : null, ownsIt: true);
        return 0;
    }
}
