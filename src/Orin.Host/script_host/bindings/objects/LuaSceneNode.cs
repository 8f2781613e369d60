using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SceneNode), "SceneNode")]
internal static unsafe partial class LuaSceneNode
{
    [LuaFunction("set_parent"), UnmanagedCallersOnly]
    private static int SetParent(IntPtr L) => LuaBoundary.Run(L, &SetParentBody);

    // A nil node to re-parent has a text of its own, apart from a handle of the wrong kind.
    private static int SetParentBody(IntPtr L)
    {
        if (LuaDLL.lua_type(L, 1) is LuaDLL.LUA_TNIL or LuaDLL.LUA_TNONE) throw new LuaScriptException(LuaScriptException.UserdataNullCall);
        SceneNode self = Funcs.Self<SceneNode>(L);
        self.parent = Funcs.GetObject<SceneNode>(L, 2, "set_parent", "SceneNode");
        return 0;
    }
}
