/*
 * Converts the action list of a SpriteAnimation to nested script tables and back. The getter
 * builds new outer and entry tables, so script edits take effect only once passed to set_actions.
 * The setter builds a complete new list first and assigns it last.
 */
using System.Runtime.InteropServices;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The action table crosses as a sequence of { name = text, list = { sprite handles } }.</summary>
[LuaBinding(typeof(SpriteAnimation), "SpriteAnimation")]
internal static unsafe partial class LuaSpriteAnimation
{
    [LuaFunction("get_actions"), UnmanagedCallersOnly]
    private static int GetActions(IntPtr L) => LuaBoundary.Run(L, &GetActionsBody);

    private static int GetActionsBody(IntPtr L)
    {
        SpriteAnimation self = Funcs.Self<SpriteAnimation>(L);
        LuaDLL.lua_createtable(L, self.actions.Count, 0);
        for (int i = 0; i < self.actions.Count; i++)
        {
            SpriteAnimation.ItemAction a = self.actions[i];
            // With key and value pushed, this entry table sits at -3, where both rawset calls
            // expect it; once filled it is at -1 and the outer table at -2.
            LuaDLL.lua_createtable(L, 0, 2);
            LuaDLL.lua_pushstring(L, "name");
            LuaDLL.lua_pushstring(L, a.name);
            LuaDLL.lua_rawset(L, -3);
            LuaDLL.lua_pushstring(L, "list");
            Funcs.PushArray(L, a.list.ToArray(), "Sprite");
            LuaDLL.lua_rawset(L, -3);
            LuaDLL.lua_rawseti(L, -2, i + 1);
        }
        return 1;
    }

    [LuaFunction("set_actions"), UnmanagedCallersOnly]
    private static int SetActions(IntPtr L) => LuaBoundary.Run(L, &SetActionsBody);

    private static int SetActionsBody(IntPtr L)
    {
        SpriteAnimation self = Funcs.Self<SpriteAnimation>(L);
        // Nil is refused here, unlike in HandleSequences.Read, so clearing the actions takes an
        // empty table.
        if (!LuaDLL.lua_istable(L, 2))
            throw new ArgumentException("set_actions #2 must be a table of { name = text, list = { sprites } }");
        List<SpriteAnimation.ItemAction> actions = [];
        int n = (int)LuaDLL.lua_objlen(L, 2);
        for (int i = 1; i <= n; i++)
        {
            LuaDLL.lua_rawgeti(L, 2, i);
            if (!LuaDLL.lua_istable(L, -1))
                throw new ArgumentException($"set_actions: entry {i} must be a table, got {LuaDLL.lua_type(L, -1) switch { 0 => "nil", 3 => "number", 4 => "string", _ => "another kind" }}");
            SpriteAnimation.ItemAction a = new();
            LuaDLL.lua_pushstring(L, "name");
            LuaDLL.lua_rawget(L, -2);
            // A missing name becomes empty text, and a number is converted to its text.
            a.name = LuaDLL.lua_tostring(L, -1) ?? "";
            LuaDLL.lua_pop(L, 1);
            LuaDLL.lua_pushstring(L, "list");
            LuaDLL.lua_rawget(L, -2);
            // A missing list leaves the action without sprites.
            if (LuaDLL.lua_istable(L, -1))
            {
                int m = (int)LuaDLL.lua_objlen(L, -1);
                for (int k = 1; k <= m; k++)
                {
                    LuaDLL.lua_rawgeti(L, -1, k);
                    // Entries that are not sprites are skipped without an error, so a list of
                    // sprite, number, sprite yields two sprites.
                    if (Funcs.GetObj(L, -1) is Sprite s)
                        a.list.Add(s);
                    LuaDLL.lua_pop(L, 1);
                }
            }
            // Drops the list value and the entry table, so the stack is level for the next round.
            LuaDLL.lua_pop(L, 2);
            actions.Add(a);
        }
        // Reached only when every entry was a table; an exception above keeps the old actions.
        self.actions = actions;
        return 0;
    }
}
