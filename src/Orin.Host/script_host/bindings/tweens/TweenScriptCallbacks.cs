using System.Runtime.CompilerServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The script functions a tween calls back, kept while the tween lives: a replaced callback
/// and, once the tween is killed, all of them are released, so a game that makes many tweens does
/// not fill the registry. A tween that outlives its game calls nothing in the next one.</summary>
internal static class TweenScriptCallbacks
{
    private sealed class Kept
    {
        public readonly Dictionary<string, LUACALLBACKFUNC> slots = [];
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
        if (kept.slots.Remove(slot, out LUACALLBACKFUNC? old)) old.Release();
        LUACALLBACKFUNC? callback = tween.isActive ? Funcs.GetCallback(L, position) : null;
        if (callback is null) return null;
        kept.slots[slot] = callback;
        return callback.Call;
    }

    private static void ReleaseAll(Tween tween)
    {
        if (!s_kept.TryGetValue(tween, out Kept? kept)) return;
        foreach (LUACALLBACKFUNC callback in kept.slots.Values) callback.Release();
        kept.slots.Clear();
        s_kept.Remove(tween);
    }
}
