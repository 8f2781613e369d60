/*
 * Checks the path from shader and material text to what is drawn. ShaderReader and MaterialReader
 * turn text into shaders and materials, and SceneDrawList.Build sorts renderers by their
 * material's queue and groups them into batches. Light selection, fog, quality levels and texture
 * reduction are compared with values worked out by hand. RenderSettings and QualitySettings are
 * static, so a value set in a test affects the later calls in it, and the order of the statements
 * matters.
 */
namespace Orin.Engine.Tests;

/// <summary>Shader text, material values and documents, draw order and batches, lights and the global settings.</summary>
public sealed class ShaderMaterialTests : EngineTest
{
    /// <summary>
    /// The smallest text that has both stages. It has no version or setting lines, so each test
    /// puts its own in front.
    /// </summary>
    private const string Body = "#ifdef VERTEX\nvoid main() {}\n#endif\n#ifdef FRAGMENT\nvoid main() {}\n#endif\n";

    [Fact]
    public void Shader_text_gives_render_state_and_stage_sources_with_keywords_and_kept_line_numbers()
    {
        // Only blend and cull are given. The additive blend also brings no depth writing and queue
        // 3000, where an opaque material has 2000.
        Shader s = ShaderReader.Read("#version 330\n#pragma orin blend additive\n#pragma orin cull back\n" + Body, "fx");
        Assert.Equal((BlendMode.Additive, false, true, CullMode.Back, 3000), (s.blendMode, s.zWrite, s.zTest, s.cullMode, s.renderQueue));
        string fragment = s.StageSource("FRAGMENT", ["FOAM", "WIND"]);
        Assert.StartsWith("#version 330\n#define FRAGMENT\n#define FOAM\n#define WIND\n#line 1\n", fragment, StringComparison.Ordinal);
        // the version and setting lines stay as empty lines, so the third line of the body is the file's fourth
        Assert.Equal("#ifdef VERTEX", fragment.Split("#line 1\n")[1].Split('\n')[3]);
        // The queue may be given by name as well as by number; AlphaTest stands for 2450.
        Assert.Equal(2450, ShaderReader.Read("#pragma orin queue AlphaTest\n" + Body, "q").renderQueue);
        // a program that declares the light count is lit: its draws get their renderer's lights
        Assert.Equal((false, true, true), (s.usesLights, ShaderReader.Read("uniform int _LightCount;\n" + Body, "lit").usesLights, Shader.Find("Standard")!.usesLights));
    }

