/*
 * Lets scripts manage the listeners of a toggle event through ScriptEventList, with a bool as the
 * value.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>A widget's event list: scripts add and remove functions and can invoke it.</summary>
[LuaBinding(typeof(ToggleEvent), "ToggleEvent", Only = [])]
internal static partial class LuaToggleEvent
{
    /// <summary>
    /// Adding raises a script error if argument 2 is not a function, before anything is kept or put
    /// on the event.
    /// </summary>
    [LuaFunction("AddListener")]
    private static int AddListener(IntPtr L) => ScriptEventList<ToggleEvent, bool>.Add(L, static (s, v) => LuaDLL.lua_pushboolean(s, v));

    [LuaFunction("RemoveListener")]
    private static int RemoveListener(IntPtr L) => ScriptEventList<ToggleEvent, bool>.Remove(L);

    [LuaFunction("RemoveAllListeners")]
    private static int RemoveAllListeners(IntPtr L) => ScriptEventList<ToggleEvent, bool>.RemoveAll(L);

    [LuaFunction("Invoke")]
    private static int Invoke(IntPtr L) => ScriptEventList<ToggleEvent, bool>.Invoke(L, static (s, i) => Funcs.GetBool(s, i));

    /// <summary>
    /// The count is read from the event and pushed as a Lua number, the one result of the call.
    /// </summary>
    [LuaFunction("get_listenerCount")]
    private static int GetListenerCount(IntPtr L) => ScriptEventList<ToggleEvent, bool>.Count(L);
}
