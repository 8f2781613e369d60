/*
 * Checks how engine structs such as Color, Quaternion and Bounds behave in Lua, where a script
 * holds a handle to a value. Tests run script text that leaves globals in the fixture's state,
 * then evaluate expressions on them and compare the resulting text. xUnit creates a new instance
 * for each case, so no globals carry over.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Value types held in handles: constructors, in-place changes stored back, operators.</summary>
public sealed class ValueTypeTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Passes the expression to a Lua function as its argument, so it is evaluated once however
    /// many channels are read.
    /// </summary>
    private string Rgba(string expr) => m_f.Eval($"(function(c) return c.r .. ' ' .. c.g .. ' ' .. c.b .. ' ' .. c.a end)({expr})")!;

    /// <summary>
    /// With one or two numbers the last one fills the remaining channels, alpha included: (0.25,
    /// 0.5) gives 0.25 0.5 0.5 0.5. With three numbers alpha becomes 1.
    /// </summary>
    [Theory]
    [InlineData("Color()", "0 0 0 0")]
    [InlineData("Color(1, 0, 0)", "1 0 0 1")]
    [InlineData("Color(0.5)", "0.5 0.5 0.5 0.5")]
    [InlineData("Color(0.25, 0.5)", "0.25 0.5 0.5 0.5")]
    [InlineData("Color(0.25, 0.5, 1, 0)", "0.25 0.5 1 0")]
    [InlineData("Color(Color(0.5, 0, 1))", "0.5 0 1 1")]
    public void Color_constructor_cases(string expr, string expected)
    {
        Assert.Equal(expected, Rgba(expr));
    }

    [Fact]
    public void Changing_a_field_stores_the_copy_back_under_the_same_handle()
    {
        // The copy is taken before the change, so it shows whether the two handles share a value.
        m_f.Run("c = Color(1, 1, 1) copy = Color(c) c.g = 0.5");
        Assert.Equal("1 0.5 1 1", Rgba("c"));
        Assert.Equal("1 1 1 1", Rgba("copy"));
        Assert.Equal("1 0 0 1", Rgba("Color.red"));
    }

    [Fact]
    public void Quaternions_compare_and_multiply()
    {
        m_f.Run(@"
            q = Quaternion.Euler_2({ x = 0, y = 90, z = 0 })
            same = Quaternion.Euler(0, 90, 0)
            id = Quaternion.identity
            twice = q * q
            v = q * { x = 0, y = 0, z = 1 }");
        Assert.Equal("true false", m_f.Eval("tostring(q == same) .. ' ' .. tostring(q == id)"));
        Assert.Equal("true", m_f.Eval("tostring(twice == Quaternion.Euler(0, 180, 0))"));
        // A quarter turn about y takes (0, 0, 1) to (1, 0, 0). The abs keeps a tiny negative
        // remainder from printing as -0.
        Assert.Equal("1 0", m_f.Eval("string.format('%.0f %.0f', v.x, math.abs(v.z))"));
        Assert.Contains("operator * of Quaternion does not take", m_f.Error("return q * 2"));
    }

    [Fact]
    public void Bounds_compare_by_value_and_matrices_are_created_empty()
    {
        m_f.Run("a = Bounds({ x = 1, y = 1, z = 1 }, { x = 2, y = 2, z = 2 }) b = Bounds({ x = 1, y = 1, z = 1 }, { x = 2, y = 2, z = 2 })");
        Assert.Equal("true", m_f.Eval("tostring(a == b)"));
        // Expand adds to the full size: 2 becomes 3, and the extents are half of that, 1.5.
        m_f.Run("b:Expand(1)");
        Assert.Equal("false 1.5", m_f.Eval("tostring(a == b) .. ' ' .. b.extents.x"));
        Assert.Equal("0 1", m_f.Eval("Matrix4x4().m00 .. ' ' .. Matrix4x4.identity.m00"));
        Assert.Contains("no constructor of Quaternion takes 2 arguments", m_f.Error("return Quaternion(1, 2)"));
    }

    [Fact]
    public void Node_rotation_travels_as_a_quaternion_handle()
    {
        m_f.Run("node = SceneObject('r').node node.rotation = Quaternion.Euler(0, 0, 90)");
        // The metatable's name tells a Quaternion handle from a plain table of numbers.
        Assert.Equal("Quaternion", m_f.Eval("getmetatable(node.rotation).name"));
        Assert.True(SceneObject.Find("r")!.node.rotation == Quaternion.Euler(0, 0, 90));
        // nil stands for the zero value
        m_f.Run("node.localScale = nil");
        Assert.Equal(Vector3.zero, SceneObject.Find("r")!.node.localScale);
    }
}
