/*
 * What the parts of halcyon share: the heap that holds the collector off while host code runs,
 * the dispatch every host function goes through, and the trampolines' slots. Internal to the
 * library; nothing here is exported.
 */
#ifndef HALCYON_INTERNAL_H
#define HALCYON_INTERNAL_H

#include <lauxlib.h>
#include <lua.h>
#include <lualib.h>
#if defined(__has_include)
#if __has_include(<luajit.h>)
#include <luajit.h> /* LUAJIT_VERSION: the LuaJIT build has neither the 5.1.5 layout nor lua_setlevel */
#endif
#endif
#include <stddef.h>

#define HAL_EXPORT __attribute__((visibility("default")))

typedef int (*hal_hostfn)(lua_State *L);
typedef void (*hal_logfn)(int level, const char *text, int len);
typedef void (*hal_excfn)(const char *text, int len);

/* The host's log (level 2: a warning, 3: information, else an error) and exception callback. */
void hal_log(int level, const char *text);
extern hal_excfn g_exception;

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
    size_t peak;        /* the most it held since the state was made or the peak was last reset */
    size_t limit;       /* 0: none */
    size_t *threshold;  /* the collector's threshold, when the state's layout was recognised */
    size_t actual;      /* the collector's own threshold while it is held off */
    int held;           /* host code is running */
    int depth;          /* host-to-script entries in progress */
    lua_State *main;    /* the main thread */
    lua_State *current; /* the thread whose host function is running, or NULL */
    void *pool[16];     /* free small blocks by size class (heap.c) */
    char *carve;        /* the unused rest of the newest pool chunk */
    char *carve_end;    /* its end */
    void *chunks;       /* every pool chunk, chained through its first word */
} hal_heap;

void *hal_alloc(void *ud, void *ptr, size_t osize, size_t nsize);

static inline hal_heap *heap_by_allocator(lua_State *L)
{
    void *ud;
    return lua_getallocf(L, &ud) == hal_alloc ? (hal_heap *)ud : NULL;
}

#ifndef LUAJIT_VERSION
/* The head of Lua 5.1.5's lua_State, enough to reach its global state and the running call. */
struct hal_lua_State {
    void *next;
    unsigned char tt, marked, status;
    void *top, *base;
    void *l_G;
    void *ci;
};

/* The heap of the last state whose layout was recognised, found from a thread without a call
 * into the runtime (every host function call asks). */
extern void *g_cached_G;
extern hal_heap *g_cached_heap;

static inline hal_heap *heap_of(lua_State *L)
{
    if (g_cached_G != NULL && ((struct hal_lua_State *)L)->l_G == g_cached_G) return g_cached_heap;
    return heap_by_allocator(L);
}
#else
static inline hal_heap *heap_of(lua_State *L) { return heap_by_allocator(L); }
#endif

#define HAL_NO_COLLECTION ((size_t) ~(size_t)0 - 2)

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

/* The one way host code enters script code: bounded depth, collector running. */
int protected_call(lua_State *L, int nargs, int nresults, int errfunc);

/* Runs a host function with the collector held and raises its error, if it returned the
 * marker, here in C after its managed frame is gone. */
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

/* Pushes fn as a plain C function (trampolines.c). */
HAL_EXPORT void lua_pushstdcallcfunction(lua_State *L, hal_hostfn fn);

/* Recognises once per process whether the arguments and upvalues of a running C function can be
 * read straight from the runtime's structures (marshal.c); called when a state is set up. */
void hal_check_stack_layout(lua_State *L);

#ifndef LUAJIT_VERSION
/* Lua 5.1.5's stack value, and the sizes of the headers that a full user data's block and a
 * string's characters follow. */
struct hal_TValue {
    union {
        void *gc;
        double n;
    } value;
    int tt;
};
#define HAL_UDATA_HEADER   40
#define HAL_TSTRING_HEADER 24

/* 1 when reading arguments and upvalues through the layouts here gives what the API gives, 0 when
 * it does not, -1 before the first look. */
extern int g_stack_layout;

/* The head of Lua 5.1.5's call record and the C function value it calls. */
struct hal_CallInfo {
    struct hal_TValue *base, *func;
};
struct hal_CClosure {
    void *next;
    unsigned char tt, marked, isC, nupvalues;
    void *gclist, *env;
    lua_CFunction f;
    struct hal_TValue upvalue[1];
};

/* Upvalue k (from 1) of the running C function. Only when g_stack_layout is 1. */
static inline struct hal_TValue *own_upvalue(lua_State *L, int k)
{
    struct hal_CallInfo *ci = (struct hal_CallInfo *)((struct hal_lua_State *)L)->ci;
    return &((struct hal_CClosure *)ci->func->value.gc)->upvalue[k - 1];
}

/* The size of the full user data in v, which must be one (the length field closes its header). */
static inline size_t udata_length(const struct hal_TValue *v)
{
    return *(const size_t *)((const char *)v->value.gc + HAL_UDATA_HEADER - sizeof(size_t));
}

/* The block of the full user data in v, which must be one. */
static inline void *udata_block(const struct hal_TValue *v) { return (char *)v->value.gc + HAL_UDATA_HEADER; }

/* Pushes a copy of v, as lua_pushvalue does (a C function has LUA_MINSTACK free slots); v must stay
 * reachable by the collector through something else. Only when g_stack_layout is 1. */
static inline void push_tvalue(lua_State *L, const struct hal_TValue *v)
{
    struct hal_lua_State *S = (struct hal_lua_State *)L;
    struct hal_TValue *top = (struct hal_TValue *)S->top;
    *top = *v;
    S->top = top + 1;
}

/* The string at argument idx (> 0) of the running C function, as the address of the interned
 * string (one address per distinct string while it lives), or NULL for anything else. Only when
 * g_stack_layout is 1. */
static inline const void *arg_string(lua_State *L, int idx)
{
    struct hal_lua_State *S = (struct hal_lua_State *)L;
    struct hal_TValue *o = (struct hal_TValue *)S->base + (idx - 1);
    return o < (struct hal_TValue *)S->top && o->tt == LUA_TSTRING ? o->value.gc : NULL;
}
#endif

/* The host function behind a trampoline, or NULL for any other C function. */
hal_hostfn host_of(lua_CFunction f);

static inline int absindex(lua_State *L, int idx)
{
    return (idx > 0 || idx <= LUA_REGISTRYINDEX) ? idx : lua_gettop(L) + idx + 1;
}

/* One raw number field read by the vector readers: the value on top is popped into *out (0 for
 * anything but a number). Returns 1 when it was absent and the table at t has a metatable, so the
 * caller reads it again with metamethods; *meta caches whether there is one (-1: not looked yet). */
static inline int take_number_field(lua_State *L, int t, double *out, int *meta)
{
    int type = lua_type(L, -1);
    *out = type == LUA_TNUMBER ? lua_tonumber(L, -1) : 0.0;
    lua_pop(L, 1);
    if (type != LUA_TNIL) return 0;
    if (*meta < 0) {
        *meta = lua_getmetatable(L, t);
        if (*meta) lua_pop(L, 1);
    }
    return *meta;
}

#endif
