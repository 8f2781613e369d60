/*
 * Checks the GameUtil functions that relate the screen to the world: coordinate conversions,
 * raycasts with script callbacks, and panning the main camera over the ground. WorldFixture
 * supplies a camera 10 units above the ground, looking straight down at (3, 0, -2), and the Lua
 * helpers v3 and fmt. Tests add boxes in the line of sight and compare formatted positions. The
 * selects on '#' count returned values, which tells a call that returns nothing from one that
 * returns nil.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class GameUtilWorldTests
{
    /// <summary>
    /// The middle of the 1280×720 screen, so a ray through it runs straight down onto (3, 0, -2)
    /// and whatever is stacked above that point.
    /// </summary>
    private const string Centre = "v3(640, 360, 0)";

    [Fact]
    public void Conversions_use_the_given_camera_and_the_main_camera_rotation_only()
    {
        using var w = new WorldFixture();
        w.Run("ground = v3(3, 0, -2)");
        Assert.Equal("0.500 0.500 10.000", w.Eval("fmt(GameUtil.WorldToViewportPoint(cam, ground))"));
        Assert.Equal("640.000 360.000 10.000", w.Eval("fmt(GameUtil.WorldToScreenPoint(cam, ground))"));
        // Camera space looks down its negative z; world down is the camera's forward.
        Assert.Equal("1.000 0.000 0.000", w.Eval("fmt(GameUtil.WorldToCamera(v3(1, 0, 0)))"));
        Assert.Equal("0.000 1.000 0.000", w.Eval("fmt(GameUtil.WorldToCamera(v3(0, 0, 1)))"));
        Assert.Equal("0.000 0.000 -2.000", w.Eval("fmt(GameUtil.WorldToCamera(v3(0, -2, 0)))"));
        // The inverse of the conversion before it: two units forward in camera space are two units
        // down in the world.
        Assert.Equal("0.000 -2.000 0.000", w.Eval("fmt(GameUtil.CameraToWorld(v3(0, 0, -2)))"));
        Assert.Equal("0.000 0.000 0.000", w.Eval("fmt(GameUtil.CameraToWorld(v3(0, 0, 0)))"));
        Assert.Contains("WorldToScreenPoint: the camera (argument 1) must be a Camera, got nil", w.F.Error("GameUtil.WorldToScreenPoint, nil, ground"));
        // A disabled camera no longer counts as the main camera, and WorldToCamera, which takes no
        // camera argument, then raises.
        w.Camera.enabled = false;
        Assert.Contains("WorldToCamera: there is no main camera", w.F.Error("GameUtil.WorldToCamera, ground"));
    }

    [Fact]
    public void Raycasts_test_one_layer_taken_modulo_32_within_the_distance()
    {
        using var w = new WorldFixture();
        w.Box("crate", new Vector3(3f, 5f, -2f), layer: 1);
        w.Run("hits = {} function record(c, p) hits[#hits + 1] = c.sceneObject.name .. ' ' .. fmt(p) end");
        // 33 modulo 32 is 1, the crate's layer. The crate is one unit high around y = 5, so the
        // ray meets its top at 5.5.
        Assert.Equal("true", w.Eval("tostring(GameUtil.RaycastByScreen(cam, 100, 33, " + Centre + ", record))"));
        Assert.Equal("crate 3.000 5.500 -2.000", w.Eval("table.concat(hits, ';')"));
        Assert.Equal("false", w.Eval("tostring(GameUtil.RaycastByScreen(cam, 100, 0, " + Centre + ", record))"));
        // From height 10 to the crate's top is 4.5 units, so a distance of 4 stops short although
        // the layer is right.
        Assert.Equal("false", w.Eval("tostring(GameUtil.RaycastByScreen(cam, 4, 1, " + Centre + ", record))"));
        Assert.Equal("true", w.Eval("tostring(GameUtil.RaycastByViewport(cam, 100, 8, v3(0.5, 0.5, 0), record))"));
        // 8 - 32 is -24, which also stands for layer 8, the ground's; a negative layer wraps round
        // and is not refused.
        Assert.Equal("true", w.Eval("tostring(GameUtil.RaycastByViewport(cam, 100, 8 - 32, v3(0.5, 0.5, 0), record))"));
        // Five calls gave three entries, so the two misses did not run the callback.
        Assert.Equal("crate 3.000 5.500 -2.000;ground 3.000 0.000 -2.000;ground 3.000 0.000 -2.000", w.Eval("table.concat(hits, ';')"));
        // Without a touch the pointer is the mouse, at the bottom-left corner in a run without input.
        float x = 3f - WorldFixture.HalfWidth, z = -2f - WorldFixture.HalfHeight;
        w.Run("hits = {}");
        Assert.Equal("true", w.Eval("tostring(GameUtil.RaycastByTouch(cam, 100, 8, record))"));
        // The corner lies half a view to the left of the centre and half a view below it, which is
        // where the ray meets the ground.
        Assert.Equal("ground " + WorldFixture.Fmt(new Vector3(x, 0f, z)), w.Eval("hits[1]"));
    }

    [Fact]
    public void RaycastAllByScreen_calls_back_once_per_hit_and_nothing_on_a_miss()
    {
        using var w = new WorldFixture();
        w.Box("upper", new Vector3(3f, 6f, -2f), layer: 8);
        w.Box("lower", new Vector3(3f, 3f, -2f), layer: 8);
        w.Run("hits = {} function record(c, p) hits[#hits + 1] = c.sceneObject.name end");
        Assert.Equal("0", w.Eval("select('#', GameUtil.RaycastAllByScreen(cam, 100, 8, " + Centre + ", record))"));
        string[] names = w.Eval("table.concat(hits, ',')")!.Split(',');
        // The names are sorted first, so the test does not depend on the order in which the hits
        // are reported.
        Assert.Equal(["ground", "lower", "upper"], names.Order());
        w.Run("hits = {}");
        Assert.Equal("0", w.Eval("select('#', GameUtil.RaycastAllByScreen(cam, 100, 5, " + Centre + ", record))"));
        Assert.Equal("0", w.Eval("#hits"));
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_result_still_returned_also_from_a_coroutine()
    {
        using var w = new WorldFixture();
        w.Box("upper", new Vector3(3f, 6f, -2f), layer: 8);
        w.Run("calls = 0 function bad(c, p) calls = calls + 1 error('boom in callback') end");
        Assert.Equal("true", w.Eval("tostring(GameUtil.RaycastByScreen(cam, 100, 8, " + Centre + ", bad))"));
        w.Run("GameUtil.RaycastAllByScreen(cam, 100, 8, " + Centre + ", bad)");
        // One call came from the single raycast and two from the second, for upper and the ground:
        // an error in the first callback does not stop the next.
        Assert.Equal("3", w.Eval("calls"));
        Assert.Equal(3, w.F.Log.Texts(LogLevel.Error).Count(t => t.Contains("boom in callback")));
        // Failed callbacks must not leave error values behind on the Lua stack.
        Assert.Equal(0, LuaDLL.lua_gettop(w.F.Script.L));
        // A coroutine has a Lua stack of its own, so the callback and the result must use the
        // calling state and not the main one.
        w.Run("co = coroutine.wrap(function() return GameUtil.RaycastByScreen(cam, 100, 8, " + Centre + ", function(c, p) got = c.sceneObject.name .. ' ' .. fmt(p) end) end)");
        Assert.Equal("true", w.Eval("tostring(co())"));
        Assert.Equal("upper 3.000 6.500 -2.000", w.Eval("got"));
    }

    [Fact]
    public void RaycastIgnoreLayerByScreen_gives_the_nearest_collider_as_its_own_class_skipping_ignore_raycast()
    {
        using var w = new WorldFixture();
        // hidden is nearer to the camera than the ball, so getting the ball proves that its layer
        // was skipped.
        w.Box("hidden", new Vector3(3f, 8f, -2f), layer: Physics.IgnoreRaycastLayer);
        var ball = new SceneObject("ball") { layer = 31 };
        ball.node.position = new Vector3(3f, 5f, -2f);
        ball.AddComponent<SphereCollider>();
        w.Run("c = GameUtil.RaycastIgnoreLayerByScreen(cam, " + Centre + ")");
        // The radius can only be read if the handle carries the SphereCollider class, not just
        // that of a general collider.
        Assert.Equal("SphereCollider ball 0.5", w.Eval("getmetatable(c).name .. ' ' .. c.sceneObject.name .. ' ' .. c.radius"));
        Assert.Equal("0", w.Eval("select('#', GameUtil.RaycastIgnoreLayerByScreen(cam, v3(-5000, 360, 0)))"));
    }

    [Fact]
    public void RaycastByDirection_hits_the_ground_within_the_ray_length()
    {
        using var w = new WorldFixture();
        Assert.Equal("1.000 0.000 2.000", w.Eval("fmt(GameUtil.RaycastByDirection(v3(1, 5, 2), v3(0, -1, 0)))"));
        w.Box("crate", new Vector3(1f, 2f, 2f), layer: 0);
        // The crate now stands between the start and the ground, but the answer stays the same,
        // since only the ground's layer is tested.
        Assert.Equal("1.000 0.000 2.000", w.Eval("fmt(GameUtil.RaycastByDirection(v3(1, 5, 2), v3(0, -1, 0)))"));
        w.Run("GameUtil.SetCameraRayLength(4.5)");
        Assert.Equal(4.5f, GameLuaInterface.m_rayLength);
        // The ray starts at height 5, so a length of 4.5 ends above the ground. The same length
        // governs panning, whose ray has 10 units to go.
        Assert.Equal("0", w.Eval("select('#', GameUtil.RaycastByDirection(v3(1, 5, 2), v3(0, -1, 0)))"));
        Assert.Equal("0", w.Eval("select('#', GameUtil.GetMainCameraMovePosition(0, 0))"));
    }

    [Fact]
    public void Ground_directions_are_screen_right_and_up_on_the_ground_and_zero_where_the_offset_rays_miss()
    {
        using (var w = new WorldFixture())
        {
            w.Run("r, u, p = GameUtil.GetMainCameraMoveDirection()");
            // Results in order: the ground direction of screen right, that of screen up, and the
            // ground point at the screen's centre.
            Assert.Equal("1.000 0.000 0.000|0.000 0.000 1.000|3.000 0.000 -2.000", w.Eval("fmt(r) .. '|' .. fmt(u) .. '|' .. fmt(p)"));
        }
        // The offset rays land 0.1 of the view from the centre: past a ground of one unit.
        using (var w = new WorldFixture(groundSize: 1f))
        {
            w.Run("r, u, p = GameUtil.GetMainCameraMoveDirection()");
            Assert.Equal("0.000 0.000 0.000|0.000 0.000 0.000|3.000 0.000 -2.000", w.Eval("fmt(r) .. '|' .. fmt(u) .. '|' .. fmt(p)"));
            w.Ground.enabled = false;
            // Once the centre ray misses there are no results at all, unlike the zero directions
            // before; a missing main camera gives the same and does not raise.
            Assert.Equal("0", w.Eval("select('#', GameUtil.GetMainCameraMoveDirection())"));
            w.Camera.enabled = false;
            Assert.Equal("0", w.Eval("select('#', GameUtil.GetMainCameraMoveDirection())"));
        }
    }

    [Fact]
    public void Pan_moves_the_camera_against_the_pointer_by_the_ground_distance_under_it()
    {
        using var w = new WorldFixture();
        Assert.Equal(WorldFixture.Fmt(WorldFixture.CameraPosition), w.Eval("fmt(GameUtil.GetMainCameraMovePosition(0, 0))"));
        // 64 and 36 pixels are 0.05 of the view each way: a tenth of the view's width and height on the ground.
        var expected = WorldFixture.CameraPosition - new Vector3(0.1f * WorldFixture.HalfWidth, 0f, 0.1f * WorldFixture.HalfHeight);
        // The offset in half views: 64 / 1280 = 0.05 of the full width, which is 0.1 of HalfWidth;
        // 36 / 720 works out the same for the height.
        Assert.Equal(WorldFixture.Fmt(expected), w.Eval("fmt(GameUtil.GetMainCameraMovePosition(64, 36))"));
        // From there the ground has followed the pointer: the point that was at the centre is 64, 36 pixels off it.
        w.Camera.node.position = expected;
        Assert.Equal("704.000 396.000 10.000", w.Eval("fmt(GameUtil.WorldToScreenPoint(cam, v3(3, 0, -2)))"));
        // So large an offset points the ray past the ground, and no position is returned.
        Assert.Equal("0", w.Eval("select('#', GameUtil.GetMainCameraMovePosition(5000, 0))"));
    }

    [Fact]
    public void Without_a_plane_layer_the_ground_is_layer_31()
    {
        using (var w = new WorldFixture(planeLayer: false))
        {
            Assert.Equal(1 << 31, GameLuaInterface.m_landLayer);
            // The ground is not on layer 31 here, so the ray finds nothing; the next fixture puts
            // it there and the call succeeds.
            Assert.Equal("0", w.Eval("select('#', GameUtil.GetMainCameraMovePosition(0, 0))"));
        }
        using (var w = new WorldFixture(planeLayer: false, groundLayer: 31))
        {
            Assert.Equal(WorldFixture.Fmt(WorldFixture.CameraPosition), w.Eval("fmt(GameUtil.GetMainCameraMovePosition(0, 0))"));
        }
        using (new WorldFixture())
        {
            // With the plane layer defined again the mask must be worked out anew and not kept
            // from the fixtures before.
            Assert.Equal(1 << WorldFixture.PlaneLayer, GameLuaInterface.m_landLayer);
        }
    }
}
