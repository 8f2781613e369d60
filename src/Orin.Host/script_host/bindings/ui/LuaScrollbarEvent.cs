/*
 * Lets scripts manage the listeners of a scrollbar event through ScriptEventList, with a float
 * that crosses to Lua as a number.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>A widget's event list: scripts add and remove functions and can invoke it.</summary>
[LuaBinding(typeof(ScrollbarEvent), "ScrollbarEvent", Only = [])]
internal static partial class LuaScrollbarEvent
{
    [LuaFunction("AddListener")]
    private static int AddListener(IntPtr L) => ScriptEventList<ScrollbarEvent, float>.Add(L, static (s, v) => LuaDLL.lua_pushnumber(s, v));

    [LuaFunction("RemoveListener")]
    private static int RemoveListener(IntPtr L) => ScriptEventList<ScrollbarEvent, float>.Remove(L);

    /// <summary>
    /// Besides clearing the event, this releases the script functions kept for it, which would
    /// otherwise stay referenced.
    /// </summary>
    [LuaFunction("RemoveAllListeners")]
    private static int RemoveAllListeners(IntPtr L) => ScriptEventList<ScrollbarEvent, float>.RemoveAll(L);

    /// <summary>
    /// Lua numbers are doubles here, so the value is narrowed to float; lua_tonumber gives 0 for an
    /// argument that is missing or not numeric.
    /// </summary>
    [LuaFunction("Invoke")]
    private static int Invoke(IntPtr L) => ScriptEventList<ScrollbarEvent, float>.Invoke(L, static (s, i) => (float)LuaDLL.lua_tonumber(s, i));

    [LuaFunction("get_listenerCount")]
    private static int GetListenerCount(IntPtr L) => ScriptEventList<ScrollbarEvent, float>.Count(L);
}
