namespace Orin.Host;

/// <summary>A script function kept by host code: a registry reference, called later through
/// <c>LuaState.Call</c> while the state lives. Never released before the state closes.</summary>
public sealed class LUACALLBACKFUNC
{
    public int funcRef = LUAREF.LUA_NOREF;

    public LUACALLBACKFUNC(int funcRef)
    {
        this.funcRef = funcRef;
    }
}
