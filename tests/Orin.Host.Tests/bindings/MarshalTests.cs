/*
 * Covers how values cross between Lua and the host: vectors as tables, host arrays as sequences,
 * objects as handles, and functions as registry references. Scripts reach members through class
 * tables or handles, and the tests look at the result from both sides, often reading the same node
 * again with SceneObject.Find. Vectors going to Lua are built by the global _Vector3Ctor_, which
 * several tests remove or replace to see what a push then leaves.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Vectors, arrays and member syntax through the generated modules.</summary>
public sealed class MarshalTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Member_syntax_reads_and_writes_properties_and_calls_methods()
    {
        m_f.Run(@"
            go = SceneObject('mover')
            node = go.node
            node.position = { x = 1, y = 2, z = 3 }
            local p = node.position
            px, py, pz = p.x, p.y, p.z
            -- overloads in declaration order: Translate(vector, space), then Translate(x, y, z, space)
            node:Translate_2(1, 0, 0)");
        // The position read into p is a snapshot: Translate_2 moves the node from x = 1 to 2,
        // while py and pz still come from the earlier read.
        Assert.Equal("2 2 3", m_f.Eval("node.position.x .. ' ' .. py .. ' ' .. pz"));
        Assert.Equal(new Vector3(2, 2, 3), SceneObject.Find("mover")!.node.position);
        Assert.Equal("0", m_f.Eval("node.childCount"));
        Assert.Equal("SceneNode", m_f.Eval("getmetatable(node).name"));
    }

    [Fact]
    public void Every_property_read_and_written_through_a_handle_is_its_accessor_each_time()
    {
        // The first pass finds the accessors, the later ones take them from the class's caches; reads
        // of one class's many properties also grow those caches. The same property read through the
        // reader called directly gives the same value, and writes land on the node.
        string? differs = m_f.Eval(@"(function()
            local n = SceneObject('props').node
            n.parent = SceneObject('up').node
            local bad = {}
            local function same(a, b)
                if type(a) ~= type(b) then return false end
                if type(a) == 'table' then return a.x == b.x and a.y == b.y and a.z == b.z end
                if type(a) == 'userdata' then return getmetatable(a) == getmetatable(b) end
                return a == b
            end
            for round = 1, 3 do
                n.localPosition = { x = round, y = 2, z = 3 }
                n.localScale = { x = 1, y = round, z = 1 }
                for name, f in pairs(mtSceneNode) do
                    local prop = name:match('^get_(.+)$')
                    if prop and type(f) == 'function' and not same(n[prop], f(n)) then bad[#bad + 1] = round .. ':' .. prop end
                end
            end
            return table.concat(bad, ' ')
        end)()");
        // The script lists each mismatch as round and property, such as 2:localScale, so a failure
        // names the accessor. Handles are compared by metatable only, because two reads of one
        // object may give separate handles.
        Assert.Equal("", differs);
        // Values from the third and last round, which shows that cached setters still write to the
        // node.
        Assert.Equal(new Vector3(3, 2, 3), SceneObject.Find("props")!.node.localPosition);
        Assert.Equal(new Vector3(1, 3, 1), SceneObject.Find("props")!.node.localScale);
    }

    [Theory]
    [InlineData("{ x = 4, y = 5 }", 4, 5, 0)]                                       // a missing z reads as 0
    [InlineData("{ x = 4, y = 'five', z = 6 }", 4, 0, 6)]                           // so does a non-number
    [InlineData("setmetatable({ x = 1 }, { __index = { y = 2, z = 3 } })", 1, 2, 3)] // fields behind __index
    [InlineData("42", 0, 0, 0)]
    public void Vectors_are_read_field_by_field(string value, float x, float y, float z)
    {
        // Reading a vector does not fail on bad input: a field that is missing or not a number
        // becomes 0, and a value that is no table at all gives zero in all fields. Fields may also
        // come from a metatable's __index.
        m_f.Run("node = SceneObject('v').node node.localPosition = " + value);
        Assert.Equal(new Vector3(x, y, z), SceneObject.Find("v")!.node.localPosition);
    }

    [Fact]
    public void Static_members_go_through_the_class_table()
    {
        Screen.SetSize(640, 480);
        Assert.Equal("640", m_f.Eval("Screen.width"));
        m_f.Run("Application.targetFrameRate = 30");
        Assert.Equal(30, Application.targetFrameRate);
        // 0.5 is exact in both float and double, so the text compares cleanly; a step such as 0.1
        // would print extra digits.
        Engine.Engine.Step(0.5f);
        Assert.Equal("0.5", m_f.Eval("Time.deltaTime"));
        Assert.Equal("number", m_f.Eval("type(Time.frameCount)"));
    }

    [Theory]
    [InlineData("return SceneObject('x').nosuch", "unknown member 'nosuch' read on class 'SceneObject'")]
    [InlineData("SceneObject('x').node.nosuch = 1", "unknown member 'nosuch' written on class 'SceneNode'")]
    [InlineData("return Time.nosuch", "unknown member 'nosuch' read on class 'Time'")]
    public void Unknown_members_name_member_and_class(string chunk, string expected)
    {
        // Reads and writes of unknown members raise an error instead of giving nil or adding a
        // field, and the message tells which of the two it was.
        Assert.Contains(expected, m_f.Error(chunk));
    }

    [Fact]
    public void Functions_of_a_base_class_are_found_through_the_proxy_chain()
    {
        m_f.Run("ui = SceneObject('panel') node = Object.Instantiate(ui).node");
        // RectNode has no "name" of its own: RectNode -> SceneNode -> Component -> Object
        var rect = new SceneObject("rect", rect: true);
        IntPtr L = m_f.Script.L;
        // The class name passed here picks the metatable, so this handle is bound as RectNode.
        LuaStatic.addObject2Lua(L, rect.node, "RectNode");
        LuaDLL.lua_setglobal(L, "r");
        // rawget skips metatables, which proves that the name read below comes from a base class.
        Assert.Null(m_f.Eval("rawget(mtRectNode, 'get_name')"));
        Assert.Equal("rect", m_f.Eval("r.name"));
        Assert.Equal("0", m_f.Eval("r.childCount"));
        m_f.Run("r.sizeDelta = { x = 10, y = 20 }");
        Assert.Equal(new Vector2(10, 20), ((RectNode)rect.node).sizeDelta);
        // The parent link does not go straight to mtSceneNode but to a separate proxy table,
        // mtpSceneNode.
        Assert.Equal("true", m_f.Eval("tostring(getmetatable(mtRectNode) == mtpSceneNode)"));
    }

    [Fact]
    public void Host_arrays_become_sequences()
    {
        m_f.Run(@"
            root = SceneObject('root')
            for i = 1, 2 do SceneObject('child' .. i).node:SetParent(root.node) end
            list = root:GetComponentsInChildren('SceneNode', false)");
        // The object itself comes first, followed by its children in the order they were attached;
        // indices start at 1 and nothing follows the last element.
        Assert.Equal("3", m_f.Eval("#list"));
        Assert.Equal("root child1 child2", m_f.Eval("list[1].name .. ' ' .. list[2].name .. ' ' .. list[3].name"));
        Assert.Equal("SceneNode", m_f.Eval("getmetatable(list[3]).name"));
        Assert.Null(m_f.Eval("list[4]"));
    }

    [Fact]
    public void Writing_a_vector_without_its_constructor_leaves_the_error_value()
    {
        // The push still has to leave one value on the stack. Without a constructor that value is
        // the error text, so the script sees a string where it expected a vector, and nothing is
        // logged.
        m_f.Run("_Vector3Ctor_ = nil node = SceneObject('n').node");
        Assert.Equal("string", m_f.Eval("type(node.position)"));
        Assert.Empty(m_f.Script.Log.Texts(LogLevel.Error));
    }

    [Fact]
    public void The_vector_constructor_is_looked_up_at_every_push()
    {
        m_f.Run("node = SceneObject('n').node node.position = { x = 1, y = 2, z = 3 } first = node.position");
        // The replacement negates each field and marks the result, so second.z is -3. The first
        // vector was built earlier and stays as it was.
        m_f.Run("function _Vector3Ctor_(x, y, z) return { x = -x, y = -y, z = -z, mine = true } end second = node.position");
        Assert.Equal("true -3", m_f.Eval("tostring(second.mine) .. ' ' .. second.z"));
        Assert.Equal("nil 3", m_f.Eval("tostring(first.mine) .. ' ' .. first.z"));
        // Only behind the globals' metatable: still found, through the read with metamethods.
        m_f.Run("local ctor = _Vector3Ctor_ _Vector3Ctor_ = nil setmetatable(_G, { __index = { _Vector3Ctor_ = ctor } }) third = node.position");
        Assert.Equal("true 1", m_f.Eval("tostring(third.mine) .. ' ' .. -third.x"));
        // A constructor that raises an error behaves like a missing one: its message becomes the
        // value of the property.
        m_f.Run("setmetatable(_G, nil) function _Vector3Ctor_() error('no vectors today') end");
        Assert.Contains("no vectors today", m_f.Eval("node.position"));
        Assert.Empty(m_f.Script.Log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData("Quaternion = 5")]                  // a class global that is not a table
    [InlineData("Quaternion = nil")]                // or is gone
    [InlineData("Quaternion = function() end")]
    public void A_handle_of_a_class_without_its_table_still_drops_its_entry(string chunk)
    {
        // The collection before counting removes the temporary scene object handle, so the
        // baseline holds only what stays alive.
        m_f.Run("node = SceneObject('n').node");
        m_f.Collect();
        int before = LuaStatic.objs.Count;
        // q is local to the chunk and is garbage once it ends. Its metatable must have __gc even
        // though the class global is unusable, or the entry would stay in the table for good.
        m_f.Run(chunk + " local q = node.localRotation kind = type(q) class = type(getmetatable(q).__gc)");
        Assert.Equal("userdata function", m_f.Eval("kind .. ' ' .. class"));
        m_f.Collect();
        Assert.Equal(before, LuaStatic.objs.Count);
    }

    [Fact]
    public void A_kept_script_function_is_called_later_through_its_reference()
    {
        IntPtr L = m_f.Script.L;
        m_f.Run("function remember(v) got = v end");
        LuaDLL.lua_getglobal(L, "remember");
        LuaDLL.lua_pushnumber(L, 1);
        // The number at the top is not a function, so no callback is made; the function below it
        // is at -2.
        Assert.Null(Funcs.GetCallback(L, -1));
        LUACALLBACKFUNC? callback = Funcs.GetCallback(L, -2);
        LuaDLL.lua_settop(L, 0);
        Assert.NotNull(callback);
        // With the stack cleared and the global gone, the registry reference is all that keeps the
        // function alive through the collection.
        m_f.Run("remember = nil");
        m_f.Collect();

        // Pushes the function back by its reference, then one argument, as Call(1) expects; the
        // call must leave the stack empty.
        LuaDLL.lua_rawgeti(L, LuaDLL.LUA_REGISTRYINDEX, callback.funcRef);
        LuaDLL.lua_pushstring(L, "later");
        m_f.Script.State.Call(1);
        Assert.Equal("later", m_f.Eval("got"));
        Assert.Equal(0, LuaDLL.lua_gettop(L));
    }
}
