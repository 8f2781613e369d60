/*
 * Runs Lua snippets through a fixture to check how GameUtil tells scene objects apart, and what a
 * handle answers once its object is destroyed or the handle is detached. The constructor registers
 * the C# functions before the script fills the globals a, a2 and b that the tests start from; a
 * and a2 refer to one object, b to another.
 */
namespace Orin.Host.Tests;

public sealed class GameUtilIdentityTests : IDisposable
{
    private readonly GameUtilFixture m_f = new();

    public GameUtilIdentityTests()
    {
        m_f.Script.State.RegisterCSFuncs();
        m_f.Run(@"
            a = SceneObject('a')
            a2 = SceneObject.Find('a')
            b = SceneObject('b')");
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Equals_compares_the_two_topmost_values()
    {
        Assert.Equal("true", m_f.Eval("tostring(GameUtil.Equals(a, a2))"));
        Assert.Equal("false", m_f.Eval("tostring(GameUtil.Equals(a, b))"));
        // With three arguments b lies below the two topmost values, so only a and a2 decide the
        // result.
        Assert.Equal("true", m_f.Eval("tostring(GameUtil.Equals(b, a, a2))"));
        Assert.Equal("true", m_f.Eval("tostring(GameUtil.Equals(nil, nil))"));
    }

    [Fact]
    public void IsSameSceneObject_follows_engine_identity_and_raises_for_dead_handles()
    {
        Assert.Equal("true", m_f.Eval("tostring(GameUtil.IsSameSceneObject(a, a2))"));
        Assert.Equal("false", m_f.Eval("tostring(GameUtil.IsSameSceneObject(a, b))"));
        // a and a2 share one object, so destroying it through a2 kills a as well; c does the same
        // for b.
        m_f.Run("Object.DestroyImmediate(a2) c = SceneObject.Find('b') Object.DestroyImmediate(c)");
        // two different objects, both destroyed, count as the same
        Assert.Equal("true", m_f.Eval("tostring(GameUtil.IsSameSceneObject(a, b))"));
        Assert.Equal("Lua traceback:", m_f.Error("GameUtil.IsSameSceneObject, a, 42"));
    }

    [Fact]
    public void DetachObjectFromLuaUserdata_kills_only_that_handle()
    {
        string before = m_f.Eval("Debug.GetObjectCount()")!;
        m_f.Run("GameUtil.DetachObjectFromLuaUserdata(a2)");
        // Only a2's handle goes: the count falls by one, yet a still reads the name, so the scene
        // object lives on.
        Assert.Equal(int.Parse(before) - 1, int.Parse(m_f.Eval("Debug.GetObjectCount()")!));
        Assert.Equal("a", m_f.Eval("a.name"));
        Assert.Equal("true", m_f.Eval("tostring(a2.isnil)"));
        Assert.Equal("GetObj: obj not exist", m_f.Error("GameUtil.Equals, a2, a"));
    }
}
