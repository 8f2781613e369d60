using System.Runtime.CompilerServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The script functions a tween calls back, kept as registry references while the tween
/// lives: a replaced callback and, once the tween is killed, all of them are released, so a game
/// that makes many tweens does not fill the registry.</summary>
internal static class TweenScriptCallbacks
{
    private sealed class Kept
    {
        public readonly Dictionary<string, (IntPtr State, LUACALLBACKFUNC Callback)> slots = [];
    }

    private static readonly ConditionalWeakTable<Tween, Kept> s_kept = new();

    /// <summary>Calls for the callback of <paramref name="slot"/>, or no call when the argument is not a function.</summary>
    public static Action? Keep(IntPtr L, Tween tween, string slot, int position)
    {
        Kept kept = s_kept.GetValue(tween, t =>
        {
            t.Released += ReleaseAll;
            return new Kept();
        });
        if (kept.slots.Remove(slot, out var old)) Release(old.State, old.Callback);
        LUACALLBACKFUNC? callback = tween.isActive ? Funcs.GetCallback(L, position) : null;
        if (callback is null) return null;
        // The main state owns the registry, also when the call came from a coroutine.
        kept.slots[slot] = (wLua.L?.L ?? L, callback);
        return callback.Call;
    }

    private static void ReleaseAll(Tween tween)
    {
        if (!s_kept.TryGetValue(tween, out Kept? kept)) return;
        foreach (var (state, callback) in kept.slots.Values) Release(state, callback);
        kept.slots.Clear();
        s_kept.Remove(tween);
    }

    // Only in the state that made the reference: a closed state took its references with it.
    private static void Release(IntPtr owner, LUACALLBACKFUNC callback)
    {
        if (wLua.L is LuaState state && state.L == owner && owner != IntPtr.Zero && callback.funcRef != LUAREF.LUA_NOREF)
        {
            LuaDLL.luaL_unref(owner, LuaDLL.LUA_REGISTRYINDEX, callback.funcRef);
        }
        callback.funcRef = LUAREF.LUA_NOREF;
    }
}
