/*
 * Lets scripts manage the listeners of a scroll event, whose value is a Vector2; ScriptEventList
 * does the work, and LuaStatic converts the vector in both directions.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>A widget's event list: scripts add and remove functions and can invoke it.</summary>
[LuaBinding(typeof(ScrollRectEvent), "ScrollRectEvent", Only = [])]
internal static partial class LuaScrollRectEvent
{
    [LuaFunction("AddListener")]
    private static int AddListener(IntPtr L) => ScriptEventList<ScrollRectEvent, Vector2>.Add(L, static (s, v) => LuaStatic.WriteVector2ToLua(s, v));

    /// <summary>
    /// Removal takes off every entry whose script function is raw-equal to argument 2; an argument
    /// that is not a function changes nothing.
    /// </summary>
    [LuaFunction("RemoveListener")]
    private static int RemoveListener(IntPtr L) => ScriptEventList<ScrollRectEvent, Vector2>.Remove(L);

    [LuaFunction("RemoveAllListeners")]
    private static int RemoveAllListeners(IntPtr L) => ScriptEventList<ScrollRectEvent, Vector2>.RemoveAll(L);

    /// <summary>
    /// The vector is read at stack index 2, since the event itself is argument 1.
    /// </summary>
    [LuaFunction("Invoke")]
    private static int Invoke(IntPtr L) => ScriptEventList<ScrollRectEvent, Vector2>.Invoke(L, static (s, i) => LuaStatic.ReadVector2FromLua(s, i));

    [LuaFunction("get_listenerCount")]
    private static int GetListenerCount(IntPtr L) => ScriptEventList<ScrollRectEvent, Vector2>.Count(L);
}
