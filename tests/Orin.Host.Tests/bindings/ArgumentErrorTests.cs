/*
 * Runs faulty Lua chunks through the bindings and compares the error text a script would see.
 * Chunks go to the fixture's Error, which returns the message, or null if nothing failed, and the
 * tests mostly compare its first line. The handle test also works below the scripts, placing
 * values on the Lua stack itself, and the last test covers places where nil is a legal value.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>What a script sees when it hands a binding function the wrong thing: script-shaped texts
/// for generated reads, the fixed texts exactly, and a traceback under every one.</summary>
public sealed class ArgumentErrorTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// A property set counts the object as argument 1, so a wrong value is reported as #2;
    /// Raycast_2 is called without an object and reports #1.
    /// </summary>
    [Theory]
    [InlineData("Physics.Raycast_2(Material('m'))", "bad argument #1 to 'Raycast_2' (Ray expected, got Material)")]
    [InlineData("SceneObject('a').node.rotation = Color(1, 0, 0)", "bad argument #2 to 'set_rotation' (Quaternion expected, got Color)")]
    [InlineData("SceneObject('a').node.parent = Material('m')", "bad argument #2 to 'set_parent' (SceneNode expected, got Material)")]
    [InlineData("SceneObject('a').node.parent = {}", "GetObj: wrong value type: table")]
    [InlineData("SceneObject('a').name = nil", "bad argument #2 to 'set_name' (string expected, got nil)")]
    [InlineData("SceneObject('a').name = {}", "bad argument #2 to 'set_name' (string expected, got table)")]
    [InlineData("Shader.Find(true)", "bad argument #1 to 'Find' (string expected, got boolean)")]
    [InlineData("Physics.RayCastByVec(1)", "RayCastByVec must be >= 4 params")]
    [InlineData("mtSceneNode.set_parent(nil, nil)", "userdata null call")]
    [InlineData("mtSceneNode.set_parent(Color(1, 0, 0), nil)", "nullobj call")]
    [InlineData("mtSceneNode.get_position(Material('m'))", "nullobj call")]
    [InlineData("local r = BinaryReader.CreateFromLuaString('abc') Object.Destroy(r) r:ReadBytes(1)", "Lua traceback:")]
    public void A_bad_argument_gives_one_script_shaped_line_then_the_traceback(string chunk, string expected)
    {
        string? error = m_f.Error(chunk);
        Assert.True(error is not null, "no error from " + chunk);
        // At most two parts, so the whole traceback stays together in lines[1].
        string[] lines = error.Split('\n', 2);
        Assert.Equal(expected, lines[0]);
        Assert.StartsWith("stack traceback:", lines[1]);
        // This is the wording of a .NET cast failure, which must not show through to scripts.
        Assert.DoesNotContain("Unable to cast", error);
    }

    [Fact]
    public void Argument_1_is_a_handle_only_when_it_is_a_full_user_data_that_is_there()
    {
        // The generated functions read argument 1 straight from the stack: its kind, and whether it is
        // there at all, must be told apart as the API tells them, so nothing but the handle finds the node.
        IntPtr L = m_f.Script.L;
        // LuaJIT has a global table named jit, so this demands direct stack reads exactly when the
        // runtime is not LuaJIT.
        Assert.Equal(m_f.Eval("type(jit)") != "table", LuaDLL.hal_reads_stack_directly() == 1);
        LuaStatic.addObject2LuaPtr(L, new SceneObject("n").node, "SceneNode", out long key);
        LuaDLL.lua_setglobal(L, "n");
        // A light user data with the same pointer value as the handle in n. Only its kind differs,
        // so it is refused only if the kind is checked.
        LuaDLL.lua_pushlightuserdata(L, (IntPtr)key);
        LuaDLL.lua_setglobal(L, "same_address");
        Assert.Equal("0", m_f.Eval("mtSceneNode.get_childCount(n)"));
        Assert.Equal("0", m_f.Eval("n:get_childCount()"));
        // Argument 1 is absent, nil, light or a number, and the n in second place must not be
        // picked up in its stead.
        foreach (string call in new[] { "mtSceneNode.get_childCount()", "mtSceneNode.get_childCount(nil, n)", "mtSceneNode.get_childCount(same_address)", "mtSceneNode.get_childCount(7, n)" })
        {
            Assert.Equal("nullobj call", m_f.Error(call)?.Split('\n')[0]);
        }
        // newproxy makes a full user data that stands for no registered object, so it passes the
        // check of its kind and fails at the lookup, with another text.
        Assert.Equal("GetObj: obj not exist", m_f.Error("mtSceneNode.get_childCount(newproxy())")?.Split('\n')[0]);
    }

    [Fact]
    public void Nil_still_means_none_where_the_host_takes_none()
    {
        m_f.Run("o = SceneObject('child') p = SceneObject('parent') o.node.parent = p.node o.node.parent = nil");
        Assert.Equal("true", m_f.Eval("tostring(o.node.parent == nil)"));
        // A nil rotation becomes the identity (0, 0, 0, 1), whereas a nil name is an error.
        Assert.Equal("(0, 0, 0, 1)", m_f.Eval("(function() o.node.rotation = nil local q = o.node.rotation return string.format('(%g, %g, %g, %g)', q.x, q.y, q.z, q.w) end)()"));
    }
}
