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

#include "halcyon_internal.h"

#include <stdio.h>
#include <stdlib.h>
#include <string.h>

/* Small blocks (tables, strings, closures, the vectors scripts make every frame) come from
 * free lists by 16-byte size class, carved from 64 KiB chunks, so the churn of short-lived
 * values costs a pointer pop and push instead of the C heap's bookkeeping. The runtime passes
 * every block's exact size when it frees or resizes it, so the size alone says where a block
 * came from. Pool chunks are kept until the state is closed. */
#define POOL_STEP  16
#define POOL_MAX   256
#define POOL_CHUNK (64 * 1024)

static inline int pool_class(size_t size) { return (int)((size - 1) / POOL_STEP); }

static void *pool_take(hal_heap *h, size_t size)
{
    int c = pool_class(size);
    void *p = h->pool[c];
    if (p != NULL) {
        char *next = *(char **)p;
        h->pool[c] = next;
        /* The next block of this class was freed long ago (a collection's sweep) and is cold by
         * now; the runtime writes every byte of it soon after taking it. Fetched for writing while
         * the script works on this one, it is in the cache when it is taken. */
        if (next != NULL) {
            size_t block = (size_t)(c + 1) * POOL_STEP;
            for (size_t at = 0; at < block; at += 64) __builtin_prefetch(next + at, 1, 3);
        }
        return p;
    }
    size_t block = (size_t)(c + 1) * POOL_STEP;
    if ((size_t)(h->carve_end - h->carve) < block) {
        char *chunk = (char *)malloc(POOL_CHUNK);
        if (chunk == NULL) return NULL;
        *(void **)chunk = h->chunks;
        h->chunks = chunk;
        h->carve = chunk + POOL_STEP; /* keeps the blocks 16-byte aligned */
        h->carve_end = chunk + POOL_CHUNK;
    }
    p = h->carve;
    h->carve += block;
    return p;
}

static inline void pool_give(hal_heap *h, void *p, size_t size)
{
    int c = pool_class(size);
    *(void **)p = h->pool[c];
    h->pool[c] = p;
}

static void pool_release(hal_heap *h)
{
    for (void *chunk = h->chunks; chunk != NULL;) {
        void *next = *(void **)chunk;
        free(chunk);
        chunk = next;
    }
    h->chunks = NULL;
}

void *hal_alloc(void *ud, void *ptr, size_t osize, size_t nsize)
{
    hal_heap *h = (hal_heap *)ud;
    if (ptr == NULL) osize = 0;
    int pooled = osize != 0 && osize <= POOL_MAX;
    if (nsize == 0) {
        if (pooled) pool_give(h, ptr, osize);
        else free(ptr);
        h->used -= osize;
        return NULL;
    }
    /* Only script code is refused: host code cannot take a memory error. */
    if (h->limit != 0 && !h->held && nsize > osize && h->used - osize + nsize > h->limit) return NULL;
    void *p;
    if (nsize <= POOL_MAX) {
        if (pooled && pool_class(osize) == pool_class(nsize)) {
            p = ptr;
        } else if ((p = pool_take(h, nsize)) != NULL) {
            if (ptr != NULL) {
                memcpy(p, ptr, osize < nsize ? osize : nsize);
                if (pooled) pool_give(h, ptr, osize);
                else free(ptr);
            }
        } else if (ptr != NULL && nsize < osize) {
            /* a shrink must not fail: the larger block serves, later freed into the pool */
            p = ptr;
        } else {
            return NULL;
        }
    } else if (pooled) {
        p = malloc(nsize);
        if (p == NULL) return NULL;
        memcpy(p, ptr, osize);
        pool_give(h, ptr, osize);
    } else {
        p = realloc(ptr, nsize);
        if (p == NULL) return NULL;
    }
    h->used = h->used - osize + nsize;
    if (h->used > h->peak) h->peak = h->used;
    return p;
}

#ifndef LUAJIT_VERSION
/* The head of Lua 5.1.5's global_State, enough to reach the collector's threshold.
 * hal_newstate checks the layout against values it knows before using it. */
struct hal_global_State {
    void **hash;
    unsigned int nuse;
    int size;
    lua_Alloc frealloc;
    void *ud;
    unsigned char currentwhite, gcstate;
    int sweepstrgc;
    void *rootgc, **sweepgc, *gray, *grayagain, *weak, *tmudata;
    char *buffer;
    size_t n, buffsize;
    size_t GCthreshold;
    size_t totalbytes;
};

static size_t *find_threshold(lua_State *L, hal_heap *h)
{
    struct hal_global_State *g = (struct hal_global_State *)((struct hal_lua_State *)L)->l_G;
    if (g == NULL || g->frealloc != hal_alloc || g->ud != h || g->totalbytes != h->used) return NULL;
    return &g->GCthreshold;
}

void *g_cached_G;
hal_heap *g_cached_heap;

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
static void cache_heap(lua_State *L, hal_heap *h)
{
    (void)L;
    (void)h;
}
static void forget_heap(hal_heap *h) { (void)h; }
#endif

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
int protected_call(lua_State *L, int nargs, int nresults, int errfunc)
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
            hal_log(2,
                    "halcyon: the runtime refused the host's allocator; finalizer and memory errors are not held off");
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
            hal_log(2,
                    "halcyon: the collector's layout is not the expected one; host code stops and restarts it instead");
        }
        lua_gc(L, LUA_GCSTOP, 0);
    }
    return L;
}

HAL_EXPORT void hal_close(lua_State *L)
{
    hal_heap *h = heap_of(L);
    lua_close(L);
    if (h != NULL) {
        forget_heap(h);
        pool_release(h);
    }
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

/* The most the state held since it was made or since the last reset (the reset starts from now). */
HAL_EXPORT size_t hal_memory_peak(lua_State *L)
{
    hal_heap *h = heap_of(L);
    return h ? h->peak : 0;
}

HAL_EXPORT void hal_memory_reset_peak(lua_State *L)
{
    hal_heap *h = heap_of(L);
    if (h) h->peak = h->used;
}

HAL_EXPORT int hal_depth(lua_State *L)
{
    hal_heap *h = heap_of(L);
    return h ? h->depth : 0;
}
