/* ---------------------------------------------------------------------------------------
 * Member access for binding classes. Each maker takes a method table (whose metatable chain
 * reaches the base classes) and returns the metamethod. Names follow the binding rules:
 * a method X, else the property reader "get_X"; writes go to "set_X".
 * ------------------------------------------------------------------------------------- */

#include "halcyon_internal.h"

static lua_State *g_state;

static const char *class_name_of(lua_State *L, int idx, int is_class)
{
    /* a handle's metatable is its class table; a class table names itself */
    if (is_class) {
        lua_getfield(L, idx, "name");
    } else if (lua_getmetatable(L, idx)) {
        lua_getfield(L, -1, "name");
        lua_remove(L, -2);
    } else {
        lua_pushnil(L);
    }
    const char *name = lua_type(L, -1) == LUA_TSTRING ? lua_tostring(L, -1) : "?";
    lua_pop(L, 1); /* the string stays alive in the class table */
    return name;
}

static int push_accessor(lua_State *L, const char *prefix, int key)
{
    lua_pushstring(L, prefix);
    lua_pushvalue(L, key);
    lua_concat(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    return lua_type(L, -1) == LUA_TFUNCTION;
}

/* The read cache (upvalue 2 of a reader) maps a member name to what reading it found: a host
 * getter as its host pointer, so later reads call it in this frame without a second Lua call;
 * a method (any function of the method table or its bases) as the function itself, so a method
 * read costs one raw look-up however deep its base class; any other getter wrapped in a
 * one-element table. The write cache maps names to setters, host ones as their pointer.
 * Members are resolved once per class and name: a method table changed after the first read of
 * a name is not seen for that name. */

/* Caches the accessor on top under the key at 2; the accessor stays on top. */
static void cache_accessor(lua_State *L, int is_reader)
{
    lua_CFunction cf = lua_tocfunction(L, -1);
    hal_hostfn host = cf ? host_of(cf) : NULL;
    lua_pushvalue(L, 2);
    if (host) {
        lua_pushlightuserdata(L, (void *)host);
    } else if (is_reader) {
        lua_createtable(L, 1, 0);
        lua_pushvalue(L, -3);
        lua_rawseti(L, -2, 1);
    } else {
        lua_pushvalue(L, -2);
    }
    lua_rawset(L, lua_upvalueindex(2));
}

/* Calls the getter on top (a host pointer or a function) for self at 1. */
static int call_getter(lua_State *L, int is_class)
{
    if (lua_type(L, -1) == LUA_TLIGHTUSERDATA) {
        hal_hostfn fn = (hal_hostfn)lua_touserdata(L, -1);
        lua_settop(L, is_class ? 0 : 1); /* a static getter takes no arguments */
        return hal_dispatch(L, fn);
    }
    if (is_class) {
        lua_call(L, 0, 1);
    } else {
        lua_pushvalue(L, 1);
        lua_call(L, 1, 1);
    }
    return 1;
}

/* Calls the setter on top for self at 1 and the value at 3. */
static int call_setter(lua_State *L, int is_class)
{
    if (lua_type(L, -1) == LUA_TLIGHTUSERDATA) {
        hal_hostfn fn = (hal_hostfn)lua_touserdata(L, -1);
        lua_settop(L, 3);
        lua_remove(L, 2);               /* self, value */
        if (is_class) lua_remove(L, 1); /* value */
        hal_dispatch(L, fn);
        return 0;
    }
    if (is_class) {
        lua_pushvalue(L, 3);
        lua_call(L, 1, 0);
    } else {
        lua_pushvalue(L, 1);
        lua_pushvalue(L, 3);
        lua_call(L, 2, 0);
    }
    return 0;
}

/* Raises "unknown member 'X' <what> on class 'C'" for the key at 2 of self at 1. */
static int unknown_member(lua_State *L, int is_class, const char *what)
{
    lua_pushstring(L, "unknown member '");
    lua_pushvalue(L, 2);
    if (lua_type(L, -1) != LUA_TSTRING && lua_type(L, -1) != LUA_TNUMBER) {
        lua_pop(L, 1);
        lua_pushstring(L, luaL_typename(L, 2));
    }
    lua_pushfstring(L, "' %s on class '%s'", what, class_name_of(L, 1, is_class));
    lua_concat(L, 3);
    luaL_where(L, 1);
    lua_insert(L, -2);
    lua_concat(L, 2);
    return lua_error(L);
}

static int member_read(lua_State *L, int is_class)
{
    /* self, key */
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    switch (lua_type(L, -1)) {
    case LUA_TLIGHTUSERDATA: {
        /* the hot path: a cached host getter (only those are cached as user data), called in
         * this frame; an instance getter reads only self at 1 and pushes its value above the
         * key, so the stack is left as it is */
        hal_hostfn fn = (hal_hostfn)lua_touserdata(L, -1);
        if (is_class) lua_settop(L, 0); /* a static getter takes no arguments */
        return hal_dispatch(L, fn);
    }
    case LUA_TFUNCTION:
        return 1; /* a method */
    case LUA_TTABLE:
        lua_rawgeti(L, -1, 1);
        return call_getter(L, is_class);
    default:
        break;
    }
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    int found = lua_type(L, -1);
    if (found == LUA_TFUNCTION) {
        lua_pushvalue(L, 2);
        lua_pushvalue(L, -2);
        lua_rawset(L, lua_upvalueindex(2));
        return 1;
    }
    if (found != LUA_TNIL) return 1; /* a plain value of the method table, read each time */
    lua_pop(L, 1);
    if (lua_type(L, 2) == LUA_TSTRING) {
        if (push_accessor(L, "get_", 2)) {
            cache_accessor(L, 1);
            return call_getter(L, is_class);
        }
        lua_pop(L, 1);
    }
    return unknown_member(L, is_class, "read");
}

static int member_write(lua_State *L, int is_class)
{
    /* self, key, value */
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    int cached = lua_type(L, -1);
    if (cached == LUA_TLIGHTUSERDATA && !is_class) {
        /* the hot path: a cached host setter on a handle, given self and the value */
        hal_hostfn fn = (hal_hostfn)lua_touserdata(L, -1);
        lua_settop(L, 3);
        lua_replace(L, 2);
        hal_dispatch(L, fn);
        return 0;
    }
    if (cached != LUA_TNIL) return call_setter(L, is_class);
    lua_pop(L, 1);
    if (lua_type(L, 2) == LUA_TSTRING) {
        if (push_accessor(L, "set_", 2)) {
            cache_accessor(L, 0);
            return call_setter(L, is_class);
        }
        lua_pop(L, 1);
    }
    return unknown_member(L, is_class, "written");
}

static int handle_index(lua_State *L) { return member_read(L, 0); }
static int handle_newindex(lua_State *L) { return member_write(L, 0); }
static int class_index(lua_State *L) { return member_read(L, 1); }
static int class_newindex(lua_State *L) { return member_write(L, 1); }

static int make_accessor(lua_State *L, lua_CFunction f)
{
    luaL_checktype(L, 1, LUA_TTABLE);
    lua_settop(L, 1);
    lua_newtable(L); /* accessors found so far, by member name */
    lua_pushcclosure(L, f, 2);
    return 1;
}

static int cs_index(lua_State *L) { return make_accessor(L, handle_index); }
static int cs_newindex(lua_State *L) { return make_accessor(L, handle_newindex); }
static int csmt_index(lua_State *L) { return make_accessor(L, class_index); }
static int csmt_newindex(lua_State *L) { return make_accessor(L, class_newindex); }

HAL_EXPORT void exp_setup_luastate(lua_State *L)
{
    g_state = L;
    lua_register(L, "cs_index", cs_index);
    lua_register(L, "cs_newindex", cs_newindex);
    lua_register(L, "csmt_index", csmt_index);
    lua_register(L, "csmt_newindex", csmt_newindex);
}

HAL_EXPORT void exp_clear_luastate(void) { g_state = NULL; }

HAL_EXPORT int hal_has_state(void) { return g_state != NULL; }
