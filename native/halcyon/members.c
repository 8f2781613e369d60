/* ---------------------------------------------------------------------------------------
 * Member access for binding classes. Each maker takes a method table (whose metatable chain
 * reaches the base classes) and returns the metamethod. Names follow the binding rules:
 * a method X, else the property reader "get_X"; writes go to "set_X".
 * ------------------------------------------------------------------------------------- */

#include "halcyon_internal.h"

#include <stdint.h>
#include <string.h>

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

/* Caches the accessor on top under the key at 2; the accessor stays on top. Returns the host
 * function behind it, or NULL. */
static hal_hostfn cache_accessor(lua_State *L, int is_reader)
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
    return host;
}

#ifndef LUAJIT_VERSION
/* The same cache in C, where the runtime's layout is known (upvalue 3 of every accessor): a name,
 * by the address of its interned string, to a host accessor's pointer or to a method's value (held
 * for the collector by a sequence of its own, upvalue 4). A name enters only once the read or
 * write cache (upvalue 2) holds it as a key, which keeps the string alive for the cache's life, so
 * one address is one name. A hit costs no call into the runtime. */
typedef struct member_entry {
    const void *name;
    hal_hostfn host;
    struct hal_TValue method; /* a method's value, kept alive by the sequence */
} member_entry;

typedef struct member_cache {
    int size; /* a power of two; at most half of it used */
    int used;
    int slots; /* methods held by the sequence */
    member_entry e[];
} member_cache;

#define MEMBER_CACHE_FIRST 16
#define MEMBER_CACHE_MOST  4096

static inline size_t member_hash(const void *name, int size)
{
    return (size_t)((((uintptr_t)name >> 4) * 2654435761u) & (uintptr_t)(size - 1));
}

static inline const member_entry *member_find(const member_cache *c, const void *name)
{
    for (size_t at = member_hash(name, c->size);; at = (at + 1) & (size_t)(c->size - 1)) {
        const member_entry *e = &c->e[at];
        if (e->name == name) return e;
        if (e->name == NULL) return NULL;
    }
}

static void member_put(member_cache *c, const member_entry *entry)
{
    size_t at = member_hash(entry->name, c->size);
    while (c->e[at].name != NULL) at = (at + 1) & (size_t)(c->size - 1);
    c->e[at] = *entry;
    c->used++;
}

/* The C cache of the running accessor (upvalue 3), or NULL. */
static inline member_cache *own_cache(lua_State *L)
{
    struct hal_TValue *v = own_upvalue(L, 3);
    return v->tt == LUA_TUSERDATA ? (member_cache *)udata_block(v) : NULL;
}

static member_cache *new_member_cache(lua_State *L, int size)
{
    size_t bytes = sizeof(member_cache) + (size_t)size * sizeof(member_entry);
    member_cache *c = (member_cache *)lua_newuserdata(L, bytes);
    memset(c, 0, bytes);
    c->size = size;
    return c;
}

/* Adds the name at 2 (a string) to the C cache: a host accessor, or else the function on top as a
 * method (kept at a new slot of the sequence). Full caches stay as they are; the Lua table still
 * answers those names. The stack is left as it was. */
static void remember_member(lua_State *L, hal_hostfn host)
{
    const void *name = g_stack_layout == 1 ? arg_string(L, 2) : NULL;
    if (name == NULL) return;
    member_cache *c = own_cache(L);
    if (c == NULL || member_find(c, name) != NULL) return;
    if ((c->used + 1) * 2 > c->size) {
        if (c->size >= MEMBER_CACHE_MOST) return;
        member_cache *bigger = new_member_cache(L, c->size * 2);
        for (int i = 0; i < c->size; i++)
            if (c->e[i].name != NULL) member_put(bigger, &c->e[i]);
        bigger->slots = c->slots;
        lua_replace(L, lua_upvalueindex(3));
        c = bigger;
    }
    member_entry entry = {name, host, {{NULL}, LUA_TNIL}};
    if (host == NULL) {
        entry.method = *((struct hal_TValue *)((struct hal_lua_State *)L)->top - 1);
        lua_pushvalue(L, -1);
        lua_rawseti(L, lua_upvalueindex(4), ++c->slots);
    }
    member_put(c, &entry);
}

/* The C cache's entry for the name at 2, or NULL. */
static inline const member_entry *cached_member(lua_State *L)
{
    if (g_stack_layout != 1) return NULL;
    const void *name = arg_string(L, 2);
    if (name == NULL) return NULL;
    const member_cache *c = own_cache(L);
    return c ? member_find(c, name) : NULL;
}
#else
static void remember_member(lua_State *L, hal_hostfn host)
{
    (void)L;
    (void)host;
}
#endif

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
#ifndef LUAJIT_VERSION
    const member_entry *e = cached_member(L);
    if (e != NULL) {
        if (e->host == NULL) {
            push_tvalue(L, &e->method); /* a method */
            return 1;
        }
        /* a host getter reads only self at 1 and pushes its value on top */
        if (is_class) lua_settop(L, 0); /* a static getter takes no arguments */
        return hal_dispatch(L, e->host);
    }
#endif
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
        remember_member(L, NULL);
        return 1;
    }
    if (found != LUA_TNIL) return 1; /* a plain value of the method table, read each time */
    lua_pop(L, 1);
    if (lua_type(L, 2) == LUA_TSTRING) {
        if (push_accessor(L, "get_", 2)) {
            hal_hostfn host = cache_accessor(L, 1);
            if (host) remember_member(L, host);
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
#ifndef LUAJIT_VERSION
    const member_entry *e = is_class ? NULL : cached_member(L);
    if (e != NULL) {
        /* a host setter on a handle (the only writes the C cache holds), given self and the value */
        lua_replace(L, 2);
        hal_dispatch(L, e->host);
        return 0;
    }
#endif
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
            hal_hostfn host = cache_accessor(L, 0);
            if (host && !is_class) remember_member(L, host);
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
#ifndef LUAJIT_VERSION
    new_member_cache(L, MEMBER_CACHE_FIRST);
    lua_newtable(L); /* the C cache's methods by slot */
    lua_pushcclosure(L, f, 4);
#else
    lua_pushcclosure(L, f, 2);
#endif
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
    hal_check_stack_layout(L);
}

HAL_EXPORT void exp_clear_luastate(void) { g_state = NULL; }

HAL_EXPORT int hal_has_state(void) { return g_state != NULL; }