    /// <summary>
    /// The cases are a missing stage, a bad value, an unknown key and a key without a value. Only a
    /// part of the message is compared, so the text around it, such as the shader's name, can
    /// change freely.
    /// </summary>
    [Theory]
    [InlineData("#ifdef VERTEX\n#endif\n", "needs a VERTEX and a FRAGMENT part")]
    [InlineData("#pragma orin blend soft\n" + Body, "line 1: blend expects opaque, alpha, additive or multiply, got 'soft'")]
    [InlineData("#pragma orin glow on\n" + Body, "unknown setting 'glow'")]
    [InlineData("#pragma orin zwrite\n" + Body, "expected '#pragma orin KEY VALUE'")]
    public void Bad_shader_text_says_what_was_expected(string text, string expected)
    {
        var e = Assert.Throws<FormatException>(() => ShaderReader.Read(text, "bad"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failing_shader_is_reported_once_per_keyword_set_and_an_unknown_one_draws_as_the_error_shader()
    {
        // FromSource also registers the shader under its name, so Find returns the same object.
        Shader s = Shader.FromSource("Custom/Sea", Body);
        Assert.Same(s, Shader.Find("Custom/Sea"));
        // Failures are remembered per keyword set. The second report for the empty set logs
        // nothing, while "FOAM" is a different set and gets its own message; the empty set leaves
        // out the "with keywords" part.
        s.ReportCompileFailure("", "0:3(1): error: syntax error");
        s.ReportCompileFailure("", "0:3(1): error: syntax error");
        s.ReportCompileFailure("FOAM", "0:9(1): error: x undeclared");
        Assert.Equal(["Shader 'Custom/Sea' failed to compile: 0:3(1): error: syntax error",
            "Shader 'Custom/Sea' failed to compile with keywords FOAM: 0:9(1): error: x undeclared"], Recorder.Errors);
        Assert.False(s.isSupported);
        Assert.True(s.HasFailed("FOAM"));

        // Two materials ask for the same missing name, yet one error is logged. The material still
        // gets a usable shader, so drawing can go on.
        var lost = new Material("No/Such");
        _ = new Material("No/Such");
        Assert.Same(Shader.errorShader, lost.shader);
        Assert.Single(Recorder.Errors, e => e.Contains("Shader 'No/Such' not found", StringComparison.Ordinal));
    }

    [Fact]
    public void Material_values_keywords_and_state_copy_and_a_block_wins_for_one_renderer()
    {
        var m = new Material("Standard");
        m.SetFloat("_Gloss", 0.25f);
        m.SetInt("_Steps", 3);
        m.SetVector("_Wind", new Vector4(1, 2, 3, 4));
        m.SetMatrix("_Warp", Matrix4x4.Scale(new Vector3(2, 2, 2)));
        m.EnableKeyword("FOAM");
        m.blendMode = BlendMode.Additive;
        // The copy is made before the next two changes to m. It must keep 0.25 and FOAM, which
        // shows that values and keywords are not shared between the two materials.
        var copy = new Material(m);
        m.SetFloat("_Gloss", 1f);
        m.DisableKeyword("FOAM");
        Assert.Equal((0.25f, 3, new Vector4(1, 2, 3, 4), 2f), (copy.GetFloat("_Gloss"), copy.GetInt("_Steps"), copy.GetVector("_Wind"), copy.GetMatrix("_Warp").m11));
        Assert.Equal((true, BlendMode.Additive, "FOAM"), (copy.IsKeywordEnabled("FOAM"), copy.blendMode, copy.keywordVariant));
        // Fresh materials show that the keyword and blend mode set above stayed on m and did not
        // reach the Standard shader's defaults.
        Assert.Equal(("", 2000, BlendMode.Opaque), (new Material("Standard").keywordVariant, new Material("Standard").renderQueue, new Material("Standard").blendMode));
        // Keywords end up in #define lines, where a space would split the name from a value.
        Assert.Throws<ArgumentException>(() => m.EnableKeyword("two words"));
        // _Steps was set with SetInt and is therefore not listed among the floats.
        Assert.Equal(["_Gloss"], m.GetPropertyNames(ShaderPropertyType.Float));

        var r = new SceneObject("r").AddComponent<SpriteRenderer>();
        r.sprite = Sprite.Create(new Texture2D(2, 2), 2f);
        r.sharedMaterial = copy;
        var block = new MaterialPropertyBlock();
        // The block overrides _Gloss, which is 0.25 in the copy, and the colour. The batch still
        // refers to the unchanged material and carries the block beside it, while the colour is
        // already multiplied into the vertices.
        block.SetColor("_Color", new Color(1, 0, 0, 1));
        block.SetFloat("_Gloss", 0.75f);
        r.SetPropertyBlock(block);
        var list = new DrawList();
        SceneDrawList.Build(new SceneObject("cam").AddComponent<Camera>(), list);
        DrawBatch b = Assert.Single(list.Batches);
        Assert.Same(copy, b.Material);
        Assert.Equal(0.75f, b.Properties!.properties.GetFloat("_Gloss"));
        Assert.Equal(new Color32(255, 0, 0, 255), list.Vertices[0].color);
    }

    [Fact]
    public void Renderers_draw_by_render_queue_first_and_batches_split_by_material()
    {
        Mesh quad = PrimitiveMeshes.Quad();
        MeshRenderer Add(string name, Material m, float z, int order = 0)
        {
            var go = new SceneObject(name);
            go.AddComponent<MeshFilter>().sharedMesh = quad;
            var r = go.AddComponent<MeshRenderer>();
            r.sharedMaterial = m;
            r.sortingOrder = order;
            go.node.position = new Vector3(0, 0, z);
            return r;
        }
        var opaque = new Material("Unlit/Color");
        var glass = new Material("Unlit/Transparent");
        // This queue belongs to the material and replaces the one its shader gives, so two
        // materials with one shader can draw at different stages.
        var sky = new Material("Unlit/Color") { renderQueue = 1000 };
        // The sorting orders work against the expected result: by order alone glass (-5) would
        // come first and sky (9) last. The queue is compared before them.
        Add("glass", glass, 1f, order: -5);
        Add("near", opaque, 1f);
        Add("far", opaque, 5f);
        Add("sky", sky, 0f, order: 9);
        var list = new DrawList();
        SceneDrawList.Build(new SceneObject("cam").AddComponent<Camera>(), list);
        // sky (1000), then the opaque pair far to near in one batch (2000), then glass (3000)
        Assert.Equal([sky, opaque, glass], list.Batches.Select(b => b.Material));
        // Each quad is two triangles written out as six vertices, so the two opaque ones give 12.
        // The batch starts with the far quad at z 5.
        Assert.Equal(12, list.Batches[1].VertexCount);
        Assert.Equal(5f, list.Vertices[list.Batches[1].FirstVertex].position.z);
    }

    [Fact]
    public void Material_documents_set_every_kind_and_bad_ones_say_what_was_expected()
    {
        // File.WriteAllBytes makes no folders, so the text write comes first to put the path in
        // place. The PNG bytes then replace the empty file.
        WriteData("Resources/Art/noise.png", "");
        File.WriteAllBytes(Path.Combine(DataDir, "Resources/Art/noise.png"), new Texture2D(2, 2).EncodeToPNG());
        // A bare number is a float and a bare array a colour; other kinds are named by an object
        // such as { "int": 4 }. Blend and cull names are read without regard to case.
        Material m = MaterialReader.Read("""
            { "shader": "Standard", "queue": 2100, "blend": "alpha", "cull": "Back", "zWrite": true, "keywords": ["FOAM"],
              "properties": { "_Gloss": 0.5, "_Color": [1, 0, 0], "_Steps": { "int": 4 }, "_Wind": { "vector": [1, 2] },
                "_Warp": { "matrix": [1,0,0,7, 0,1,0,0, 0,0,1,0, 0,0,0,1] }, "_Noise": { "texture": "Art/noise" } } }
            """, "sea");
        Assert.Equal((2100, BlendMode.Alpha, CullMode.Back, true), (m.renderQueue, m.blendMode, m.cullMode, m.zWrite));
        // Missing parts are filled in: [1, 0, 0] gets alpha 1 and the vector [1, 2] gets zeros.
        // The matrix is listed row by row, so its fourth number, 7, lands in m03.
        Assert.Equal((0.5f, new Color(1, 0, 0, 1), 4, new Vector4(1, 2, 0, 0), 7f), (m.GetFloat("_Gloss"), m.color, m.GetInt("_Steps"), m.GetVector("_Wind"), m.GetMatrix("_Warp").m03));
        // The texture path is relative to Resources and has no extension.
        Assert.Equal(2, m.GetTexture("_Noise")!.width);
        Assert.True(m.IsKeywordEnabled("FOAM"));

        // Each text has a single fault, and messages[i] belongs to bad[i], so a new case needs its
        // assertion at the same index.
        string[] bad =
        [
            """{ "properties": {} }""",
            """{ "shader": "Standard", "blend": "soft" }""",
            """{ "shader": "Standard", "properties": { "_Wind": { "vector": [1] } } }""",
            """{ "shader": "Standard", "properties": { "_T": { "texture": "Art/none" } } }""",
            """{ "shader": "Standard", "shine": 1 }""",
        ];
        string[] messages = [.. bad.Select(b => Assert.Throws<FormatException>(() => MaterialReader.Read(b, "m")).Message)];
        Assert.Contains("needs \"shader\"", messages[0], StringComparison.Ordinal);
        Assert.Contains("blend expects Opaque, Alpha, Additive, Multiply, got \"soft\"", messages[1], StringComparison.Ordinal);
        Assert.Contains("property _Wind expects 2 to 4 numbers, got [1]", messages[2], StringComparison.Ordinal);
        Assert.Contains("texture 'Art/none' of property _T not found", messages[3], StringComparison.Ordinal);
        Assert.Contains("unknown field 'shine'", messages[4], StringComparison.Ordinal);

        // Load leaves off the whole ".mat.json" ending. A second load returns the same object, so
        // a change to a loaded material is seen by everyone who loads it.
        WriteData("Resources/Materials/sea.mat.json", """{ "shader": "Unlit/Color", "properties": { "_Color": [0, 1, 0, 1] } }""");
        WriteData("Resources/Shaders/wave.shader", Body);
        Assert.Equal(Color.green, Resources.Load<Material>("Materials/sea")!.color);
        Assert.Same(Resources.Load<Material>("Materials/sea"), Resources.Load<Material>("Materials/sea"));
        Assert.Equal("Shaders/wave", Resources.Load<Shader>("Shaders/wave")!.name);
    }

    [Fact]
    public void Lights_are_chosen_directional_first_then_by_strength_at_the_object_up_to_the_light_count()
    {
        // A mask of -1 has every bit set, so a light reaches all layers unless the test narrows
        // it.
        Light Add(LightType type, Vector3 at, float intensity = 1f, float range = 10f, int mask = -1)
        {
            var l = new SceneObject("l").AddComponent<Light>();
            (l.type, l.intensity, l.range, l.cullingMask) = (type, intensity, range, mask);
            l.node.position = at;
            return l;
        }
        Add(LightType.Point, new Vector3(1, 0, 0));
        Add(LightType.Point, new Vector3(20, 0, 0));                  // out of range
        Add(LightType.Point, new Vector3(5, 0, 0), intensity: 4f);    // weaker at the object than it is bright
        Add(LightType.Directional, new Vector3(0, 50, 0), intensity: 0.5f);
        Add(LightType.Spot, new Vector3(0, 2, 0), mask: 1 << 3);      // not on layer 0
        Add(LightType.Point, new Vector3(0, 9, 0));
        // The span has room for eight. Of the six lights, one is out of range and one masked out,
        // so four are chosen.
        Span<LightData> into = new LightData[8];
        int n = Lights.Select(Vector3.zero, 0, into);
        // (1 - d²/r²)² × brightness: 0.980 at d 1, 4 × 0.5625 = 2.25 at d 5, 0.036 at d 9
        Assert.Equal([LightType.Directional, LightType.Point, LightType.Point, LightType.Point], into[..n].ToArray().Select(l => l.Type));
        // The directional light at index 0 is skipped, though it leads even with an intensity of
        // only 0.5. The points are told apart by their x.
        Assert.Equal([5f, 1f, 0f], into[1..n].ToArray().Select(l => l.Position.x));
        // Now the setting is the limit, not the span's length.
        QualitySettings.pixelLightCount = 2;
        Assert.Equal(2, Lights.Select(Vector3.zero, 0, into));
        // CosOuter is the cosine of the angle from the axis to the cone's edge, here 15° with the
        // spot angle left at its default.
        var spot = Lights.ToData(Add(LightType.Spot, Vector3.zero));
        Assert.Equal(MathF.Cos(15f * MathF.PI / 180f), spot.CosOuter, 5);
    }

    [Fact]
    public void A_camera_clearing_to_the_sky_clears_to_the_render_settings_sky_colour()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.Skybox;
        cam.targetTexture = new RenderTexture(4, 4, 24);
        RenderSettings.skyboxColor = new Color(0f, 1f, 0f, 1f);
        Graphics.device.RenderCamera(cam);
        // In a target 4 pixels wide, index 5 is the second pixel of the second row, away from the
        // border.
        Assert.Equal(new Color32(0, 255, 0, 255), Graphics.device.ReadPixels(cam.targetTexture).Pixels[5]);
    }

    [Fact]
    public void Fog_quality_levels_and_texture_quality_follow_their_rules()
    {
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Exponential;
        RenderSettings.fogDensity = 0.1f;
        // Density times distance is 0.1 * 10 = 1. Since 1 squared is still 1, both exponential
        // modes give exp(-1) here; at distance 20 they would part, exp(-2) against exp(-4).
        Assert.Equal(MathF.Exp(-1f), RenderSettings.FogFactor(10f), 5);
        RenderSettings.fogMode = FogMode.ExponentialSquared;
        Assert.Equal(MathF.Exp(-1f), RenderSettings.FogFactor(10f), 5);
        Assert.Equal(new Vector4(3, 0.1f, 0, 300), RenderSettings.FogParameters);
        RenderSettings.fog = false;
        // With fog off, x is 0 whatever the mode, so this one number also tells whether fog
        // applies.
        Assert.Equal(0f, RenderSettings.FogParameters.x);

        // The version is read before any change, so the last check shows that changing quality
        // raises it.
        int v = QualitySettings.version;
        QualitySettings.SetQualityLevel(0);
        Assert.Equal((0, 0, 1, 2, 20f), (QualitySettings.GetQualityLevel(), QualitySettings.antiAliasing, QualitySettings.globalTextureMipmapLimit, QualitySettings.pixelLightCount, QualitySettings.shadowDistance));
        // Values that are not allowed are adjusted instead of rejected: 3 samples become 4, and a
        // count of 9 is cut to 4.
        QualitySettings.antiAliasing = 3;
        QualitySettings.vSyncCount = 9;
        Assert.Equal((4, 4), (QualitySettings.antiAliasing, QualitySettings.vSyncCount));
        Assert.True(QualitySettings.version > v);

        // a 3×2 picture halves to 1×1 by averaging its first 2×2 block
        byte[] rgba = [0, 0, 0, 255, 200, 0, 0, 255, 9, 9, 9, 9, 100, 0, 0, 255, 100, 0, 0, 255, 9, 9, 9, 9];
        (byte[] p, int w, int h) = TextureQuality.Reduce(rgba, 3, 2, 1);
        // The odd third column, the 9s, is dropped because 3 / 2 is 1. Red averages to (0 + 200 +
        // 100 + 100) / 4 = 100.
        Assert.Equal((1, 1), (w, h));
        Assert.Equal([100, 0, 0, 255], p);
        // One halving already reaches 1 by 1, and the further two must not shrink it to zero.
        var smallest = TextureQuality.Reduce(rgba, 3, 2, 3);
        Assert.Equal((1, 1), (smallest.Width, smallest.Height));
    }
}
