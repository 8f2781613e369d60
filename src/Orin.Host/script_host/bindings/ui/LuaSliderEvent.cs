/*
 * Lets scripts manage the listeners of a slider event through ScriptEventList, with a float as the
 * value.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>A widget's event list: scripts add and remove functions and can invoke it.</summary>
[LuaBinding(typeof(SliderEvent), "SliderEvent", Only = [])]
internal static partial class LuaSliderEvent
{
    /// <summary>
    /// A function added twice gets two entries and is called twice for each event; one
    /// RemoveListener call takes both off.
    /// </summary>
    [LuaFunction("AddListener")]
    private static int AddListener(IntPtr L) => ScriptEventList<SliderEvent, float>.Add(L, static (s, v) => LuaDLL.lua_pushnumber(s, v));

    [LuaFunction("RemoveListener")]
    private static int RemoveListener(IntPtr L) => ScriptEventList<SliderEvent, float>.Remove(L);

    [LuaFunction("RemoveAllListeners")]
    private static int RemoveAllListeners(IntPtr L) => ScriptEventList<SliderEvent, float>.RemoveAll(L);

    /// <summary>
    /// A numeric string also works, since lua_tonumber converts it: "0.5" reaches the listeners as
    /// 0.5.
    /// </summary>
    [LuaFunction("Invoke")]
    private static int Invoke(IntPtr L) => ScriptEventList<SliderEvent, float>.Invoke(L, static (s, i) => (float)LuaDLL.lua_tonumber(s, i));

    [LuaFunction("get_listenerCount")]
    private static int GetListenerCount(IntPtr L) => ScriptEventList<SliderEvent, float>.Count(L);
}
