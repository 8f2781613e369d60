/*
 * Forwards analytics calls from scripts to the host. OnEvent checks its arguments by hand, because
 * its optional list must be copied from a Lua table into a host list before the call.
 */
using System.Runtime.InteropServices;

namespace Orin.Host;

[LuaBinding(typeof(AnalyticsInterface), "AnalyticsInterface", NoBase = true,
    Only = ["OnStart", "OnEnd", "OnRegister", "OnLogin", "SetLevel", "OnCompleted", "OnGuideFinished"])]
internal static unsafe partial class LuaAnalyticsInterface
{
    [LuaFunction("OnEvent"), UnmanagedCallersOnly]
    private static int OnEvent(IntPtr L) => LuaBoundary.Run(L, &OnEventBody);

    // The third argument is an array of strings (numbers read as strings); anything else there is refused.
    private static int OnEventBody(IntPtr L)
    {
        string eventId = LuaDLL.lua_tostring(L, 1) ?? throw new ArgumentException("OnEvent: the event id must be a string");
        double value = LuaDLL.lua_tonumber(L, 2);
        List<string>? list = null;
        if (LuaDLL.lua_type(L, 3) == LuaDLL.LUA_TTABLE)
        {
            int n = (int)LuaDLL.lua_objlen(L, 3);
            list = new List<string>(n);
            for (int i = 1; i <= n; i++)
            {
                LuaDLL.lua_rawgeti(L, 3, i);
                int type = LuaDLL.lua_type(L, -1);
                // The type is tested first because lua_tostring accepts only strings and numbers.
                // {"a", 5} becomes "a" and "5"; {"a", true} fails at element 2.
                string? item = type is LuaDLL.LUA_TSTRING or LuaDLL.LUA_TNUMBER ? LuaDLL.lua_tostring(L, -1) : null;
                // Popping before the possible throw keeps the stack level on both paths; type was
                // saved earlier for the message.
                LuaDLL.lua_pop(L, 1);
                list.Add(item ?? throw new ArgumentException($"OnEvent: list element {i} must be a string, got {LuaDLL.lua_typename(L, type)}"));
            }
        }
        else if (LuaDLL.lua_type(L, 3) > LuaDLL.LUA_TNIL)
        {
            throw new ArgumentException($"OnEvent: the third argument must be an array of strings, got {LuaDLL.lua_typename(L, LuaDLL.lua_type(L, 3))}");
        }
        AnalyticsInterface.OnEvent(eventId, value, list);
        return 0;
    }
}
