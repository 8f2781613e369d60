/* Values crossing the boundary in one call each: vectors and rectangles read from and built by
 * script values, and object handles. The field and constructor names are kept as Lua strings in
 * one registry table, so a crossing pushes them without hashing or interning them again. */

#include "halcyon_internal.h"

/* heap.c: the bounded, counted protected call that host code enters scripts through. */
int hal_pcall(lua_State *L, int nargs, int nresults, int errfunc);

/* The registry key of the names table (the address is the key). */
static char g_names_key;

static const char *const g_names[] = {
    "x", "y", "z", "w", "width", "height", "_Vector2Ctor_", "_Vector3Ctor_", "_Vector4Ctor_", "_RectCtor_",
};
#define NAME_COUNT ((int)(sizeof g_names / sizeof g_names[0]))
#define CTOR_BASE  7

/* By kind (0 vector2, 1 vector3, 2 vector4, 3 rectangle): how many fields, and their names. */
static const int g_field_count[4] = {2, 3, 4, 4};
static const int g_fields[4][4] = {{1, 2}, {1, 2, 3}, {1, 2, 3, 4}, {1, 2, 5, 6}};

static int p_make_names(lua_State *L)
{
    lua_pushlightuserdata(L, &g_names_key);
    lua_createtable(L, NAME_COUNT, 0);
    for (int i = 0; i < NAME_COUNT; i++) {
        lua_pushstring(L, g_names[i]);
        lua_rawseti(L, -2, i + 1);
    }
    lua_rawset(L, LUA_REGISTRYINDEX);
    return 0;
}

/* Pushes the names table; returns 0 (nothing pushed) when it has not been made in this state. */
static int push_names(lua_State *L)
{
    lua_pushlightuserdata(L, &g_names_key);
    lua_rawget(L, LUA_REGISTRYINDEX);
    if (lua_type(L, -1) == LUA_TTABLE) return 1;
    lua_pop(L, 1);
    return 0;
}

/* Makes the names table of this state (protected: it allocates). Returns 0 on success. */
HAL_EXPORT int hal_marshal_prepare(lua_State *L)
{
    if (push_names(L)) {
        lua_pop(L, 1);
        return 0;
    }
    int status = lua_cpcall(L, p_make_names, NULL);
    if (status != 0) lua_pop(L, 1); /* the error value */
    return status;
}

/* Raw reads of the number fields of the vector kind from the table at idx into out; anything but
 * a number reads 0. Returns -1 when the value is not a table or the names are not made yet (the
 * caller reads it the long way), else a mask: bit i is set when field i is absent and the table has
 * a metatable, so the caller reads that one again with metamethods. Allocates nothing, raises
 * nothing and calls nothing. */
HAL_EXPORT int hal_readvector(lua_State *L, int idx, int kind, double *out)
{
    int t = absindex(L, idx);
    if (kind < 0 || kind > 3 || lua_type(L, t) != LUA_TTABLE || !push_names(L)) return -1;
    int names = lua_gettop(L), again = 0, meta = -1;
    /* the values stay on the stack until the end: one settop instead of a pop per field */
    for (int i = 0; i < g_field_count[kind]; i++) {
        lua_rawgeti(L, names, g_fields[kind][i]);
        lua_rawget(L, t);
        int type;
#ifndef LUAJIT_VERSION
        if (g_stack_layout == 1) {
            /* the field's value on top, read in place: two calls less per field */
            const struct hal_TValue *v = (const struct hal_TValue *)((struct hal_lua_State *)L)->top - 1;
            type = v->tt;
            if (type == LUA_TNUMBER) {
                out[i] = v->value.n;
                continue;
            }
        } else
#endif
        {
            type = lua_type(L, -1);
            if (type == LUA_TNUMBER) {
                out[i] = lua_tonumber(L, -1);
                continue;
            }
        }
        out[i] = 0.0;
        if (type != LUA_TNIL) continue;
        if (meta < 0) {
            meta = lua_getmetatable(L, t);
            if (meta) lua_pop(L, 1);
        }
        if (meta) again |= 1 << i;
    }
    lua_settop(L, names - 1);
    return again;
}

#ifndef LUAJIT_VERSION
int g_stack_layout = -1;

static int g_upvalues_ok;

/* Called as a C closure with the upvalues 0.25 and a light user data of g_stack_layout. */
static int p_check_upvalues(lua_State *L)
{
    struct hal_lua_State *S = (struct hal_lua_State *)L;
    struct hal_CallInfo *ci = (struct hal_CallInfo *)S->ci;
    struct hal_CClosure *cl = ci->func->tt == LUA_TFUNCTION ? (struct hal_CClosure *)ci->func->value.gc : NULL;
    g_upvalues_ok = cl != NULL && ci->func + 1 == (struct hal_TValue *)S->base && cl->isC == 1 && cl->nupvalues == 2 &&
                    cl->f == p_check_upvalues && own_upvalue(L, 1)->tt == LUA_TNUMBER &&
                    own_upvalue(L, 1)->value.n == 0.25 && own_upvalue(L, 2)->tt == LUA_TLIGHTUSERDATA &&
                    own_upvalue(L, 2)->value.gc == (void *)&g_stack_layout &&
                    lua_touserdata(L, lua_upvalueindex(2)) == (void *)&g_stack_layout;
    return 0;
}

