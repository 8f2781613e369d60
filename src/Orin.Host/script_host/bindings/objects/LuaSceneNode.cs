using Orin.Engine;

namespace Orin.Host;

[LuaBinding(typeof(SceneNode), "SceneNode")]
internal static partial class LuaSceneNode
{
    // A nil node to re-parent has a text of its own, apart from a handle of the wrong kind.
    [LuaFunction("set_parent")]
    private static int SetParent(IntPtr L)
    {
        if (LuaDLL.lua_type(L, 1) is LuaDLL.LUA_TNIL or LuaDLL.LUA_TNONE) throw new LuaScriptException(LuaScriptException.UserdataNullCall);
        SceneNode self = Funcs.Self<SceneNode>(L);
        self.parent = Funcs.GetObject<SceneNode>(L, 2, "set_parent", "SceneNode");
        return 0;
    }
}
