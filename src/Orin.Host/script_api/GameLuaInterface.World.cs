using Orin.Engine;

namespace Orin.Host;

/// <summary>What the camera, raycast and ground functions share: their argument readers, the layer
/// masks, and the call of a script callback with a hit.</summary>
public static unsafe partial class GameLuaInterface
{
    /// <summary>A handle argument that must hold a live <typeparamref name="T"/>; anything else is a script error naming the function.</summary>
    private static T RequireObject<T>(IntPtr L, int pos, string function, string what) where T : class
    {
        object? obj = LuaDLL.lua_type(L, pos) == LuaDLL.LUA_TUSERDATA ? Funcs.GetObj(L, pos) : null;
        if (obj is T value && Funcs.IsLive(value)) return value;
        string given = obj is null ? LuaDLL.lua_typename(L, LuaDLL.lua_type(L, pos))
            : Funcs.IsLive(obj) ? obj.GetType().Name : "a destroyed " + obj.GetType().Name;
        throw new ArgumentException($"{function}: {what} (argument {pos}) must be a {typeof(T).Name}, got {given}");
    }

    /// <summary>The one-layer mask of a layer index; the index counts modulo 32, so 33 is layer 1 and -1 layer 31.</summary>
    public static int LayerBit(int layer) => 1 << (layer & 31);

    /// <summary>Calls the script function at <paramref name="callbackPos"/> with the collider and the hit point
    /// through <see cref="LuaState.Call"/>: an error in it is logged and goes no further.</summary>
    private static void CallWithHit(IntPtr L, int callbackPos, RaycastHit hit)
    {
        if (wLua.L is not LuaState state || state.L == IntPtr.Zero)
        {
            throw new InvalidOperationException("no script state to call the hit callback in");
        }
        IntPtr main = state.L;
        using var _ = LuaStack.Check(state, 0, "a hit callback");
        LuaDLL.lua_pushvalue(L, callbackPos);
        // Called from a coroutine, the callback still runs on the state's own stack, as every kept callback does.
        if (L != main) LuaDLL.lua_xmove(L, main, 1);
        LuaStatic.addObject2Lua(main, hit.collider, "Collider");
        LuaStatic.WriteVector3ToLua(main, hit.point);
        state.Call(2);
    }
}