static int p_check_layout(lua_State *L)
{
    /* called with one light user data; a user data, a number and a string above it */
    void *block = lua_newuserdata(L, 3);
    lua_pushnumber(L, 0.5);
    lua_pushliteral(L, "x");
    struct hal_lua_State *S = (struct hal_lua_State *)L;
    struct hal_TValue *base = (struct hal_TValue *)S->base;
    g_stack_layout = sizeof(struct hal_TValue) == 16 && (struct hal_TValue *)S->top - base == lua_gettop(L) &&
                     lua_gettop(L) == 4 && base[0].tt == LUA_TLIGHTUSERDATA && base[1].tt == LUA_TUSERDATA &&
                     (char *)base[1].value.gc + HAL_UDATA_HEADER == (char *)block && udata_length(&base[1]) == 3 &&
                     base[2].tt == LUA_TNUMBER && base[2].value.n == 0.5 && base[3].tt == LUA_TSTRING &&
                     (char *)base[3].value.gc + HAL_TSTRING_HEADER == lua_tostring(L, 4);
    if (g_stack_layout != 1) return 0;
    push_tvalue(L, &base[2]);
    g_stack_layout = lua_gettop(L) == 5 && lua_type(L, 5) == LUA_TNUMBER && lua_tonumber(L, 5) == 0.5;
    lua_pushnumber(L, 0.25);
    lua_pushlightuserdata(L, &g_stack_layout);
    lua_pushcclosure(L, p_check_upvalues, 2);
    lua_call(L, 0, 0);
    g_stack_layout = g_stack_layout && g_upvalues_ok;
    return 0;
}

/* Looks the layout up once per process, in the state given (allocates a little, protected). */
void hal_check_stack_layout(lua_State *L)
{
    if (g_stack_layout < 0 && lua_cpcall(L, p_check_layout, NULL) != 0) {
        lua_pop(L, 1);
        g_stack_layout = 0;
    }
}

HAL_EXPORT int hal_reads_stack_directly(void) { return g_stack_layout == 1; }
#else
void hal_check_stack_layout(lua_State *L) { (void)L; }
HAL_EXPORT int hal_reads_stack_directly(void) { return 0; }
#endif

/* The slot number an object handle's block holds (its first int), with the block, for the full
 * user data at idx; -1 for any other value and for a user data too small to hold one. The host
 * checks the number against its table, so a user data that is not a handle reads as none. Read
 * straight from the stack where its layout was recognised (every generated instance function
 * asks for its argument 1). */
HAL_EXPORT int hal_handleslot(lua_State *L, int idx, void **block)
{
#ifndef LUAJIT_VERSION
    if (g_stack_layout == 1 && idx > 0) {
        struct hal_lua_State *S = (struct hal_lua_State *)L;
        struct hal_TValue *o = (struct hal_TValue *)S->base + (idx - 1);
        if (o >= (struct hal_TValue *)S->top || o->tt != LUA_TUSERDATA) return -1;
        if (udata_length(o) < sizeof(int)) return -1;
        *block = udata_block(o);
        return *(const int *)*block;
    }
#endif
    if (lua_type(L, idx) != LUA_TUSERDATA || lua_objlen(L, idx) < sizeof(int)) return -1;
    *block = lua_touserdata(L, idx);
    return *(const int *)*block;
}

/* Called protected when the constructor is not a raw global: the name at 1, then the components.
 * Reads the global with metamethods and calls it. */
static int p_construct(lua_State *L)
{
    int n = lua_gettop(L) - 1;
    lua_getfield(L, LUA_GLOBALSINDEX, lua_tostring(L, 1));
    lua_replace(L, 1);
    lua_call(L, n, 1);
    return 1;
}

/* Builds the script value of a vector kind through its constructor global, looked up on every call:
 * pushes the constructor and the components and makes the protected call with one result. Returns
 * its status; on failure the error value is left in the vector's place. Returns -1 with nothing
 * pushed when the names are not made yet. */
HAL_EXPORT int hal_pushvector(lua_State *L, int kind, const double *values)
{
    if (kind < 0 || kind > 3 || !push_names(L)) return -1;
    int n = g_field_count[kind];
    lua_rawgeti(L, -1, CTOR_BASE + kind);
    lua_remove(L, -2);
    lua_pushvalue(L, -1);
    lua_rawget(L, LUA_GLOBALSINDEX);
    if (lua_type(L, -1) == LUA_TNIL && lua_getmetatable(L, LUA_GLOBALSINDEX)) {
        /* name, nil, metatable: call p_construct(name, components...) instead */
        lua_pop(L, 2);
        lua_pushcfunction(L, p_construct);
        lua_insert(L, -2);
        for (int i = 0; i < n; i++) lua_pushnumber(L, values[i]);
        return hal_pcall(L, n + 1, 1, 0);
    }
    lua_remove(L, -2);
    for (int i = 0; i < n; i++) lua_pushnumber(L, values[i]);
    return hal_pcall(L, n, 1, 0);
}

/* A new object handle (a block of one int, for the host's slot number; its address is returned)
 * with the global class table named as its metatable. Returns 1 when the table was found raw and set; otherwise returns 0
 * with the handle and the raw value of that global (nil or another value) on top, for the caller
 * to finish. */
HAL_EXPORT int hal_newhandle(lua_State *L, const char *name, size_t len, void **block)
{
    *block = lua_newuserdata(L, sizeof(int));
    *(int *)*block = -1;
    lua_pushlstring(L, name, len);
    lua_rawget(L, LUA_GLOBALSINDEX);
    if (lua_type(L, -1) != LUA_TTABLE) return 0;
    lua_setmetatable(L, -2);
    return 1;
}
