/*
 * halcyon: the native runtime of the Orin host.
 *
 * Linked with the distribution's Lua 5.1; the Lua C API is reached through this library's
 * dependency on liblua5.1, so the host binds every entry by this one module name.
 *
 * The one rule that shapes this file: a Lua error (a longjmp) must never cross a managed
 * frame. Host functions therefore never call lua_error themselves: they return a negative
 * marker and the trampoline raises in C, after the managed frame is gone. Entries that may
 * raise when called from the host (metamethods, calls) have protected forms (hal_*) that
 * return a status instead.
 */
#include <lauxlib.h>
#include <lua.h>
#include <lualib.h>
#if defined(__has_include)
#if __has_include(<luajit.h>)
#include <luajit.h> /* LUAJIT_VERSION: the LuaJIT build has neither the 5.1.5 layout nor lua_setlevel */
#endif
#endif
#include <stdint.h>
#include <stdio.h>
#include <stdlib.h>
#include <string.h>

#define HAL_EXPORT __attribute__((visibility("default")))

typedef int (*hal_hostfn)(lua_State *L);
typedef void (*hal_logfn)(int level, const char *text, int len);
typedef void (*hal_excfn)(const char *text, int len);

static hal_logfn g_log;
static hal_excfn g_exception;
static lua_State *g_state;

static void hal_log(int level, const char *text)
{
    if (g_log) g_log(level, text, (int)strlen(text));
}

/* ---------------------------------------------------------------------------------------
 * The collector and the allocator around host code.
 *
 * Lua 5.1 runs finalizers (__gc) from inside any allocation that starts a collection step,
 * without protection, and raises memory errors from inside any allocation. Either would be a
 * longjmp over the managed frames of host code. So while host code runs (a host function's
 * body, or the host between script calls) the collection is held off and the allocator does
 * not refuse; both resume when script code runs again, inside the host's protected calls,
 * where an error is caught. A state made by hal_newstate carries a hal_heap as the
 * allocator's user data.
 * ------------------------------------------------------------------------------------- */

/* Nested host-to-script entries (protected calls and resumes made by host code) are bounded,
 * so a script cannot exhaust the native stack through chains that Lua does not count (a
 * coroutine resumed by the host starts its own count of C levels). */
#ifdef LUAI_MAXCCALLS
#define HAL_MAX_DEPTH LUAI_MAXCCALLS
#else
#define HAL_MAX_DEPTH 200
#endif

typedef struct hal_heap {
    size_t used;        /* bytes the state holds; equals the collector's total */
    size_t limit;       /* 0: none */
    size_t *threshold;  /* the collector's threshold, when the state's layout was recognised */
    size_t actual;      /* the collector's own threshold while it is held off */
    int held;           /* host code is running */
    int depth;          /* host-to-script entries in progress */
    lua_State *main;    /* the main thread */
    lua_State *current; /* the thread whose host function is running, or NULL */
} hal_heap;

static void *hal_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    hal_heap *h = (hal_heap *)ud;
    if (nsize == 0) {
        free(ptr);
        h->used -= osize;
        return NULL;
    }
    /* Only script code is refused: host code cannot take a memory error. */
    if (h->limit != 0 && !h->held && nsize > osize && h->used - osize + nsize > h->limit) return NULL;
    void *p = realloc(ptr, nsize);
    if (p != NULL) h->used = h->used - osize + nsize;
    return p;
}

static inline hal_heap *heap_by_allocator(lua_State *L)
{
    void *ud;
    return lua_getallocf(L, &ud) == hal_alloc ? (hal_heap *)ud : NULL;
}

#ifndef LUAJIT_VERSION
/* The head of Lua 5.1.5's lua_State and global_State, enough to reach the collector's
 * threshold. hal_newstate checks the layout against values it knows before using it. */
struct hal_GCheader { void *next; unsigned char tt, marked; };
struct hal_lua_State {
    void *next; unsigned char tt, marked, status;
    void *top, *base;
    void *l_G;
};
struct hal_global_State {
    void **hash; unsigned int nuse; int size;
    lua_Alloc frealloc;
    void *ud;
    unsigned char currentwhite, gcstate;
    int sweepstrgc;
    void *rootgc, **sweepgc, *gray, *grayagain, *weak, *tmudata;
    char *buffer; size_t n, buffsize;
    size_t GCthreshold;
    size_t totalbytes;
};

