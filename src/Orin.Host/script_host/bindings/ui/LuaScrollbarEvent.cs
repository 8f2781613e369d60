using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>A widget's event list: scripts add and remove functions and can invoke it.</summary>
[LuaBinding(typeof(ScrollbarEvent), "ScrollbarEvent", Only = [])]
internal static unsafe partial class LuaScrollbarEvent
{
    [LuaFunction("AddListener"), UnmanagedCallersOnly]
    private static int AddListener(IntPtr L) => LuaBoundary.Run(L, &AddListenerBody);

    private static int AddListenerBody(IntPtr L)
    {
        ScrollbarEvent e = Funcs.Self<ScrollbarEvent>(L);
        return ScriptListeners.Add(L, e, static (s, v) => LuaDLL.lua_pushnumber(s, v));
    }

    [LuaFunction("RemoveListener"), UnmanagedCallersOnly]
    private static int RemoveListener(IntPtr L) => LuaBoundary.Run(L, &RemoveListenerBody);

    private static int RemoveListenerBody(IntPtr L)
    {
        ScrollbarEvent e = Funcs.Self<ScrollbarEvent>(L);
        return ScriptListeners.Remove(L, e, d => e.RemoveListener((Action<float>)d));
    }

    [LuaFunction("RemoveAllListeners"), UnmanagedCallersOnly]
    private static int RemoveAllListeners(IntPtr L) => LuaBoundary.Run(L, &RemoveAllListenersBody);

    private static int RemoveAllListenersBody(IntPtr L)
    {
        ScrollbarEvent e = Funcs.Self<ScrollbarEvent>(L);
        e.RemoveAllListeners();
        ScriptListeners.Forget(e);
        return 0;
    }

    [LuaFunction("Invoke"), UnmanagedCallersOnly]
    private static int Invoke(IntPtr L) => LuaBoundary.Run(L, &InvokeBody);

    private static int InvokeBody(IntPtr L)
    {
        ScrollbarEvent e = Funcs.Self<ScrollbarEvent>(L);
        e.Invoke((float)LuaDLL.lua_tonumber(L, 2));
        return 0;
    }

    [LuaFunction("get_listenerCount"), UnmanagedCallersOnly]
    private static int GetListenerCount(IntPtr L) => LuaBoundary.Run(L, &GetListenerCountBody);

    private static int GetListenerCountBody(IntPtr L)
    {
        LuaDLL.lua_pushnumber(L, Funcs.Self<ScrollbarEvent>(L).listenerCount);
        return 1;
    }
}
