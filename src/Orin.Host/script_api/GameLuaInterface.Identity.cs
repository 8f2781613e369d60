using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Object identity across handles, and detaching a handle from its object.</summary>
public static unsafe partial class GameLuaInterface
{
    /// <summary>The host's table of object handles, the same map as <see cref="LuaStatic.objs"/>.</summary>
    public static readonly HandleTable objs = LuaStatic.objs;

    [LuaFunction("DetachObjectFromLuaUserdata")]
    private static int DetachBody(IntPtr L)
    {
        LuaStatic.RemoveHandle(L, 1);
        return 0;
    }

    // The two topmost values are compared, so a third argument shifts the pair.
    [LuaFunction("Equals")]
    private static int EqualsBody(IntPtr L)
    {
        object? a = Funcs.GetObj(L, -1);
        object? b = Funcs.GetObj(L, -2);
        LuaDLL.lua_pushboolean(L, ReferenceEquals(a, b));
        return 1;
    }

    [LuaFunction("IsSameSceneObject")]
    private static int IsSameSceneObject(IntPtr L)
    {
        try
        {
            if (objs.TryGetValue((long)LuaDLL.lua_touserdata(L, 1), out object? a)
                && objs.TryGetValue((long)LuaDLL.lua_touserdata(L, 2), out object? b))
            {
                // The same object, or two that have both been destroyed.
                bool same = ReferenceEquals(a, b) || (a is EngineObject ea && b is EngineObject eb && ea == null && eb == null);
                LuaDLL.lua_pushboolean(L, same);
                return 1;
            }
            LuaStatic.traceback(L, "Lua traceback:");
        }
        catch (Exception e)
        {
            LuaStatic.traceback(L, e.Message);
        }
        return LuaDLL.HOST_ERROR;
    }
}
