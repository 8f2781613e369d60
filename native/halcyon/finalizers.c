/* ---------------------------------------------------------------------------------------
 * Script finalizers on LuaJIT.
 *
 * LuaJIT drives a pending collection forward when a compiled trace exits; a finalizer that
 * fails there raises from inside the trace-exit handler, whose frame cannot be unwound, and
 * the process dies. So on LuaJIT a script's finalizer never raises: newproxy is wrapped so
 * that the metatable a script sees is a facade over the real one, and a "__gc" written to it
 * lands behind a finalizer of ours that calls the script's one protected and logs a failure
 * ("a finalizer failed: ..."). Lua 5.1 raises finalizer errors in the running script, which
 * is safe there, so nothing changes on it.
 * ------------------------------------------------------------------------------------- */

#include "halcyon_internal.h"

#include <stdio.h>
#include <string.h>

#ifdef LUAJIT_VERSION
static char k_script_gc; /* key of the script's finalizer in the real metatable */

/* Calls the finalizer set up below it with its one argument, protected; a failure is logged. */
static void call_logging_failure(lua_State *L)
{
    if (lua_pcall(L, 1, 0, 0) != 0) {
        const char *msg = lua_tostring(L, -1);
        char text[512];
        snprintf(text, sizeof text, "a finalizer failed: %s", msg ? msg : "(error object is not a string)");
        hal_log(0, text);
    }
}

static int guarded_gc(lua_State *L)
{
    if (!lua_getmetatable(L, 1)) return 0; /* the real one: the C API ignores __metatable */
    lua_pushlightuserdata(L, &k_script_gc);
    lua_rawget(L, -2);
    if (lua_isnil(L, -1)) return 0;
    lua_pushvalue(L, 1);
    call_logging_failure(L);
    return 0;
}

static int is_gc_key(lua_State *L, int idx)
{
    return lua_type(L, idx) == LUA_TSTRING && strcmp(lua_tostring(L, idx), "__gc") == 0;
}

/* facade, key: reads the real metatable (upvalue 1), the script's finalizer for "__gc" */
static int facade_index(lua_State *L)
{
    if (is_gc_key(L, 2)) lua_pushlightuserdata(L, &k_script_gc);
    else lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    return 1;
}

/* facade, key, value: the facade stays empty, so every write comes here */
static int facade_newindex(lua_State *L)
{
    int real = lua_upvalueindex(1);
    if (is_gc_key(L, 2)) {
        lua_pushlightuserdata(L, &k_script_gc);
        lua_pushvalue(L, 3);
        lua_rawset(L, real);
        lua_pushvalue(L, 2);
        if (lua_isnil(L, 3)) lua_pushnil(L);
        else lua_pushcfunction(L, guarded_gc);
        lua_rawset(L, real);
        return 0;
    }
    lua_pushvalue(L, 2);
    lua_pushvalue(L, 3);
    lua_rawset(L, real);
    return 0;
}

/* newproxy as the runtime has it (upvalue 1), with a facade for a new metatable */
static int guarded_newproxy(lua_State *L)
{
    int fresh = lua_type(L, 1) == LUA_TBOOLEAN && lua_toboolean(L, 1);
    lua_settop(L, 1);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, 1, 1);
    if (!fresh || !lua_getmetatable(L, 1)) return 1;
    int real = lua_gettop(L);
    lua_newtable(L); /* the facade */
    lua_createtable(L, 0, 2);
    lua_pushvalue(L, real);
    lua_pushcclosure(L, facade_index, 1);
    lua_setfield(L, -2, "__index");
    lua_pushvalue(L, real);
    lua_pushcclosure(L, facade_newindex, 1);
    lua_setfield(L, -2, "__newindex");
    lua_setmetatable(L, -2);
    lua_setfield(L, real, "__metatable");
    lua_settop(L, 1);
    return 1;
}

/* A host finalizer: on LuaJIT called protected behind a C function of ours (upvalue 1), a
 * failure logged, for the same reason as the scripts' ones. */
static int guarded_host_gc(lua_State *L)
{
    lua_settop(L, 1);
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    call_logging_failure(L);
    return 0;
}
#endif

/* Pushes the host function fn as a finalizer (a metatable's "__gc"): on Lua 5.1 its failure is
 * the error of the collection step, on LuaJIT it is logged. */
HAL_EXPORT void hal_push_finalizer(lua_State *L, hal_hostfn fn)
{
    lua_pushstdcallcfunction(L, fn);
#ifdef LUAJIT_VERSION
    lua_pushcclosure(L, guarded_host_gc, 1);
#endif
}

/* Called once the base library is open. */
HAL_EXPORT void hal_guard_finalizers(lua_State *L)
{
#ifdef LUAJIT_VERSION
    lua_getglobal(L, "newproxy");
    if (lua_type(L, -1) != LUA_TFUNCTION) {
        lua_pop(L, 1);
        return;
    }
    lua_pushcclosure(L, guarded_newproxy, 1);
    lua_setglobal(L, "newproxy");
#else
    (void)L;
#endif
}
