/*
 * Checks ExpandUtils mostly as scripts see it, by evaluating Lua expressions and comparing the
 * resulting text. For each test the constructor registers the C# functions in a fresh
 * ScriptFixture, defines Lua vector constructors and builds an object with a mesh filter and
 * renderer. It then publishes handles to that object, its node and its renderer, plus one
 * unrelated material, as Lua globals that the test expressions name.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class ExpandUtilsModuleTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the fixture exists before the constructor
    /// creates a scene object.
    /// </summary>
    private readonly ScriptFixture m_f = new();
    private readonly SceneObject m_obj;

    public ExpandUtilsModuleTests()
    {
        m_f.State.RegisterCSFuncs();
        // Vectors built by these are plain tables, so the expressions can read x, y and z as
        // fields.
        m_f.Run("function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end function _Vector2Ctor_(x, y) return { x = x, y = y } end");
        m_obj = new SceneObject("box");
        m_obj.AddComponent<MeshFilter>();
        var renderer = m_obj.AddComponent<MeshRenderer>();
        Global("o", m_obj, "SceneObject");
        Global("n", m_obj.node, "SceneNode");
        Global("c", renderer, "MeshRenderer");
        Global("wrong", new Material("Unlit/Color"), "Material");
    }

    public void Dispose() => m_f.Dispose();

    private void Global(string name, object value, string className)
    {
        // Leaves the handle on top of the Lua stack, from where lua_setglobal pops it into the
        // global.
        LuaStatic.addObject2Lua(m_f.L, value, className);
        LuaDLL.lua_setglobal(m_f.L, name);
    }

    /// <summary>
    /// The "h and" guard turns a failed lookup into nil instead of an error on indexing its
    /// metatable.
    /// </summary>
    private string? ClassOf(string call) => m_f.Eval($"(function() local h = {call} return h and getmetatable(h).name end)()");

    [Fact]
    public void The_component_lookups_start_from_an_object_a_node_or_a_component_and_name_the_class()
    {
        Assert.Equal("MeshRenderer", ClassOf("ExpandUtils.ToGetComponent(o, 'MeshRenderer')"));
        // The third argument sets the class name the handle carries, not what is searched for; a
        // table there, as below, falls back to the searched name.
        Assert.Equal("Renderer", ClassOf("ExpandUtils.ToGetComponent(o, 'MeshRenderer', 'Renderer')"));
        Assert.Equal("MeshFilter", ClassOf("ExpandUtils.ToGetComponent_2(n, 'MeshFilter')"));
        Assert.Equal("MeshFilter", ClassOf("ExpandUtils.ToGetComponent_3(c, 'MeshFilter', {})"));
        Assert.Equal("box", m_f.Eval("ExpandUtils.ToGetComponent(o, 'MeshRenderer').sceneObject.name"));
        Assert.Same(typeof(MeshRenderer), ExpandUtils.TypeCache["MeshRenderer"]);
    }

    [Fact]
    public void Lookups_give_nil_for_handles_of_the_wrong_kind_missing_names_and_missing_components()
    {
        Assert.Equal("nil nil nil nil nil nil", m_f.Eval(
            "tostring(ExpandUtils.ToGetComponent(wrong, 'MeshRenderer')) .. ' ' .. tostring(ExpandUtils.ToGetComponent(n, 'MeshRenderer')) .. ' ' .. " +
            "tostring(ExpandUtils.ToGetComponent_2(o, 'MeshRenderer')) .. ' ' .. tostring(ExpandUtils.ToGetComponent(nil, 'MeshRenderer')) .. ' ' .. " +
            "tostring(ExpandUtils.ToGetComponent(o, '')) .. ' ' .. tostring(ExpandUtils.ToGetComponent(o, 'BoxCollider'))"));
        // A failed lookup must leave no entry in the cache.
        Assert.False(ExpandUtils.TypeCache.ContainsKey("BoxCollider"));
        Assert.False(ExpandUtils.TypeCache.ContainsKey(""));
    }

    [Fact]
    public void A_cached_name_of_a_base_type_still_matches_other_derived_components()
    {
        var rect = new SceneObject("panel", rect: true);
        // The order matters: this lookup meets a RectNode first, and a cache that tied the name to
        // that derived type would miss the box's node in the next line.
        Assert.IsType<RectNode>(ExpandUtils.ToGetComponent(rect, "SceneNode"));
        Assert.Same(m_obj.node, ExpandUtils.ToGetComponent(m_obj, "SceneNode"));
    }

    [Fact]
    public void Vector_texts_dates_and_the_overlay_are_reachable_from_scripts()
    {
        Assert.Equal("1 2 3 0", m_f.Eval("(function() local v = ExpandUtils.ToVector3('1|2|3|4') local z = ExpandUtils.ToVector3('1|2') return v.x .. ' ' .. v.y .. ' ' .. v.z .. ' ' .. z.x end)()"));
        Assert.Equal("2 6 0", m_f.Eval("(function() local l = ExpandUtils.ToVector3List('1|2|3;no;4|5|6') return #l .. ' ' .. l[2].z .. ' ' .. #ExpandUtils.ToVector3List('x;y') end)()"));
        // Even when nothing parses the script gets an empty table, not nil, so it can still take
        // its length.
        Assert.Equal("table", m_f.Eval("type(ExpandUtils.ToVector3List('x'))"));
        Assert.Equal("1.00|2.50|-3.00", m_f.Eval("ExpandUtils.ToStringN2({ x = 1, y = 2.5, z = -3 })"));
        Assert.Equal("1.00|2.50", m_f.Eval("ExpandUtils.ToStringN2_2({ x = 1, y = 2.5 })"));
        // Fractions are cut, not rounded: 2.9 and 2000.7 mean February 2000 with 29 days, where
        // rounding would give March with 31.
        Assert.Equal("29", m_f.Eval("ExpandUtils.GetDayCountInMonth(2.9, 2000.7)"));
        // Day 2.6 counts as day 2, one day after the epoch, hence 86400 seconds.
        Assert.Equal("86400", m_f.Eval("ExpandUtils.GetTimestampByDate(1970, 1, 2.6, 0, 0, 0, 0)"));

        m_f.Run("ExpandUtils.InitFPSStype() ExpandUtils.InitFPSStype()");
        Assert.Single(EngineObject.FindObjectsOfType<HUDFPS>());
        Assert.Equal(HUDFPS.ObjectName, HUDFPS.GetInstance().sceneObject.name);
    }
}
