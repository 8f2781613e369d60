/*
 * Lets scripts manage the listeners of a text event, through ScriptEventList with string as the
 * value type; the code here supplies only the conversions between a C# string and a Lua string.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>A widget's event list: scripts add and remove functions and can invoke it.</summary>
[LuaBinding(typeof(InputFieldEvent), "InputFieldEvent", Only = [])]
internal static partial class LuaInputFieldEvent
{
    /// <summary>
    /// The conversion must push exactly one value, since ScriptListeners calls the script function
    /// with one argument.
    /// </summary>
    [LuaFunction("AddListener")]
    private static int AddListener(IntPtr L) => ScriptEventList<InputFieldEvent, string>.Add(L, static (s, v) => LuaDLL.lua_pushstring(s, v));

    [LuaFunction("RemoveListener")]
    private static int RemoveListener(IntPtr L) => ScriptEventList<InputFieldEvent, string>.Remove(L);

    [LuaFunction("RemoveAllListeners")]
    private static int RemoveAllListeners(IntPtr L) => ScriptEventList<InputFieldEvent, string>.RemoveAll(L);

    /// <summary>
    /// lua_tostring gives null for nil or a table, so listeners then get an empty string and not
    /// null.
    /// </summary>
    [LuaFunction("Invoke")]
    private static int Invoke(IntPtr L) => ScriptEventList<InputFieldEvent, string>.Invoke(L, static (s, i) => LuaDLL.lua_tostring(s, i) ?? "");

    [LuaFunction("get_listenerCount")]
    private static int GetListenerCount(IntPtr L) => ScriptEventList<InputFieldEvent, string>.Count(L);
}
