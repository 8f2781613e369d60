using Orin.Engine;

namespace Orin.Host;

/// <summary>The script functions every one-argument widget event list offers (add, remove, remove all,
/// invoke, count); a module says only how its value crosses in each direction.</summary>
internal static class ScriptEventList<TEvent, T> where TEvent : UIEvent<T>
{
    public static int Add(IntPtr L, Action<IntPtr, T> push) => ScriptListeners.Add(L, Funcs.Self<TEvent>(L), push);

    public static int Remove(IntPtr L)
    {
        TEvent e = Funcs.Self<TEvent>(L);
        return ScriptListeners.Remove(L, e, d => e.RemoveListener((Action<T>)d));
    }

    public static int RemoveAll(IntPtr L)
    {
        TEvent e = Funcs.Self<TEvent>(L);
        e.RemoveAllListeners();
        ScriptListeners.Forget(e);
        return 0;
    }

    public static int Invoke(IntPtr L, Func<IntPtr, int, T> read)
    {
        Funcs.Self<TEvent>(L).Invoke(read(L, 2));
        return 0;
    }

    public static int Count(IntPtr L)
    {
        LuaDLL.lua_pushnumber(L, Funcs.Self<TEvent>(L).listenerCount);
        return 1;
    }
}