static size_t *find_threshold(lua_State *L, hal_heap *h)
{
    struct hal_global_State *g = (struct hal_global_State *)((struct hal_lua_State *)L)->l_G;
    if (g == NULL || g->frealloc != hal_alloc || g->ud != h || g->totalbytes != h->used) return NULL;
    return &g->GCthreshold;
}

/* The heap of the last state whose layout was recognised, found from a thread without a call
 * into the runtime (every host function call asks). */
static void *g_cached_G;
static hal_heap *g_cached_heap;

static inline hal_heap *heap_of(lua_State *L)
{
    if (g_cached_G != NULL && ((struct hal_lua_State *)L)->l_G == g_cached_G) return g_cached_heap;
    return heap_by_allocator(L);
}

static void cache_heap(lua_State *L, hal_heap *h)
{
    g_cached_G = h && h->threshold ? ((struct hal_lua_State *)L)->l_G : NULL;
    g_cached_heap = h;
}

static void forget_heap(hal_heap *h)
{
    if (g_cached_heap != h) return;
    g_cached_G = NULL;
    g_cached_heap = NULL;
}
#else
/* LuaJIT (64-bit pointers): the thread's head is a GC header and two bytes, then the global
 * state's address; the global state holds the allocator and its user data, followed by the
 * collector's byte count and threshold. The global state sits in the same block as the main
 * thread, which bounds the search before anything is read through it. */
static size_t *find_threshold(lua_State *L, hal_heap *h)
{
    if (sizeof(void *) != 8) return NULL;
    char *g = *(char **)((char *)L + 16);
    if (g <= (char *)L || g > (char *)L + 512) return NULL;
    void **w = (void **)g;
    for (int i = 0; i < 8; i++) {
        if ((lua_Alloc)w[i] == hal_alloc && w[i + 1] == h && (size_t)w[i + 2] == h->used) return (size_t *)&w[i + 3];
    }
    return NULL;
}
static inline hal_heap *heap_of(lua_State *L) { return heap_by_allocator(L); }
static void cache_heap(lua_State *L, hal_heap *h) { (void)L; (void)h; }
static void forget_heap(hal_heap *h) { (void)h; }
#endif

#define HAL_NO_COLLECTION ((size_t)~(size_t)0 - 2)

/* Host code starts running; returns whether it was script code before. */
static inline int hold(lua_State *L, hal_heap *h)
{
    if (h == NULL || h->held) return 0;
    h->held = 1;
    if (h->threshold) {
        h->actual = *h->threshold;
        *h->threshold = HAL_NO_COLLECTION;
    } else {
        lua_gc(L, LUA_GCSTOP, 0);
    }
    return 1;
}

/* Script code runs again; returns whether host code held the collector. */
static inline int release(lua_State *L, hal_heap *h)
{
    if (h == NULL || !h->held) return 0;
    h->held = 0;
    if (h->threshold) *h->threshold = h->actual;
    else lua_gc(L, LUA_GCRESTART, 0);
    return 1;
}

static int p_step(lua_State *L)
{
    lua_gc(L, LUA_GCSTEP, 0);
    return 0;
}

/* Host code may have allocated while the collector was held off; the step it would have made
 * is made now, protected, so garbage made by host code alone is still collected. */
static void catch_up(lua_State *L, hal_heap *h)
{
    if (h->threshold == NULL || h->used < h->actual) return;
    if (lua_cpcall(L, p_step, NULL) != 0) {
        const char *msg = lua_tostring(L, -1);
        char text[512];
        snprintf(text, sizeof text, "a finalizer failed: %s", msg ? msg : "(error object is not a string)");
        hal_log(0, text);
        lua_pop(L, 1);
    }
}

/* The one way host code enters script code: bounded depth, collector running. */
static int protected_call(lua_State *L, int nargs, int nresults, int errfunc)
{
    hal_heap *h = heap_of(L);
    if (h == NULL) return lua_pcall(L, nargs, nresults, errfunc);
    if (h->depth >= HAL_MAX_DEPTH) {
        lua_pop(L, nargs + 1);
        lua_pushliteral(L, "C stack overflow");
        return LUA_ERRRUN;
    }
    h->depth++;
    int released = release(L, h);
    if (released) catch_up(L, h);
    int status = lua_pcall(L, nargs, nresults, errfunc);
    if (released) hold(L, h);
    h->depth--;
    return status;
}

HAL_EXPORT int hal_pcall(lua_State *L, int nargs, int nresults, int errfunc)
{
    return protected_call(L, nargs, nresults, errfunc);
}

