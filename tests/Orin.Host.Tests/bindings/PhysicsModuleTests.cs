/*
 * Casts rays and shapes from Lua against a small scene with known positions, so that each expected
 * hit can be worked out by hand. The constructor builds the common part: a registered Lua state, a
 * vector constructor and one box called crate. Tests then call Physics and Ray functions and
 * compare the returned values as text. The list of function names is also pinned, since scripts
 * depend on it.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class PhysicsModuleTests : IDisposable
{
    private readonly ScriptFixture m_f = new();

    public PhysicsModuleTests()
    {
        // ScriptFixture is used here with the bindings registered by hand, and registration must
        // come before any script that names a bound class. The vector constructor is defined here
        // too, because hit points and normals are built through it.
        m_f.State.RegisterCSFuncs();
        m_f.Run("function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end");
        var box = new SceneObject("crate");
        // With a size of 2 around z = 10, the crate spans 9 to 11 in z and -1 to 1 in x and y. The
        // distances and misses below follow from these faces.
        box.node.position = new Vector3(0, 0, 10);
        box.AddComponent<BoxCollider>().size = new Vector3(2, 2, 2);
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void RayCastByVec_answers_a_hit_table_or_nothing()
    {
        m_f.Run("ok, hit = Physics.RayCastByVec({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }, 100, -1)");
        Assert.Equal("true", m_f.Eval("tostring(ok)"));
        // The ray starts at z = 0 and meets the front face at 9; the normal there points back
        // towards the start, hence -1.
        Assert.Equal("9 9 -1 crate", m_f.Eval("hit.distance .. ' ' .. hit.point.z .. ' ' .. hit.normal.z .. ' ' .. hit.collider.sceneObject.name"));
        // A miss returns no values at all, which select('#') can tell from a returned nil or
        // false. The first ray passes above the crate at y = 5; the next has a length of 5 and
        // ends before the face at 9.
        Assert.Equal("0", m_f.Eval("select('#', Physics.RayCastByVec({ x = 0, y = 5, z = 0 }, { x = 0, y = 0, z = 1 }, 100, -1))"));
        Assert.Equal("0", m_f.Eval("select('#', Physics.RayCastByVec({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }, 5, -1))"));
        // The layer mask is left out, and the function insists on all four arguments.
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

    // Scripts already call these by name; new overloads must not renumber them.
    [Fact]
    public void The_query_names_scripts_use_stay_the_same()
    {
        // Walks the module's own table. The sort is needed because pairs has no fixed order; it
        // puts capitals before small letters, so the get_ and set_ accessors come last.
        m_f.Run("names = {} for k in pairs(mtPhysics) do names[#names + 1] = k end table.sort(names)");
        Assert.Equal(
            "BoxCast BoxCast_2 CapsuleCast CheckBox CheckBox_2 CheckCapsule CheckSphere GetIgnoreCollision GetIgnoreLayerCollision " +
            "IgnoreCollision IgnoreLayerCollision Linecast OverlapBox OverlapBox_2 OverlapCapsule OverlapSphere RayCastByVec Raycast " +
            "Raycast_2 SphereCast SyncTransforms get_AllLayers get_DefaultRaycastLayers get_IgnoreRaycastLayer get_queriesHitTriggers " +
            "set_queriesHitTriggers",
            m_f.Eval("table.concat(names, ' ')"));
        m_f.Run("ok = Physics.Raycast({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }, 100, -1)");
        Assert.Equal("true", m_f.Eval("tostring(ok)"));
    }

    [Fact]
    public void A_ray_normalises_its_direction_and_gives_points_along_it()
    {
        // The direction's length of 4 is reduced to 1, so GetPoint(2) goes two units along z, from
        // (1, 2, 3) to (1, 2, 5). Assigning a direction normalises it as well and leaves the
        // origin alone.
        m_f.Run(@"
            r = Ray({ x = 1, y = 2, z = 3 }, { x = 0, y = 0, z = 4 })
            p = r:GetPoint(2)
            r.direction = { x = 3, y = 0, z = 0 }");
        Assert.Equal("0 0 1", m_f.Eval("(function() local d = Ray({ x = 1, y = 2, z = 3 }, { x = 0, y = 0, z = 4 }).direction return d.x .. ' ' .. d.y .. ' ' .. d.z end)()"));
        Assert.Equal("1 2 5", m_f.Eval("p.x .. ' ' .. p.y .. ' ' .. p.z"));
        Assert.Equal("1 0 1", m_f.Eval("r.direction.x .. ' ' .. r.direction.y .. ' ' .. r.origin.x"));
        // Directions of length 1 and 9 become the same unit vector, so the two rays are equal by
        // value.
        Assert.Equal("true false", m_f.Eval("tostring(Ray({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }) == Ray({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 9 })) .. ' ' .. tostring(r == Ray())"));
        Assert.Contains("no constructor of Ray takes 1 arguments", m_f.Eval("select(2, pcall(Ray, { x = 0, y = 0, z = 0 }))"));
    }

    /// <summary>
    /// The crate's face at 9 explains the first two cases: unlimited length hits, 5 falls short. At
    /// y = 5 the ray passes the crate and hits the second box at 19.5. The sphere at y = 1.5 with
    /// radius 1 overlaps the crate's top edge at y = 1. Rays through the middle of the view hit,
    /// and the one through its corner misses everything.
    /// </summary>
    [Theory]
    [InlineData("Physics.Raycast_2(Ray({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }))", "true")]
    [InlineData("Physics.Raycast_2(Ray({ x = 0, y = 0, z = 0 }, { x = 0, y = 0, z = 1 }), 5)", "false")]
    [InlineData("Physics.Raycast_2(Ray({ x = 0, y = 5, z = 0 }, { x = 0, y = 0, z = 1 }), 100, -1)", "true")]
    [InlineData("Physics.SphereCast(Ray({ x = 0, y = 1.5, z = 0 }, { x = 0, y = 0, z = 1 }), 1, 100)", "true")]
    [InlineData("Physics.Raycast_2(Camera.main:ScreenPointToRay({ x = 640, y = 360, z = 0 }))", "true")]
    [InlineData("Physics.Raycast_2(Camera.main:ViewportPointToRay({ x = 0.5, y = 0.5, z = 0 }))", "true")]
    [InlineData("Physics.Raycast_2(Camera.main:ViewportPointToRay({ x = 0, y = 0, z = 0 }))", "false")]
    public void Ray_queries_hit_what_the_ray_crosses(string query, string expected)
    {
        new SceneObject("tall").AddComponent<BoxCollider>().size = new Vector3(1, 1, 1);
        SceneObject.Find("tall")!.node.position = new Vector3(0, 5, 20);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        // Camera.main in the queries must find this camera. It stays at the origin, since no
        // position is set, and the test sets no screen size of its own for the pixel case.
        cam.isMainCamera = true;
        Assert.Equal(expected, m_f.Eval("tostring(" + query + ")"));
    }
}
