/*
 * Lets scripts hand a GUIMsgHandler its two tables and call Touch on it. Both calls check their
 * arguments first and raise a script error that names the bad one.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Scripts bind a panel's message table and instance and re-run the wiring; nothing else
/// of the handler is theirs.</summary>
[LuaBinding(typeof(GUIMsgHandler), "GUIMsgHandler", Only = [])]
internal static unsafe partial class LuaGUIMsgHandler
{
    [LuaFunction("SetMsgTable"), UnmanagedCallersOnly]
    private static int SetMsgTable(IntPtr L) => LuaBoundary.Run(L, &SetMsgTableBody);

    private static int SetMsgTableBody(IntPtr L)
    {
        GUIMsgHandler handler = Funcs.Self<GUIMsgHandler>(L);
        if (LuaDLL.lua_type(L, 2) != LuaDLL.LUA_TTABLE)
            throw new LuaScriptException("SetMsgTable #2 must be a table");
        // Both tables are checked before either is kept, so a bad third argument leaves no kept
        // reference behind.
        if (LuaDLL.lua_type(L, 3) != LuaDLL.LUA_TTABLE)
            throw new LuaScriptException("SetMsgTable #3 must be a table");
        // The tables are passed as kept references, because stack slots are gone once this call
        // returns.
        handler.SetMsgTable(KeptReference.Keep(L, 2), KeptReference.Keep(L, 3));
        return 0;
    }

    [LuaFunction("Touch"), UnmanagedCallersOnly]
    private static int Touch(IntPtr L) => LuaBoundary.Run(L, &TouchBody);

    private static int TouchBody(IntPtr L)
    {
        // The handle is read with HandleAs and not Self, so a wrong or null handle gets this
        // message.
        if (Funcs.HandleAs<GUIMsgHandler>(L, 1) is not { } handler || handler == null)
            throw new LuaScriptException("Touch #1 must be GUIMsgHandler obj");
        handler.Touch();
        return 0;
    }
}
