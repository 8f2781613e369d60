using System.Runtime.CompilerServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Script functions added to the widgets' event lists: each is kept through
/// <see cref="LUACALLBACKFUNC"/>, called with the event's value, and let go when a script removes it.</summary>
internal static class ScriptListeners
{
    private sealed record Entry(LUACALLBACKFUNC Function, Delegate Action);

    private static readonly ConditionalWeakTable<object, List<Entry>> entries = new();

    public static int Add(IntPtr L, UIEvent list) => AddEntry(L, list, kept =>
    {
        Action a = () => Call(kept, static _ => 0);
        list.AddListener(a);
        return a;
    });

    public static int Add<T>(IntPtr L, UIEvent<T> list, Action<IntPtr, T> push) => AddEntry(L, list, kept =>
    {
        Action<T> a = v => Call(kept, s =>
        {
            push(s, v);
            return 1;
        });
        list.AddListener(a);
        return a;
    });

    /// <summary>Removes every entry of the function at argument 2; <paramref name="remove"/> takes the listener off the list.</summary>
    public static int Remove(IntPtr L, object list, Action<Delegate> remove)
    {
        if (!LuaDLL.lua_isfunction(L, 2) || !entries.TryGetValue(list, out List<Entry>? kept))
            return 0;
        foreach (Entry e in kept.ToArray())
        {
            if (!KeptReference.Push(e.Function, out _))
                continue;
            bool same = LuaDLL.lua_rawequal(L, -1, 2) != 0;
            LuaDLL.lua_pop(L, 1);
            if (!same)
                continue;
            remove(e.Action);
            KeptReference.Release(e.Function);
            kept.Remove(e);
        }
        return 0;
    }

    /// <summary>Lets go of every script function kept for the list (the list itself is cleared by the caller).</summary>
    public static void Forget(object list)
    {
        if (!entries.TryGetValue(list, out List<Entry>? kept))
            return;
        foreach (Entry e in kept)
            KeptReference.Release(e.Function);
        kept.Clear();
    }

    private static int AddEntry(IntPtr L, object list, Func<LUACALLBACKFUNC, Delegate> make)
    {
        if (!LuaDLL.lua_isfunction(L, 2))
            throw new LuaScriptException($"AddListener #2 must be a function, got {LuaDLL.lua_typename(L, LuaDLL.lua_type(L, 2))}");
        LUACALLBACKFUNC kept = KeptReference.Keep(L, 2);
        entries.GetOrCreateValue(list).Add(new Entry(kept, make(kept)));
        return 0;
    }

    private static void Call(LUACALLBACKFUNC kept, Func<IntPtr, int> pushArgs)
    {
        if (!KeptReference.Push(kept, out LuaState? state))
            return;
        state!.Call(pushArgs(state.L));
    }
}