/* lua_resume as host code calls it: a coroutine resumed by the host counts on from the C
 * levels of the thread that asked (as coroutine.resume does), within the same bound. */
HAL_EXPORT int hal_resume(lua_State *co, int nargs)
{
    hal_heap *h = heap_of(co);
    if (h == NULL) return lua_resume(co, nargs);
    if (h->depth >= HAL_MAX_DEPTH) {
        lua_settop(co, 0);
        lua_pushliteral(co, "C stack overflow");
        return LUA_ERRRUN;
    }
#ifndef LUAJIT_VERSION
    lua_setlevel(h->current ? h->current : h->main, co);
#endif
    h->depth++;
    lua_State *current = h->current;
    int released = release(co, h);
    if (released) catch_up(co, h);
    int status = lua_resume(co, nargs);
    if (released) hold(co, h);
    h->current = current;
    h->depth--;
    return status;
}

static int p_gc(lua_State *L)
{
    lua_pushinteger(L, lua_gc(L, (int)lua_tointeger(L, 1), (int)lua_tointeger(L, 2)));
    return 1;
}

/* lua_gc for host code: a collection runs finalizers, so it runs protected; stopping and
 * restarting act on the collector's own threshold while host code holds it. Returns -1 when
 * a finalizer failed (logged). */
HAL_EXPORT int hal_gc(lua_State *L, int what, int data)
{
    hal_heap *h = heap_of(L);
    if (h == NULL || !h->held) return lua_gc(L, what, data);
    switch (what) {
    case LUA_GCSTOP:
        if (h->threshold) h->actual = HAL_NO_COLLECTION;
        return 0;
    case LUA_GCRESTART:
        if (h->threshold) h->actual = h->used;
        return 0;
    case LUA_GCCOLLECT:
    case LUA_GCSTEP: {
        lua_pushcfunction(L, p_gc);
        lua_pushinteger(L, what);
        lua_pushinteger(L, data);
        int status = protected_call(L, 2, 1, 0);
        if (status != 0) {
            const char *msg = lua_tostring(L, -1);
            char text[512];
            snprintf(text, sizeof text, "a finalizer failed: %s", msg ? msg : "(error object is not a string)");
            hal_log(0, text);
            lua_pop(L, 1);
            return -1;
        }
        int r = (int)lua_tointeger(L, -1);
        lua_pop(L, 1);
        return r;
    }
    default:
        return lua_gc(L, what, data);
    }
}

/* A state whose allocator counts what it holds and can be limited; made held, as host code
 * is running. */
HAL_EXPORT lua_State *hal_newstate(void)
{
    hal_heap *h = (hal_heap *)calloc(1, sizeof *h);
    if (h == NULL) return NULL;
    h->held = 1;
    lua_State *L = lua_newstate(hal_alloc, h);
    if (L == NULL) {
        /* Some runtimes refuse an allocator of the host's (LuaJIT on 64-bit without 64-bit
         * collector references): their own state then, without the holds of this file. */
        free(h);
        static int warned;
        if (!warned) {
            warned = 1;
            hal_log(2, "halcyon: the runtime refused the host's allocator; finalizer and memory errors are not held off");
        }
        return luaL_newstate();
    }
    h->main = L;
    h->threshold = find_threshold(L, h);
    cache_heap(L, h);
    if (h->threshold) {
        h->actual = *h->threshold;
        *h->threshold = HAL_NO_COLLECTION;
    } else {
        static int warned;
        if (!warned) {
            warned = 1;
            hal_log(2, "halcyon: the collector's layout is not the expected one; host code stops and restarts it instead");
        }
        lua_gc(L, LUA_GCSTOP, 0);
    }
    return L;
}

HAL_EXPORT void hal_close(lua_State *L)
{
    hal_heap *h = heap_of(L);
    lua_close(L);
    if (h != NULL) forget_heap(h);
    free(h);
}

/* Scripts are refused memory past this many bytes (0: no limit); host code never is. */
HAL_EXPORT void hal_set_memory_limit(lua_State *L, size_t bytes)
{
    hal_heap *h = heap_of(L);
    if (h) h->limit = bytes;
}

HAL_EXPORT size_t hal_memory_used(lua_State *L)
{
    hal_heap *h = heap_of(L);
    return h ? h->used : 0;
}

HAL_EXPORT int hal_depth(lua_State *L)
{
    hal_heap *h = heap_of(L);
    return h ? h->depth : 0;
}

