/*
 * Builds small scenes of meshes, materials, lights and fog, renders them through the engine and
 * compares single screenshot pixels with colours worked out by hand. Each test opens a window with
 * a screenshot path, makes a camera and objects, runs ten frames, then samples the picture. Scene
 * setup comes between Open and RunFrames, and custom shader files are written before Open. Near
 * does the comparison, and LogLines collects logged errors for the test whose shader does not
 * compile.
 */
namespace Orin.Desktop.Tests;

/// <summary>Shaders, lights and fog in the real window, read back at predicted pixels. The camera is perspective,
/// 60° high, at z = -10 looking along +z: a world point at (x, y, z) lands 207.8 × x / (z + 10) pixels right of the
/// centre (160, 120).</summary>
public sealed class MaterialDrawingTests : WindowTest
{
    /// <summary>
    /// Compares red, green and blue one by one and leaves alpha out. The default tolerance of 10
    /// steps absorbs rounding and small shading differences: 128 accepts 118 to 138. The bytes
    /// widen to int before the subtraction, so a brighter actual value gives a negative number, not
    /// a wrapped one.
    /// </summary>
    private static void Near(Color32 expected, Color32 actual, string where, int tolerance = 10)
    {
        bool ok = Math.Abs(expected.r - actual.r) <= tolerance && Math.Abs(expected.g - actual.g) <= tolerance && Math.Abs(expected.b - actual.b) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected}, got {actual}");
    }

    /// <summary>
    /// Leaves the field of view at the component's default, and the pixel positions sampled in the
    /// tests rest on it.
    /// </summary>
    private static Camera PerspectiveCamera(Color background)
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.backgroundColor = background;
        cam.node.position = new Vector3(0f, 0f, -10f);
        return cam;
    }

    /// <summary>
    /// Returns the renderer so that a caller can still add a property block or turn the object
    /// before the frames run.
    /// </summary>
    private static MeshRenderer Draw(string name, Mesh mesh, Material material, Vector3 at)
    {
        var go = new SceneObject(name);
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        go.node.position = at;
        return r;
    }

    /// <summary>
    /// Shader.Find takes the path without folder and extension: "Shaders/tint" is
    /// Resources/Shaders/tint.shader under the test's folder. The directory is made first because
    /// WriteAllText does not create missing ones.
    /// </summary>
    private void WriteShader(string path, string text)
    {
        string file = Path.Combine(Folder, "Resources", path + ".shader");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    /// <summary>
    /// One source for both stages, split by VERTEX and FRAGMENT. With HALF defined it outputs half
    /// the tint, so white gives 128 where the plain variant gives 255.
    /// </summary>
    private const string Tint = """
        #ifdef VERTEX
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        #endif
        #ifdef FRAGMENT
        uniform vec4 _Tint;
        out vec4 fragColor;
        void main()
        {
        #ifdef HALF
            fragColor = vec4(_Tint.rgb * 0.5, 1.0);
        #else
            fragColor = _Tint;
        #endif
        }
        #endif
        """;

    [WindowFact]
    public void Shader_values_keywords_blocks_and_a_broken_shader_draw_their_colours()
    {
        string shot = Path.Combine(Folder, "shot.png");
        WriteShader("Shaders/tint", Tint);
        // The stray plus sits in the branch without HALF, the one used by a material with no
        // keywords. Replace returns the text unchanged when nothing matches, so rewording that
        // line in Tint would leave this shader valid and fail the error checks below.
        WriteShader("Shaders/broken", Tint.Replace("fragColor = _Tint;", "fragColor = _Tint +;"));
        Open("materials", shot, 3);
        PerspectiveCamera(Color.black);
        Mesh quad = PrimitiveMeshes.Quad(2f);

        var tint = new Material(Shader.Find("Shaders/tint")!);
        tint.SetColor("_Tint", Color.green);
        Draw("green", quad, tint, new Vector3(-3f, 2f, 0f));
        // The copy gets its own keyword and colour, so the green quad must stay at full strength
        // while this one shows white × 0.5 = 128.
        var half = new Material(tint);
        half.EnableKeyword("HALF");
        half.SetColor("_Tint", new Color(1f, 1f, 1f, 1f));
        Draw("grey", quad, half, new Vector3(3f, 2f, 0f));
        // The yellow quad uses the same material as the green one: the block has to override _Tint
        // for this renderer alone, or the first sample would change too.
        var block = new MaterialPropertyBlock();
        block.SetColor("_Tint", new Color(1f, 1f, 0f, 1f));
        Draw("yellow", quad, tint, new Vector3(-3f, -2f, 0f)).SetPropertyBlock(block);
        Draw("broken", quad, new Material(Shader.Find("Shaders/broken")!), new Vector3(3f, -2f, 0f));

        // Listening starts only after the shaders are found and the objects made, so the failure
        // has to be logged while the frames run.
        using var log = new LogLines();
        RunFrames(10);
        Texture2D t = Screenshot(shot);
        // quad centres 3 units aside (62 pixels) and 2 up or down (42 pixels)
        Near(new Color32(0, 255, 0, 255), t.GetPixel(98, 162), "uniform from the material");
        Near(new Color32(128, 128, 128, 255), t.GetPixel(222, 162), "keyword variant");
        Near(new Color32(255, 255, 0, 255), t.GetPixel(98, 78), "property block");
        Near(new Color32(255, 0, 255, 255), t.GetPixel(222, 78), "error shader");
        Near(new Color32(0, 0, 0, 255), t.GetPixel(160, 120), "background");
        // Exactly one such message over all the frames: compiling and logging the broken shader
        // again at each draw would fail here.
        string failure = Assert.Single(log.Errors, l => l.Contains("Shader 'Shaders/broken' failed to compile", StringComparison.Ordinal));
        Assert.Contains("error", failure[failure.IndexOf("compile:", StringComparison.Ordinal)..], StringComparison.OrdinalIgnoreCase);
        Assert.False(Shader.Find("Shaders/broken")!.isSupported);
    }

    [WindowFact]
    public void A_red_point_light_lights_the_near_side_of_a_lit_sphere()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("lit", shot, 2);
        // Blue sets the background apart from the unlit side of the sphere. On black, a sphere
        // that was not drawn would still pass the far side check.
        PerspectiveCamera(new Color(0f, 0f, 1f));
        RenderSettings.ambientLight = Color.black;
        Draw("sphere", PrimitiveMeshes.Sphere(2f, 48, 64), new Material("Standard"), Vector3.zero);
        var light = new SceneObject("lamp").AddComponent<Light>();
        light.type = LightType.Point;
        light.color = Color.red;
        light.range = 10f;
        light.node.position = new Vector3(-4f, 0f, 0f);

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        // the surface point (-√3, 0, -1): normal (-0.866, 0, -0.5), light 2.478 away, N·L 0.591,
        // range falloff (1 - d²/r²)² = 0.881: red 0.521 × 255 = 133, at 207.8 × -1.732 / 9 = -40 pixels
        Near(new Color32(133, 0, 0, 255), t.GetPixel(120, 120), "lit side", 14);
        // The mirrored point (√3, 0, -1) has the normal (0.866, 0, -0.5) and the lamp lies along
        // (-5.73, 0, 1) from it, so N·L is negative and black ambient light adds nothing.
        Near(new Color32(0, 0, 0, 255), t.GetPixel(200, 120), "far side");
        Near(new Color32(0, 0, 255, 255), t.GetPixel(5, 5), "background");
    }

    [WindowFact]
    public void A_spot_light_lights_a_disc_of_its_cone_and_nothing_outside()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("spot", shot, 2);
        PerspectiveCamera(Color.black);
        RenderSettings.ambientLight = Color.black;
        Draw("wall", PrimitiveMeshes.Quad(10f), new Material("Standard"), Vector3.zero);
        var spot = new SceneObject("spot").AddComponent<Light>();
        (spot.type, spot.range, spot.spotAngle, spot.innerSpotAngle) = (LightType.Spot, 10f, 30f, 20f);
        // The wall's plane is z = 0, so the lamp stands 5 units in front of it. No rotation is
        // set: it shines along +z, as the camera looks.
        spot.node.position = new Vector3(0f, 0f, -5f);

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        // straight ahead 5 away: (1 - 25/100)² = 0.5625 of white; the cone's edge is 5 × tan 15° = 1.34 units out
        Near(new Color32(143, 143, 143, 255), t.GetPixel(160, 120), "inside the inner cone");
        // At the wall's depth one unit is 20.78 pixels, so 52 pixels are 2.5 units, while the
        // cone's edge lies about 28 pixels out.
        Near(new Color32(0, 0, 0, 255), t.GetPixel(160 + 52, 120), "2.5 units out, outside the cone");
    }

    [WindowFact]
    public void Linear_fog_darkens_the_distant_quad_more()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("fog", shot, 2);
        PerspectiveCamera(Color.black);
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        // Black fog over white leaves the fog factor itself as the grey level: 255 × (60 -
        // distance) / 60.
        RenderSettings.fogColor = Color.black;
        RenderSettings.fogStartDistance = 0f;
        RenderSettings.fogEndDistance = 60f;
        var white = new Material("Unlit/Color");
        Draw("near", PrimitiveMeshes.Quad(2f), white, new Vector3(-2f, 0f, 0f));
        // At z = 40 a unit is only 4.16 pixels, so this quad is 10 wide to span about 42 pixels
        // around 160 + 41.6 = 202. It stays clear of the near quad, which ends at about 139.
        Draw("far", PrimitiveMeshes.Quad(10f), white, new Vector3(10f, 0f, 40f));

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        // near centre 10.2 away: (60 - 10.2) / 60 of white = 212; far centre 51.0 away: 38
        Near(new Color32(212, 212, 212, 255), t.GetPixel(118, 120), "near quad");
        Near(new Color32(38, 38, 38, 255), t.GetPixel(202, 120), "far quad");
        // The engine's own function must agree with the drawn pixel: √(2² + 10²) = 10.2 gives the
        // factor 0.83, and × 255 that is 211.7, within 1 of 212.
        Assert.Equal(212f, RenderSettings.FogFactor(Vector3.Distance(new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, -10f))) * 255f, 1f);
    }

    [WindowFact]
    public void Culling_leaves_out_the_faces_it_names_and_additive_blending_adds()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("culling", shot, 2);
        PerspectiveCamera(new Color(0.5f, 0f, 0f));
        Mesh quad = PrimitiveMeshes.Quad(2f);
        // Makes a new material at each call, so one quad's cull or blend mode cannot reach
        // another's.
        Material Unlit(Color c, CullMode cull, BlendMode blend = BlendMode.Opaque)
        {
            var m = new Material("Unlit/Color") { cullMode = cull, blendMode = blend };
            m.color = c;
            return m;
        }
        // facing the camera: kept by "cull back", left out by "cull front"; turned away: the other way round
        Draw("front kept", quad, Unlit(Color.green, CullMode.Back), new Vector3(-3f, 2f, 0f));
        Draw("front culled", quad, Unlit(Color.green, CullMode.Front), new Vector3(3f, 2f, 0f));
        // The half turn about y shows the quad's back to the camera, so back culling must leave
        // the background's 0.5 red, 128.
        Draw("back culled", quad, Unlit(Color.blue, CullMode.Back), new Vector3(-3f, -2f, 0f)).node.rotation = Quaternion.Euler(0f, 180f, 0f);
        Draw("added", quad, Unlit(new Color(0f, 0f, 1f, 1f), CullMode.Off, BlendMode.Additive), new Vector3(3f, -2f, 0f));

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        Near(new Color32(0, 255, 0, 255), t.GetPixel(98, 162), "front face with back culling");
        Near(new Color32(128, 0, 0, 255), t.GetPixel(222, 162), "front face with front culling");
        Near(new Color32(128, 0, 0, 255), t.GetPixel(98, 78), "back face with back culling");
        Near(new Color32(128, 0, 255, 255), t.GetPixel(222, 78), "blue added to the red background");
    }

    [WindowFact]
    public void Texture_quality_uploads_textures_at_half_size()
    {
        string shot = Path.Combine(Folder, "shot.png");
        Open("texture quality", shot, 3);
        PerspectiveCamera(Color.black);
        // a 2×2 picture of red and blue columns halves to one purple pixel
        var checker = new Texture2D(2, 2) { filterMode = FilterMode.Point };
        checker.SetPixels([Color.red, Color.blue, Color.red, Color.blue]);
        checker.Apply();
        var m = new Material("Unlit/Texture") { mainTexture = checker };
        Draw("left", PrimitiveMeshes.Quad(4f), m, new Vector3(-3f, 0f, 0f));
        // A limit of 1 halves each side, so 2×2 becomes 1×1 with the mean of red and blue, (127.5,
        // 0, 127.5).
        QualitySettings.globalTextureMipmapLimit = 1;

        RunFrames(10);
        Texture2D t = Screenshot(shot);
        // The quad is 4 units or 83 pixels wide, so 20 pixels either side of its centre fall in
        // different columns. At full size, point filtering would give pure red and pure blue here.
        Near(new Color32(128, 0, 128, 255), t.GetPixel(160 - 62 - 20, 120), "left half of the quad");
        Near(new Color32(128, 0, 128, 255), t.GetPixel(160 - 62 + 20, 120), "right half of the quad");
    }

    /// <summary>The engine log's errors while it lives.</summary>
    private sealed class LogLines : IDisposable
    {
        public List<string> Errors { get; } = [];

        public LogLines() => Log.MessageLogged += OnMessage;

        private void OnMessage(string message, string stack, LogLevel level)
        {
            if (level == LogLevel.Error)
                Errors.Add(message);
        }

        /// <summary>
        /// The event outlives this object, so the handler has to come off again, or errors of later
        /// tests would go on filling the list.
        /// </summary>
        public void Dispose() => Log.MessageLogged -= OnMessage;
    }
}
