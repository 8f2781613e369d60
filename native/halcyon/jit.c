/* ---------------------------------------------------------------------------------------
 * LuaJIT's compiler inside the host.
 *
 * On x64 compiled code must sit within 2 GB of the LuaJIT library. The managed runtime's
 * reservations (its heap range, code heaps, thread arenas) fill that room as the process
 * runs; once nothing is left there every trace fails to get memory, all traces are flushed
 * and the next one is tried, for ever, far slower than the interpreter. So a new state has
 * its compiler place one area for all its code at once, while there is room, and when even
 * that fails the compiler is turned off for the state and scripts run in the interpreter.
 *
 * A handler of 'trace' events can crash LuaJIT itself (without any host code involved): for a
 * side trace that ends at a library function in a function tail-called by a chunk that C
 * called (how the host runs "return <expression>"), it reads a stack slot that holds no
 * function while describing the trace. Scripts are refused such handlers; every other event
 * is left as it is.
 * ------------------------------------------------------------------------------------- */

#include "halcyon_internal.h"

#include <string.h>

#ifdef LUAJIT_VERSION
/* Compiles one loop with the code area set to `kib` KiB (of 512 in all, LuaJIT's default limit)
 * and says whether the trace was kept. */
static const char k_probe[] = "local kib = ...\n"
                              "jit.opt.start('sizemcode=' .. kib, 'maxmcode=512')\n"
                              "local n = 0\n"
                              "for i = 1, 1000 do n = n + i end\n"
                              "return require('jit.util').traceinfo(1) ~= nil\n";

static int probe(lua_State *L, int kib)
{
    int placed = 0;
    if (luaL_loadbuffer(L, k_probe, sizeof k_probe - 1, "=halcyon") == 0) {
        lua_pushinteger(L, kib);
        if (lua_pcall(L, 1, 1, 0) == 0) placed = lua_toboolean(L, -1);
    }
    lua_pop(L, 1);
    return placed;
}

static int compiler_on(lua_State *L)
{
    int on = 0;
    lua_getglobal(L, "jit");
    if (lua_istable(L, -1)) {
        lua_getfield(L, -1, "status");
        if (lua_isfunction(L, -1) && lua_pcall(L, 0, 1, 0) == 0) on = lua_toboolean(L, -1);
        lua_pop(L, 1);
    }
    lua_pop(L, 1);
    return on;
}

static int guarded_attach(lua_State *L)
{
    if (lua_type(L, 1) == LUA_TFUNCTION) {
        for (int i = 2; i <= lua_gettop(L); i++) {
            const char *what = lua_tostring(L, i);
            if (what != NULL && strcmp(what, "trace") == 0)
                return luaL_error(L, "jit.attach: 'trace' event handlers are not available in this player");
        }
    }
    lua_pushvalue(L, lua_upvalueindex(1));
    lua_insert(L, 1);
    lua_call(L, lua_gettop(L) - 1, LUA_MULTRET);
    return lua_gettop(L);
}
#endif

/* Called once the libraries are open, before any script runs. Returns 1 when the compiler
 * is on and has its code area, 0 when it was turned off for want of room, -1 when there is
 * no compiler (Lua 5.1, or LuaJIT with its compiler off). */
HAL_EXPORT int hal_prepare_jit(lua_State *L)
{
#ifdef LUAJIT_VERSION
    lua_getglobal(L, "jit");
    if (lua_istable(L, -1)) {
        lua_getfield(L, -1, "attach");
        if (lua_isfunction(L, -1)) {
            lua_pushcclosure(L, guarded_attach, 1);
            lua_setfield(L, -2, "attach");
        } else {
            lua_pop(L, 1);
        }
    }
    lua_pop(L, 1);
    if (!compiler_on(L)) return -1;
    /* One large area first (it serves every trace until the compiler's own limit); a
     * fragmented neighbourhood may still have room for the default size. LuaJIT tries a few
     * random places each time, so a small free room is found only by asking again. */
    for (int i = 0; i < 12; i++) {
        if (probe(L, i < 4 ? 512 : 64)) return 1;
    }
    luaJIT_setmode(L, 0, LUAJIT_MODE_ENGINE | LUAJIT_MODE_OFF);
    hal_log(2, "halcyon: LuaJIT finds no memory near its library for compiled code; the compiler is off and "
               "scripts run in the interpreter");
    return 0;
#else
    (void)L;
    return -1;
#endif
}