/* ---------------------------------------------------------------------------------------
 * Trampolines. A host function must reach Lua as a plain C function without upvalues, so
 * each distinct host pointer is given one of a fixed set of trampolines; each reads its
 * pointer from a slot. Past the last slot the pointer travels as an upvalue instead.
 * ------------------------------------------------------------------------------------- */

#define HAL_SLOT_COUNT 4096
static hal_hostfn g_slots[HAL_SLOT_COUNT];
static int g_slots_used;

static inline int hal_dispatch(lua_State *L, hal_hostfn fn)
{
    hal_heap *h = heap_of(L);
    int held = hold(L, h);
    lua_State *current = NULL;
    if (h) {
        current = h->current;
        h->current = L;
    }
    int n = fn(L);
    if (h) h->current = current;
    if (held) release(L, h);
    if (n < 0) return lua_error(L); /* the host pushed the error value */
    return n;
}

#define T3(x, y, z) \
    static int tramp_##x##y##z(lua_State *L) { return hal_dispatch(L, g_slots[0x##x##y##z]); }
#define T2(x, y) T3(x, y, 0) T3(x, y, 1) T3(x, y, 2) T3(x, y, 3) T3(x, y, 4) T3(x, y, 5) \
    T3(x, y, 6) T3(x, y, 7) T3(x, y, 8) T3(x, y, 9) T3(x, y, a) T3(x, y, b) T3(x, y, c) \
    T3(x, y, d) T3(x, y, e) T3(x, y, f)
#define T1(x) T2(x, 0) T2(x, 1) T2(x, 2) T2(x, 3) T2(x, 4) T2(x, 5) T2(x, 6) T2(x, 7) \
    T2(x, 8) T2(x, 9) T2(x, a) T2(x, b) T2(x, c) T2(x, d) T2(x, e) T2(x, f)
T1(0) T1(1) T1(2) T1(3) T1(4) T1(5) T1(6) T1(7) T1(8) T1(9) T1(a) T1(b) T1(c) T1(d) T1(e) T1(f)

#define R3(x, y, z) tramp_##x##y##z,
#define R2(x, y) R3(x, y, 0) R3(x, y, 1) R3(x, y, 2) R3(x, y, 3) R3(x, y, 4) R3(x, y, 5) \
    R3(x, y, 6) R3(x, y, 7) R3(x, y, 8) R3(x, y, 9) R3(x, y, a) R3(x, y, b) R3(x, y, c) \
    R3(x, y, d) R3(x, y, e) R3(x, y, f)
#define R1(x) R2(x, 0) R2(x, 1) R2(x, 2) R2(x, 3) R2(x, 4) R2(x, 5) R2(x, 6) R2(x, 7) \
    R2(x, 8) R2(x, 9) R2(x, a) R2(x, b) R2(x, c) R2(x, d) R2(x, e) R2(x, f)
static const lua_CFunction g_trampolines[HAL_SLOT_COUNT] = {
    R1(0) R1(1) R1(2) R1(3) R1(4) R1(5) R1(6) R1(7) R1(8) R1(9) R1(a) R1(b) R1(c) R1(d) R1(e) R1(f)
};

/* Open addressing from host pointer to slot; twice the slots so probes stay short. */
#define HAL_MAP_SIZE (HAL_SLOT_COUNT * 2)
static hal_hostfn g_map_keys[HAL_MAP_SIZE];
static int g_map_slots[HAL_MAP_SIZE];

static int hal_slot_for(hal_hostfn fn)
{
    uintptr_t h = ((uintptr_t)fn >> 4) * 2654435761u;
    for (int i = 0; i < HAL_MAP_SIZE; i++) {
        int at = (int)((h + (uintptr_t)i) % HAL_MAP_SIZE);
        if (g_map_keys[at] == fn) return g_map_slots[at];
        if (g_map_keys[at] == NULL) {
            if (g_slots_used >= HAL_SLOT_COUNT) return -1;
            int slot = g_slots_used++;
            g_slots[slot] = fn;
            g_map_keys[at] = fn;
            g_map_slots[at] = slot;
            return slot;
        }
    }
    return -1;
}

static int tramp_upvalue(lua_State *L)
{
    return hal_dispatch(L, (hal_hostfn)lua_touserdata(L, lua_upvalueindex(1)));
}

HAL_EXPORT void lua_pushstdcallcfunction(lua_State *L, hal_hostfn fn)
{
    int slot = hal_slot_for(fn);
    if (slot >= 0) {
        lua_pushcfunction(L, g_trampolines[slot]);
        return;
    }
    static int warned;
    if (!warned) {
        warned = 1;
        hal_log(2, "halcyon: trampoline slots exhausted; further host functions carry an upvalue");
    }
    lua_pushlightuserdata(L, (void *)fn);
    lua_pushcclosure(L, tramp_upvalue, 1);
}

