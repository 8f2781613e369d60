/* ---------------------------------------------------------------------------------------
 * Trampolines. A host function must reach Lua as a plain C function without upvalues, so
 * each distinct host pointer is given one of a fixed set of trampolines; each reads its
 * pointer from a slot. Past the last slot the pointer travels as an upvalue instead.
 * ------------------------------------------------------------------------------------- */

#include "halcyon_internal.h"

#include <stdint.h>

#define HAL_SLOT_COUNT 4096
static hal_hostfn g_slots[HAL_SLOT_COUNT];
static int g_slots_used;

/* clang-format off */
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
/* clang-format on */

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

static int tramp_upvalue(lua_State *L) { return hal_dispatch(L, (hal_hostfn)lua_touserdata(L, lua_upvalueindex(1))); }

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

/* Scanned once per class and member, when an accessor is first cached. */
hal_hostfn host_of(lua_CFunction f)
{
    for (int i = 0; i < g_slots_used; i++) {
        if (g_trampolines[i] == f) return g_slots[i];
    }
    return NULL;
}
