/*
 * Follows the life of the handles that stand for host objects in Lua. A push adds an entry to
 * LuaStatic.objs and leaves user data on the Lua stack; collecting that user data, or closing the
 * state, removes the entry. Tests compare the size of that table before and after a forced
 * collection, or call bound functions with dead, forged or wrongly typed values and check the
 * start of the error. Object.Destroy adds a second way for a handle to die, apart from the death
 * of the object itself.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Object handles: one table entry per handle, freed by the collector, dead after Destroy.</summary>
public sealed class HandleTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Two_handles_of_one_object_are_separate_and_outlive_each_other()
    {
        var obj = new SceneObject("root");
        IntPtr L = m_f.Script.L;
        // Entries may exist already, so counts are compared with this baseline and not with fixed
        // numbers.
        int before = LuaStatic.objs.Count;
        LuaStatic.addObject2Lua(L, obj, "SceneObject");
        LuaDLL.lua_setglobal(L, "a");
        LuaStatic.addObject2LuaPtr(L, obj, "SceneObject", out long key);
        LuaDLL.lua_setglobal(L, "b");
        Assert.NotEqual(0, key);
        Assert.Equal(before + 2, LuaStatic.objs.Count);
        // The == operator tells the two handles apart, while Object.IsEq compares the objects
        // behind them.
        Assert.Equal("false", m_f.Eval("tostring(a == b)"));
        Assert.Equal("true", m_f.Eval("tostring(Object.IsEq(a, b))"));

        // Removing the global takes away the last reference to the first handle. Its collection
        // must drop one entry only, leaving the second handle's key valid.
        m_f.Run("a = nil");
        m_f.Collect();
        Assert.Equal(before + 1, LuaStatic.objs.Count);
        Assert.True(LuaStatic.GetObj(key, out object? held));
        Assert.Same(obj, held);
        Assert.Equal("root", m_f.Eval("b.name"));
        Assert.Equal((before + 1).ToString(), m_f.Eval("Debug.GetObjectCount()"));
    }

    [Fact]
    public void Pushing_nothing_gives_nil_and_key_zero()
    {
        // A null object takes no entry: nil is still pushed, so the caller always has one value to
        // pop, and the key 0 marks the absence of a handle.
        IntPtr L = m_f.Script.L;
        LuaStatic.addObject2LuaPtr(L, null, "SceneObject", out long key);
        Assert.Equal(0, key);
        Assert.True(LuaDLL.lua_isnil(L, -1));
        LuaDLL.lua_pop(L, 1);
    }

    [Fact]
    public void Collected_handles_drop_the_count_and_closing_the_state_empties_the_table()
    {
        int start = int.Parse(m_f.Eval("Debug.GetObjectCount()")!);
        // Makes 51 handles: the kept scene object and 50 colours that become garbage as the loop
        // goes on. After Collect only the kept one remains above the start count.
        m_f.Run("keep = SceneObject('kept') for i = 1, 50 do local c = Color(i) end");
        Assert.Equal((start + 51).ToString(), m_f.Eval("Debug.GetObjectCount()"));
        m_f.Collect();
        Assert.Equal((start + 1).ToString(), m_f.Eval("Debug.GetObjectCount()"));
        m_f.Script.State.Close();
        Assert.Empty(LuaStatic.objs);
    }

    [Fact]
    public void Destroy_kills_its_own_handle_at_once_and_other_handles_see_a_destroyed_object()
    {
        // Find pushes a second handle to the same object, so a dies with the Destroy call while b
        // keeps its entry and works until the object itself is destroyed.
        m_f.Run("a = SceneObject('gone') b = SceneObject.Find('gone') Object.Destroy(a)");
        string? dead = m_f.Error("a:SetActive(false)");
        Assert.StartsWith("Lua traceback:", dead);
        Assert.Contains("stack traceback:", dead);
        Assert.Equal("true", m_f.Eval("tostring(a.isnil)"));
        // the engine destroys at the frame's scene change point
        Assert.Equal("false", m_f.Eval("tostring(b.isnil)"));
        // The step reaches the point where the object is really destroyed; from here b still has
        // an entry, but its object counts as nil.
        Engine.Engine.Step(0.016f);
        Assert.Equal("true", m_f.Eval("tostring(b.isnil)"));
        Assert.StartsWith("nullobj call", m_f.Error("b:SetActive(false)"));
    }

    [Fact]
    public void Functions_taking_the_handle_through_GetObj_report_a_dead_handle_and_a_wrong_kind()
    {
        m_f.Run("go = SceneObject('n') node = go.node other = node Object.Destroy(node)");
        Assert.StartsWith("GetObj: obj not exist", m_f.Error("return node.childCount"));
        // a scene-object handle given to a node function
        Assert.StartsWith("nullobj call", m_f.Error("return SceneNode.GetChild(go, 0)"));
        // Called through the method table with a plain argument, since member syntax on nil or on
        // a table would fail in Lua before reaching the bound function.
        Assert.StartsWith("nullobj call", m_f.Error("return mtSceneNode.get_childCount(nil)"));
        Assert.StartsWith("GetObj: wrong value type: table", m_f.Error("return mtSceneNode.get_childCount({})"));
    }

    [Fact]
    public unsafe void A_user_data_that_is_not_a_handle_is_never_read_as_one()
    {
        IntPtr L = m_f.Script.L;
        m_f.Run("live = SceneObject('live').node");
        // A block of a handle's size that says the live node's slot, as a forged or reused block would.
        LuaDLL.lua_getglobal(L, "live");
        // A handle's block holds its slot number as an int. The test copies that number into user
        // data of its own, which has no entry behind it.
        int slot = *(int*)LuaDLL.lua_touserdata(L, -1);
        LuaDLL.lua_pop(L, 1);
        *(int*)LuaDLL.lua_newuserdata(L, sizeof(int)) = slot;
        LuaDLL.lua_setglobal(L, "forged");
        // Three kinds of foreign user data: one of the same size holding a live slot, one with no
        // content, and one owned by Lua's io library. The live handle must still work afterwards.
        foreach (string value in new[] { "forged", "newproxy(false)", "io.stdout" })
            Assert.StartsWith("GetObj: obj not exist", m_f.Error($"return mtSceneNode.get_childCount({value})"));
        Assert.Equal("0", m_f.Eval("mtSceneNode.get_childCount(live)"));
    }

    [Fact]
    public void Slots_of_collected_handles_serve_new_handles_of_other_objects()
    {
        // The second loop makes more handles than the first, so both freed and fresh slots can
        // come into use. A stale slot would show up as a wrong name or parent.
        m_f.Run("for i = 1, 200 do local n = SceneObject('old' .. i).node end");
        m_f.Collect();
        m_f.Run("made = {} for i = 1, 300 do made[i] = SceneObject('new' .. i).node end");
        // Steps through 1, 8, 15 up to 295, giving each of these the next node as parent;
        // made[295] therefore ends up under new296.
        m_f.Run("for i = 1, 300, 7 do made[i]:SetParent(made[i + 1]) end");
        Assert.Equal("new2 new9 new296", m_f.Eval("made[1].parent.name .. ' ' .. made[8].parent.name .. ' ' .. made[295].parent.name"));
        Assert.Equal("300", m_f.Eval("(function() local c = 0 for i = 1, 300 do c = c + (made[i].name == 'new' .. i and 1 or 0) end return c end)()"));
    }

    [Fact]
    public void GetObj_maps_each_script_type()
    {
        // The absolute indices 1 to 4 below rely on the stack being empty here. Numbers come out
        // as double, and the accented string shows that text beyond ASCII survives.
        IntPtr L = m_f.Script.L;
        LuaDLL.lua_pushnil(L);
        LuaDLL.lua_pushboolean(L, true);
        LuaDLL.lua_pushnumber(L, 2.5);
        LuaDLL.lua_pushstring(L, "héllo");
        Assert.Null(Funcs.GetObj(L, 1));
        Assert.Equal(true, Funcs.GetObj(L, 2));
        Assert.Equal(2.5, Funcs.GetObj(L, 3));
        Assert.Equal("héllo", Funcs.GetObj(L, 4));
        LuaDLL.lua_settop(L, 0);
    }
}