HAL_EXPORT int hal_trampoline_count(void) { return g_slots_used; }

/* ---------------------------------------------------------------------------------------
 * Loading and callbacks.
 * ------------------------------------------------------------------------------------- */

HAL_EXPORT int luaL_loadbufferPtr(lua_State *L, const char *buff, size_t size, const char *name)
{
    return luaL_loadbuffer(L, buff, size, name);
}

HAL_EXPORT void exp_init_HostLog(hal_logfn fn) { g_log = fn; }
HAL_EXPORT void exp_init_HostException(hal_excfn fn) { g_exception = fn; }

/* ---------------------------------------------------------------------------------------
 * Protected forms of the entries that may raise. Each returns the status of lua_pcall; on
 * failure the error value stands where the result would have been.
 * ------------------------------------------------------------------------------------- */

static int absindex(lua_State *L, int idx)
{
    return (idx > 0 || idx <= LUA_REGISTRYINDEX) ? idx : lua_gettop(L) + idx + 1;
}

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

static int p_gettable(lua_State *L) { lua_gettable(L, 1); return 1; }
static int p_settable(lua_State *L) { lua_settable(L, 1); return 0; }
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

/* A cost reference for the host's boundary benchmark: the same work as the benchmark's host
 * function, done by a plain C function. */
static int hal_bench_add(lua_State *L)
{
    lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
    return 1;
}

HAL_EXPORT void hal_push_bench_function(lua_State *L) { lua_pushcfunction(L, hal_bench_add); }

/* ---------------------------------------------------------------------------------------
 * Member access for binding classes. Each maker takes a method table (whose metatable chain
 * reaches the base classes) and returns the metamethod. Names follow the binding rules:
 * a method X, else the property reader "get_X"; writes go to "set_X".
 * ------------------------------------------------------------------------------------- */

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

/* The host function behind a trampoline, or NULL for any other C function. Scanned once per
 * class and member, when the accessor is first cached. */
static hal_hostfn host_of(lua_CFunction f)
{
    for (int i = 0; i < g_slots_used; i++) {
        if (g_trampolines[i] == f) return g_slots[i];
    }
    return NULL;
}

/* Caches the accessor on top under the key at 2 in the closure's cache (upvalue 2): a host
 * accessor as its host pointer, so later accesses call it in this frame without a second
 * Lua call; anything else as the function itself. The accessor stays on top. */
static void cache_accessor(lua_State *L)
{
    lua_CFunction cf = lua_tocfunction(L, -1);
    hal_hostfn host = cf ? host_of(cf) : NULL;
    lua_pushvalue(L, 2);
    if (host) lua_pushlightuserdata(L, (void *)host);
    else lua_pushvalue(L, -2);
    lua_rawset(L, lua_upvalueindex(2));
}

/* Calls the getter on top (a cached host pointer or a function) for self at 1. */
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
        lua_remove(L, 2); /* self, value */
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

static int member_read(lua_State *L, int is_class)
{
    /* self, key */
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    int cached = lua_type(L, -1);
    if (cached == LUA_TLIGHTUSERDATA) {
        /* the hot path: a cached host getter, called in this frame */
        hal_hostfn fn = (hal_hostfn)lua_touserdata(L, -1);
        lua_settop(L, is_class ? 0 : 1);
        return hal_dispatch(L, fn);
    }
    if (cached != LUA_TNIL) return call_getter(L, is_class);
    lua_pop(L, 1);
    lua_pushvalue(L, 2);
    lua_gettable(L, lua_upvalueindex(1));
    if (!lua_isnil(L, -1)) return 1;
    lua_pop(L, 1);
    if (lua_type(L, 2) == LUA_TSTRING) {
        if (push_accessor(L, "get_", 2)) {
            cache_accessor(L);
            return call_getter(L, is_class);
        }
        lua_pop(L, 1);
    }
    lua_pushstring(L, "unknown member '");
    lua_pushvalue(L, 2);
    if (lua_type(L, -1) != LUA_TSTRING && lua_type(L, -1) != LUA_TNUMBER) {
        lua_pop(L, 1);
        lua_pushstring(L, luaL_typename(L, 2));
    }
    lua_pushfstring(L, "' read on class '%s'", class_name_of(L, 1, is_class));
    lua_concat(L, 3);
    luaL_where(L, 1);
    lua_insert(L, -2);
    lua_concat(L, 2);
    return lua_error(L);
}

