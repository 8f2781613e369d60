namespace Orin.Host;

/// <summary>A name/function pair of a flat script library.</summary>
public readonly unsafe struct LuaL_Reg
{
    public readonly string name;
    public readonly delegate* unmanaged<IntPtr, int> func;

    public LuaL_Reg(string name, delegate* unmanaged<IntPtr, int> func)
    {
        this.name = name;
        this.func = func;
    }

    /// <summary>Stores the functions in the global table <paramref name="package"/>, made when missing; the stack is left as found.</summary>
    public static void LuaL_SetFuncs(IntPtr L, string package, LuaL_Reg[] funcs)
    {
        int top = LuaDLL.lua_gettop(L);
        LuaDLL.lua_getglobal(L, package);
        bool created = LuaDLL.lua_isnil(L, -1);
        if (created)
        {
            LuaDLL.lua_pop(L, 1);
            LuaDLL.lua_newtable(L);
        }
        foreach (LuaL_Reg reg in funcs)
        {
            LuaDLL.lua_pushstdcallcfunction(L, reg.func);
            LuaDLL.lua_setfield(L, -2, reg.name);
        }
        if (created)
        {
            LuaDLL.lua_setglobal(L, package);
        }
        LuaDLL.lua_settop(L, top);
    }
}
