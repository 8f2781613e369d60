namespace Orin.Host;

/// <summary>
/// The one way host code makes and drops registry references, so each state knows how many it
/// holds (<see cref="LuaState.LiveReferences"/>, "Debug.GetReferenceCount"). A count that keeps
/// growing while a game sets and clears its callbacks is a leak of script values.
/// </summary>
public static class LuaRefs
{
    /// <summary>Pops the top value into the registry of <paramref name="L"/>'s state and gives its
    /// number; nil makes no entry (<see cref="LUAREF.LUA_REFNIL"/>) and is not counted.</summary>
    public static int Ref(IntPtr L)
    {
        LuaState? state = LuaState.Of(L);
        int reference = LuaDLL.luaL_ref(L, LuaDLL.LUA_REGISTRYINDEX);
        if (reference > 0 && state is not null) state.LiveReferences++;
        return reference;
    }

    /// <summary>Drops an entry <see cref="Ref"/> made, in its own state while that is open (a closed
    /// state took its entries with it). <paramref name="counted"/> is false for a number the host did
    /// not make itself (one a script handed over).</summary>
    public static void Unref(LuaState state, int reference, bool counted = true)
    {
        if (reference <= 0 || state.L == IntPtr.Zero) return;
        LuaDLL.luaL_unref(state.L, LuaDLL.LUA_REGISTRYINDEX, reference);
        if (counted) state.LiveReferences--;
    }
}
