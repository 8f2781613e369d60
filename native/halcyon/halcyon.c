/*
 * halcyon: the native runtime of the Orin host.
 *
 * Linked with the distribution's Lua 5.1; the Lua C API is reached through this library's
 * dependency on liblua5.1, so the host binds every entry by this one module name.
 *
 * The one rule that shapes this library: a Lua error (a longjmp) must never cross a managed
 * frame. Host functions therefore never call lua_error themselves: they return a negative
 * marker and the trampoline raises in C, after the managed frame is gone. Entries that may
 * raise when called from the host (metamethods, calls) have protected forms (hal_*) that
 * return a status instead.
 *
 * The parts: heap.c (the collector and allocator around host code, protected calls),
 * trampolines.c (host functions as plain C functions), protected.c (protected forms),
 * members.c (member access of binding classes), bundle_key.c (the bundle key); this file
 * holds logging, loading and the vector entries. halcyon_internal.h is what they share.
 */

#include "halcyon_internal.h"

#include <string.h>

static hal_logfn g_log;
hal_excfn g_exception;

void hal_log(int level, const char *text)
{
    if (g_log) g_log(level, text, (int)strlen(text));
}

/* ---------------------------------------------------------------------------------------
 * Loading and callbacks.
 * ------------------------------------------------------------------------------------- */

HAL_EXPORT int luaL_loadbufferPtr(lua_State *L, const char *buff, size_t size, const char *name)
{
    return luaL_loadbuffer(L, buff, size, name);
}

HAL_EXPORT void exp_init_HostLog(hal_logfn fn) { g_log = fn; }
HAL_EXPORT void exp_init_HostException(hal_excfn fn) { g_exception = fn; }

/* A cost reference for the host's boundary benchmark: the same work as the benchmark's host
 * function, done by a plain C function. */
static int hal_bench_add(lua_State *L)
{
    lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
    return 1;
}

HAL_EXPORT void hal_push_bench_function(lua_State *L) { lua_pushcfunction(L, hal_bench_add); }

/* Vectors crossing the boundary: one call in place of a handful per component. */

/* Raw reads of n number fields (names: each ended by a NUL) of the table at idx into out; anything
 * but a number reads 0. Bit i of the result is set when field i is absent and the table has a
 * metatable: the caller reads that one again with metamethods. */
HAL_EXPORT int hal_rawnumbers(lua_State *L, int idx, const char *names, int n, double *out)
{
    int t = absindex(L, idx), again = 0, meta = -1;
    for (int i = 0; i < n; i++) {
        size_t len = strlen(names);
        lua_pushlstring(L, names, len);
        lua_rawget(L, t);
        if (take_number_field(L, t, &out[i], &meta)) again |= 1 << i;
        names += len + 1;
    }
    return again;
}

/* Pushes the global function named (raw read; through the globals' metatable when absent) and n
 * numbers after it, ready for a protected call. */
HAL_EXPORT void hal_pushglobalnumbers(lua_State *L, const char *name, int n, const double *values)
{
    lua_pushstring(L, name);
    lua_rawget(L, LUA_GLOBALSINDEX);
    if (lua_type(L, -1) == LUA_TNIL && lua_getmetatable(L, LUA_GLOBALSINDEX)) {
        lua_pop(L, 2);
        lua_getfield(L, LUA_GLOBALSINDEX, name);
    }
    for (int i = 0; i < n; i++) lua_pushnumber(L, values[i]);
}
