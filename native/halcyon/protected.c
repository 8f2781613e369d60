/* ---------------------------------------------------------------------------------------
 * Protected forms of the entries that may raise. Each returns the status of lua_pcall; on
 * failure the error value stands where the result would have been.
 * ------------------------------------------------------------------------------------- */

#include "halcyon_internal.h"

/* The helper closures are made once per state and kept in the registry, so a protected
 * access allocates nothing. */
static void push_helper(lua_State *L, lua_CFunction f)
{
    lua_pushlightuserdata(L, (void *)f);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_type(L, -1) == LUA_TFUNCTION) return;
    lua_pop(L, 1);
    lua_pushcfunction(L, f);
    lua_pushlightuserdata(L, (void *)f);
    lua_pushvalue(L, -2);
    lua_rawset(L, LUA_REGISTRYINDEX);
}

static int p_gettable(lua_State *L)
{
    lua_gettable(L, 1);
    return 1;
}
static int p_settable(lua_State *L)
{
    lua_settable(L, 1);
    return 0;
}
static int p_next(lua_State *L)
{
    lua_settop(L, 2);
    if (lua_next(L, 1)) return 2;
    lua_pushnil(L);
    return 1;
}

/* ... key  ->  ... t[key] */
HAL_EXPORT int hal_gettable(lua_State *L, int idx)
{
    int t = absindex(L, idx);
    push_helper(L, p_gettable);
    lua_pushvalue(L, t);
    lua_pushvalue(L, -3);
    int status = protected_call(L, 2, 1, 0);
    lua_replace(L, -2);
    return status;
}

/* ...  ->  ... t[k] */
HAL_EXPORT int hal_getfield(lua_State *L, int idx, const char *k, size_t len)
{
    int t = absindex(L, idx);
    lua_pushlstring(L, k, len);
    return hal_gettable(L, t);
}

/* ... key value  ->  ...   (the error value is left on failure) */
HAL_EXPORT int hal_settable(lua_State *L, int idx)
{
    int t = absindex(L, idx);
    push_helper(L, p_settable);
    lua_insert(L, -3);
    lua_pushvalue(L, t);
    lua_insert(L, -3);
    return protected_call(L, 3, 0, 0);
}

/* ... value  ->  ... */
HAL_EXPORT int hal_setfield(lua_State *L, int idx, const char *k, size_t len)
{
    int t = absindex(L, idx);
    lua_pushlstring(L, k, len);
    lua_insert(L, -2);
    return hal_settable(L, t);
}

/* ... key  ->  ... key' value (returns 1) | ... (returns 0) | ... err (returns -status) */
HAL_EXPORT int hal_next(lua_State *L, int idx)
{
    int t = absindex(L, idx);
    push_helper(L, p_next);
    lua_pushvalue(L, t);
    lua_pushvalue(L, -3);
    int status = protected_call(L, 2, 2, 0);
    if (status != 0) {
        lua_replace(L, -2); /* error replaces the key */
        return -status;
    }
    if (lua_isnil(L, -2)) {
        lua_pop(L, 3);
        return 0;
    }
    lua_remove(L, -3);
    return 1;
}