static int member_write(lua_State *L, int is_class)
{
    /* self, key, value */
    lua_settop(L, 3);
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(2));
    if (!lua_isnil(L, -1)) return call_setter(L, is_class);
    lua_pop(L, 1);
    if (lua_type(L, 2) == LUA_TSTRING) {
        if (push_accessor(L, "set_", 2)) {
            cache_accessor(L);
            return call_setter(L, is_class);
        }
        lua_pop(L, 1);
    }
    lua_pushstring(L, "unknown member '");
    lua_pushvalue(L, 2);
    if (lua_type(L, -1) != LUA_TSTRING && lua_type(L, -1) != LUA_TNUMBER) {
        lua_pop(L, 1);
        lua_pushstring(L, luaL_typename(L, 2));
    }
    lua_pushfstring(L, "' written on class '%s'", class_name_of(L, 1, is_class));
    lua_concat(L, 3);
    luaL_where(L, 1);
    lua_insert(L, -2);
    lua_concat(L, 2);
    return lua_error(L);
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

/* ---------------------------------------------------------------------------------------
 * The four integers of the bundle key. Defaults 7391 2846 5102 9637 (16 digits together);
 * the host may set them from the game's settings, and ORIN_ASSETBUNDLE_SECRET="a,b,c,d" in
 * the environment overrides both.
 * ------------------------------------------------------------------------------------- */

static int g_secret[4] = {7391, 2846, 5102, 9637};
static int g_secret_env_read;

static void read_secret_env(void)
{
    if (g_secret_env_read) return;
    g_secret_env_read = 1;
    const char *env = getenv("ORIN_ASSETBUNDLE_SECRET");
    if (!env || !*env) return;
    int v[4];
    char tail;
    if (sscanf(env, "%d,%d,%d,%d%c", &v[0], &v[1], &v[2], &v[3], &tail) == 4) {
        memcpy(g_secret, v, sizeof v);
    } else {
        hal_log(0, "halcyon: ORIN_ASSETBUNDLE_SECRET must be four integers separated by commas; using the settings");
        if (g_exception) {
            const char *msg = "invalid ORIN_ASSETBUNDLE_SECRET";
            g_exception(msg, (int)strlen(msg));
        }
    }
}

HAL_EXPORT void hal_set_assetbundle_secret(int a, int b, int c, int d)
{
    g_secret[0] = a;
    g_secret[1] = b;
    g_secret[2] = c;
    g_secret[3] = d;
    g_secret_env_read = 0; /* the environment still wins */
}

HAL_EXPORT int exp_assetbundle_secret1(void) { read_secret_env(); return g_secret[0]; }
HAL_EXPORT int exp_assetbundle_secret2(void) { read_secret_env(); return g_secret[1]; }
HAL_EXPORT int exp_assetbundle_secret3(void) { read_secret_env(); return g_secret[2]; }
HAL_EXPORT int exp_assetbundle_secret4(void) { read_secret_env(); return g_secret[3]; }

/* Vectors crossing the boundary: one call in place of a handful per component. */

/* Raw reads of n number fields (names: each ended by a NUL) of the table at idx into out; anything
 * but a number reads 0. Bit i of the result is set when field i is absent and the table has a
 * metatable: the caller reads that one again with metamethods. */
HAL_EXPORT int hal_rawnumbers(lua_State *L, int idx, const char *names, int n, double *out)
{
    int t = absindex(L, idx), again = 0, meta = -1;
    for (int i = 0; i < n; i++)
    {
        size_t len = strlen(names);
        lua_pushlstring(L, names, len);
        lua_rawget(L, t);
        int type = lua_type(L, -1);
        out[i] = type == LUA_TNUMBER ? lua_tonumber(L, -1) : 0.0;
        lua_pop(L, 1);
        if (type == LUA_TNIL)
        {
            if (meta < 0)
            {
                meta = lua_getmetatable(L, t);
                if (meta) lua_pop(L, 1);
            }
            if (meta) again |= 1 << i;
        }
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
    if (lua_type(L, -1) == LUA_TNIL && lua_getmetatable(L, LUA_GLOBALSINDEX))
    {
        lua_pop(L, 2);
        lua_getfield(L, LUA_GLOBALSINDEX, name);
    }
    for (int i = 0; i < n; i++) lua_pushnumber(L, values[i]);
}
