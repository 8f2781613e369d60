namespace Orin.Host;

/// <summary>The second registration pass of a module, shared by every generated module.</summary>
public static unsafe class ClassTables
{
    /// <summary>Links "mt"+C to its base's proxy, makes the class table C with its static-access table
    /// through the script's createcstable, and leaves the stack as found.</summary>
    public static void Link(IntPtr L, string className, string? baseClass, delegate*<IntPtr, void> pushOperators)
    {
        int top = LuaDLL.lua_gettop(L);
        LuaDLL.lua_getglobal(L, "mt" + className);
        int methods = top + 1;
        if (baseClass is not null)
        {
            LuaDLL.lua_getglobal(L, "mtp" + baseClass);
            LuaDLL.lua_setmetatable(L, methods);
        }
        LuaDLL.lua_newtable(L);
        int classTable = methods + 1;
        LuaDLL.lua_pushstring(L, className);
        LuaDLL.lua_setfield(L, classTable, "name");
        LuaDLL.hal_push_finalizer(L, &LuaStatic.removeObjectFrameCache);
        LuaDLL.lua_setfield(L, classTable, "__gc");
        pushOperators(L);
        LuaDLL.lua_newtable(L);
        int staticAccess = classTable + 1;
        LuaDLL.lua_getglobal(L, "createcstable");
        LuaDLL.lua_pushvalue(L, methods);
        LuaDLL.lua_pushvalue(L, classTable);
        LuaDLL.lua_pushvalue(L, staticAccess);
        // No handler and no check: on failure the class table gets no usable static-access table.
        if (LuaDLL.lua_pcall(L, 3, 0, 0) == 0)
        {
            SetConstructorCall(L, methods, staticAccess, className);
            LuaDLL.lua_pushvalue(L, staticAccess);
            LuaDLL.lua_setmetatable(L, classTable);
        }
        LuaDLL.lua_settop(L, classTable);
        LuaDLL.lua_setglobal(L, className);
        LuaDLL.lua_settop(L, top);
    }

    private static readonly byte[] s_callChunk = System.Text.Encoding.UTF8.GetBytes("local ctor = ... return function(_, ...) return ctor(...) end");

    // Calling the class table, as in Color(1, 0, 0), runs the constructor named after the class.
    private static void SetConstructorCall(IntPtr L, int methods, int staticAccess, string className)
    {
        LuaDLL.lua_pushstring(L, className);
        LuaDLL.lua_rawget(L, methods);
        if (!LuaDLL.lua_isfunction(L, -1))
        {
            LuaDLL.lua_pop(L, 1);
            return;
        }
        if (LuaDLL.luaL_loadbuffer(L, s_callChunk, "ctor") != 0)
        {
            LuaDLL.lua_pop(L, 2);
            return;
        }
        LuaDLL.lua_insert(L, -2);
        if (LuaDLL.lua_pcall(L, 1, 1, 0) != 0)
        {
            LuaDLL.lua_pop(L, 1);
            return;
        }
        LuaDLL.lua_setfield(L, staticAccess, "__call");
    }
}
