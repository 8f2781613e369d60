using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class PhysicsModuleTests : IDisposable
{
    private readonly ScriptFixture m_f = new();

    public PhysicsModuleTests()
    {
        m_f.State.RegisterCSFuncs();
        m_f.Run("function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end");
        var box = new SceneObject("crate");
        box.node.position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void RayCastByVec_answers_a_hit_table_or_nothing()
    {
        m_f.Run("ok, hit = Physics.RayCastByVec({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }, 100, -1)");
        Assert.Equal("true", m_f.Eval("tostring(ok)"));
        Assert.Equal("9 9 -1 crate", m_f.Eval("hit.distance .. ' ' .. hit.point.z .. ' ' .. hit.normal.z .. ' ' .. hit.collider.sceneObject.name"));
        Assert.Equal("0", m_f.Eval("select('#', Physics.RayCastByVec({ x = 0, y = 5, z = 0 }, { x = 0, y = 0, z = 1 }, 100, -1))"));
        Assert.Equal("0", m_f.Eval("select('#', Physics.RayCastByVec({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }, 5, -1))"));
        m_f.Run("ok, err = pcall(Physics.RayCastByVec, { x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }, 100)");
        Assert.StartsWith("RayCastByVec must be >= 4 params", m_f.Eval("err"));
    }

    [Fact]
    public void Colliders_are_reachable_through_their_modules()
    {
        Assert.Equal("BoxCollider 2 false", m_f.Eval(
            "(function() local c = SceneObject.Find('crate'):GetComponent('BoxCollider') " +
            "return getmetatable(c).name .. ' ' .. c.size.x .. ' ' .. tostring(c.isTrigger) end)()"));
    }
}
