namespace Orin.Host;

/// <summary>A script value kept by host code (a callback, or a coroutine of a routine): a registry
/// reference that belongs to the state that made it. It is called and released only in that state;
/// once that state is closed it does nothing, also when a later state has handed out the same
/// registry number (or sits at the same address). The holder releases it when it is done with it.</summary>
public sealed class LUACALLBACKFUNC
{
    public int funcRef = LUAREF.LUA_NOREF;

    /// <summary>The generation of the state that made the reference (0: none).</summary>
    public readonly long generation;

    // Where the reference lives; it is used only while that state is open and of this generation.
    private readonly LuaState? owner;

    // Made through LuaRefs (and so counted in the owner's LiveReferences), not a number handed over.
    private readonly bool m_counted;

    /// <summary>References kept and not yet released, across states (for leak checks).</summary>
    public static int LiveCount { get; private set; }

    /// <summary>Adopts a registry reference made in the running state.</summary>
    public LUACALLBACKFUNC(int funcRef) : this(wLua.L, funcRef)
    {
    }

    /// <summary>Adopts a registry reference made in <paramref name="state"/>.</summary>
    public LUACALLBACKFUNC(LuaState? state, int funcRef)
    {
        this.funcRef = funcRef;
        if (state is { L: not 0 })
        {
            owner = state;
            generation = state.Generation;
        }
        if (funcRef != LUAREF.LUA_NOREF) LiveCount++;
    }

    private LUACALLBACKFUNC(LuaState? state, int funcRef, bool counted) : this(state, funcRef)
    {
        m_counted = counted && funcRef > 0;
    }

    /// <summary>Keeps the value at <paramref name="position"/>, whatever it is, in the state it is in.</summary>
    public static LUACALLBACKFUNC Keep(IntPtr L, int position)
    {
        LuaDLL.lua_pushvalue(L, position);
        return KeepTop(L);
    }

    /// <summary>Pops the top value and keeps it, in the state it is in.</summary>
    public static LUACALLBACKFUNC KeepTop(IntPtr L)
    {
        LuaState? state = LuaState.Of(L);
        return new LUACALLBACKFUNC(state, LuaRefs.Ref(L), counted: true);
    }

    /// <summary>The state this reference was made in, while it is open and the reference is not released.</summary>
    public LuaState? LiveState =>
        funcRef != LUAREF.LUA_NOREF && owner is { L: not 0 } state && state.Generation == generation ? state : null;

    /// <summary>Pushes the kept value on the state's main stack; false (nothing pushed) when it is not live.</summary>
    public bool Push(out LuaState state)
    {
        if (LiveState is not LuaState live)
        {
            state = null!;
            return false;
        }
        state = live;
        LuaDLL.lua_rawgeti(live.L, LuaDLL.LUA_REGISTRYINDEX, funcRef);
        return true;
    }

    /// <summary>Calls the function with no arguments; nothing happens once the state is gone. A script
    /// error is logged by the call and goes no further.</summary>
    public void Call() => Call(null, withArgument: false);

    /// <summary>Calls the function with one text argument (nil for null).</summary>
    public void Call(string? argument) => Call(argument, withArgument: true);

    /// <summary>Calls the function with one number argument.</summary>
    public void Call(double argument)
    {
        if (LiveState is not LuaState live) return;
        using var _ = LuaStack.Check(live, 0, "a script callback");
        Push(out LuaState state);
        LuaDLL.lua_pushnumber(state.L, argument);
        state.Call(1);
    }

    private void Call(string? argument, bool withArgument)
    {
        if (LiveState is not LuaState live) return;
        using var _ = LuaStack.Check(live, 0, "a script callback");
        Push(out LuaState state);
        if (withArgument) LuaDLL.lua_pushstring(state.L, argument);
        state.Call(withArgument ? 1 : 0);
    }

    /// <summary>Lets the registry entry go (in its own state only: a closed state took its entries
    /// with it) and makes this reference dead. Released twice is released once.</summary>
    public void Release()
    {
        if (funcRef == LUAREF.LUA_NOREF) return;
        if (LiveState is LuaState state) LuaRefs.Unref(state, funcRef, m_counted);
        funcRef = LUAREF.LUA_NOREF;
        LiveCount--;
    }

    /// <summary>Releases <paramref name="old"/> when it is another reference than <paramref name="next"/>,
    /// and gives <paramref name="next"/>: the one way a holder replaces what it keeps.</summary>
    public static LUACALLBACKFUNC? Replace(LUACALLBACKFUNC? old, LUACALLBACKFUNC? next)
    {
        if (old != null && !ReferenceEquals(old, next)) old.Release();
        return next;
    }
}
