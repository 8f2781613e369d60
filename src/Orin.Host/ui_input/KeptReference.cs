namespace Orin.Host;

/// <summary>Script values that UI components hold for a while: kept through <see cref="LUACALLBACKFUNC"/>
/// (so they belong to the state that made them) and let go when the holder goes.</summary>
internal static class KeptReference
{
    /// <summary>Keeps a copy of the value at <paramref name="position"/>, whatever its kind.</summary>
    public static LUACALLBACKFUNC Keep(IntPtr L, int position)
    {
        return LUACALLBACKFUNC.Keep(L, position);
    }

    /// <summary>Lets the reference go in the state that made it; nothing when that state is closed.</summary>
    public static void Release(LUACALLBACKFUNC? kept)
    {
        kept?.Release();
    }

    /// <summary>Pushes the kept value; false (and nothing pushed) when it or its state is gone.</summary>
    public static bool Push(LUACALLBACKFUNC? kept, out LuaState? state)
    {
        state = kept?.LiveState;
        if (state is null || kept!.funcRef == LUAREF.LUA_NOREF)
        {
            state = null;
            return false;
        }
        LuaDLL.lua_rawgeti(state.L, LuaDLL.LUA_REGISTRYINDEX, kept.funcRef);
        return true;
    }
}
