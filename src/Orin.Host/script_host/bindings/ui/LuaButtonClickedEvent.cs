/*
 * Lets scripts manage the listeners of a click event that carries no value. Each exported entry
 * runs its body through LuaBoundary.Run, and the body takes the event from the call's self.
 * ScriptListeners pairs each script function it keeps with the delegate put on the event, so the
 * two must change together. The returned int is the number of results left on the Lua stack.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>A widget's event list: scripts add and remove functions and can invoke it.</summary>
[LuaBinding(typeof(ButtonClickedEvent), "ButtonClickedEvent", Only = [])]
internal static unsafe partial class LuaButtonClickedEvent
{
    [LuaFunction("AddListener"), UnmanagedCallersOnly]
    private static int AddListener(IntPtr L) => LuaBoundary.Run(L, &AddListenerBody);

    private static int AddListenerBody(IntPtr L)
    {
        ButtonClickedEvent e = Funcs.Self<ButtonClickedEvent>(L);
        return ScriptListeners.Add(L, e);
    }

    [LuaFunction("RemoveListener"), UnmanagedCallersOnly]
    private static int RemoveListener(IntPtr L) => LuaBoundary.Run(L, &RemoveListenerBody);

    private static int RemoveListenerBody(IntPtr L)
    {
        ButtonClickedEvent e = Funcs.Self<ButtonClickedEvent>(L);
        // The delegate handed back is the one ScriptListeners made for this function; the cast
        // holds because adding to an event without a value makes a plain Action.
        return ScriptListeners.Remove(L, e, d => e.RemoveListener((Action)d));
    }

    [LuaFunction("RemoveAllListeners"), UnmanagedCallersOnly]
    private static int RemoveAllListeners(IntPtr L) => LuaBoundary.Run(L, &RemoveAllListenersBody);

    private static int RemoveAllListenersBody(IntPtr L)
    {
        ButtonClickedEvent e = Funcs.Self<ButtonClickedEvent>(L);
        e.RemoveAllListeners();
        // Clearing the event leaves the script functions kept, so their entries are released here.
        ScriptListeners.Forget(e);
        return 0;
    }

    [LuaFunction("Invoke"), UnmanagedCallersOnly]
    private static int Invoke(IntPtr L) => LuaBoundary.Run(L, &InvokeBody);

    private static int InvokeBody(IntPtr L)
    {
        ButtonClickedEvent e = Funcs.Self<ButtonClickedEvent>(L);
        e.Invoke();
        return 0;
    }

    [LuaFunction("get_listenerCount"), UnmanagedCallersOnly]
    private static int GetListenerCount(IntPtr L) => LuaBoundary.Run(L, &GetListenerCountBody);

    private static int GetListenerCountBody(IntPtr L)
    {
        // The number comes from the event itself, not from the entries in ScriptListeners.
        LuaDLL.lua_pushnumber(L, Funcs.Self<ButtonClickedEvent>(L).listenerCount);
        return 1;
    }
}
