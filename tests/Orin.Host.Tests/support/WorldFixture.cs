/*
 * Builds a small physics scene for tests that turn screen points into ground points or call host
 * functions from Lua. The constructor sets the layer names, registers the Lua bindings on the
 * state of F, then creates the camera and the ground and leaves the Lua globals cam, v3 and fmt
 * for test chunks. Tests add colliders with Box and talk to Lua through Run and Eval. Layer names,
 * ray length and land mask are static, so a fixture must be disposed before the next one is built.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>A camera 10 units above the ground looking straight down (screen right is +x, screen up
/// is +z), over a ground box on the layer "Plane" whose top face is y = 0.</summary>
public sealed class WorldFixture : IDisposable
{
    public const int PlaneLayer = 8;

    public readonly GameUtilFixture F = new();
    public readonly Camera Camera;
    public readonly BoxCollider Ground;

    public WorldFixture(bool planeLayer = true, float groundSize = 40f, int groundLayer = PlaneLayer)
    {
        // With planeLayer false no layer has a name, though the ground still sits on the number in
        // groundLayer.
        Physics.SetLayerNames(planeLayer ? new Dictionary<int, string> { [PlaneLayer] = "Plane" } : new Dictionary<int, string>());
        GameLuaInterface.Register(F.Script.State);
        F.Script.State.RegisterCSFuncs();
        var cam = new SceneObject("Main Camera");
        cam.node.position = CameraPosition;
        cam.node.rotation = Quaternion.Euler(90f, 0f, 0f);
        Camera = cam.AddComponent<Camera>();
        Camera.isMainCamera = true;
        Camera.backgroundColor = new Color(1f, 0.5f, 0f, 1f);
        var ground = new SceneObject("ground") { layer = groundLayer };
        // The box is 1 thick, so a centre at y = -0.5 puts its top face at 0.
        ground.node.position = new Vector3(CameraPosition.x, -0.5f, CameraPosition.z);
        Ground = ground.AddComponent<BoxCollider>();
        Ground.size = new Vector3(groundSize, 1f, groundSize);
        F.Run("cam = SceneObject.Find('Main Camera'):GetComponent('Camera')");
        F.Run(@"
            function v3(x, y, z) return { x = x, y = y, z = z } end
            local function n(x) x = tonumber(string.format('%.3f', x)) return x == 0 and 0 or x end
            function fmt(v) return v and string.format('%.3f %.3f %.3f', n(v.x), n(v.y), n(v.z)) end");
    }

    public static readonly Vector3 CameraPosition = new(3f, 10f, -2f);

    /// <summary>Half the view on the ground 10 units below, from the field of view and the screen's aspect.</summary>
    public static float HalfHeight => 10f * MathF.Tan(30f * MathF.PI / 180f);
    /// <summary>
    /// The multiplication comes first and is in float, so the integer screen sizes don't truncate:
    /// 1920 by 1080 gives 5.774 * 1920 / 1080, about 10.264.
    /// </summary>
    public static float HalfWidth => HalfHeight * Screen.width / Screen.height;

    public static string Fmt(Vector3 v) => FormattableString.Invariant($"{N(v.x):F3} {N(v.y):F3} {N(v.z):F3}");

    /// <summary>
    /// Negative zero equals 0f, so -0.0004 prints as "0.000" and not "-0.000"; the Lua fmt does the
    /// same, which keeps both texts comparable.
    /// </summary>
    private static float N(float x) => MathF.Round(x, 3) is var r && r == 0f ? 0f : r;

    public BoxCollider Box(string name, Vector3 position, int layer, float size = 1f)
    {
        var o = new SceneObject(name) { layer = layer };
        o.node.position = position;
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(size, size, size);
        return box;
    }

    public string? Eval(string expression) => F.Eval(expression);

    public void Run(string chunk) => F.Run(chunk);

    public void Dispose()
    {
        GameLuaInterface.m_rayLength = 2000f;
        F.Dispose();
        GameLuaInterface.m_landLayer = GameLuaInterface.LandLayerMask();
    }
}
