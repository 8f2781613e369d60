/*
 * Covers the static helpers of OrinEngineHelper: packed colours, child lookups, the log handler
 * chain, static batching and building a texture from a JPEG plus an alpha plane. Most tests build
 * a small object tree under m_root with Child or Meshed, call one helper and check the tree or the
 * returned object. ScriptFixture supplies the engine environment and the captured log. The log
 * handlers are registered statically, so that test removes its own in a finally block.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class OrinEngineHelperTests : IDisposable
{
    /// <summary>
    /// Initialisers run in textual order, so the fixture is set up before the root object is
    /// created.
    /// </summary>
    private readonly ScriptFixture m_f = new();
    private readonly SceneObject m_root = new("root");

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Adds the new object as the last child; the lookup and batching tests rely on that order.
    /// </summary>
    private SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.node.SetParent(parent.node, worldPositionStays: false);
        return o;
    }

    [Fact]
    public void Packed_colours_split_into_channels_and_hex_leaves_out_alpha()
    {
        // The packed value is read as alpha, red, green, blue from the top byte down: 80, FF, 00,
        // 10 give 128, 255, 0, 16. The Color32 constructor takes alpha last.
        Color32 c = OrinEngineHelper.UInt32ToColor32(0x80FF0010);
        Assert.Equal(new Color32(255, 0, 16, 128), c);
        Assert.Equal((byte)0x80, OrinEngineHelper.GetAlpha(0x80FF0010));
        Assert.Equal((byte)0xFF, OrinEngineHelper.GetRed(0x80FF0010));
        Assert.Equal((byte)0x00, OrinEngineHelper.GetGreen(0x80FF0010));
        Assert.Equal((byte)0x10, OrinEngineHelper.GetBlue(0x80FF0010));
        // Each channel takes two lower-case digits, so the zero green still shows as "00".
        Assert.Equal("ff0010", OrinEngineHelper.RGBHexString(c));
        Assert.True(OrinEngineHelper.Color32Equal(c, 255, 0, 16, 128));
        Assert.False(OrinEngineHelper.Color32Equal(c, 255, 0, 16, 127));
        // Only x and z count: the root of 9 + 16 is 5, whatever y is.
        Assert.Equal(5f, OrinEngineHelper.GetMagnitudeH(new Vector3(3f, 100f, -4f)));
        // A 356-day year: at day 81 the sine is not yet zero as it would be with 365.
        Assert.Equal(53.789f, OrinEngineHelper.SolarZenithAngle(81), 3);
    }

    [Fact]
    public void Child_lookups_by_path_by_list_and_depth_first_including_the_object_itself()
    {
        // The tree holds two objects named "t": one deep at a/b/t and one directly under the root,
        // added later.
        SceneObject a = Child(m_root, "a");
        SceneObject b = Child(a, "b");
        SceneObject deep = Child(b, "t");
        Child(m_root, "t");
        var collider = b.AddComponent<BoxCollider>();

        Assert.Same(b, OrinEngineHelper.FindChild(m_root, "a/b"));
        // A name is a path from the given object, not a search, so a grandchild is not found by
        // its bare name.
        Assert.Null(OrinEngineHelper.FindChild(m_root, "b"));
        Assert.Same(deep, OrinEngineHelper.FindChild(m_root, ["a", "b", "t"]));
        // An empty list takes no step and returns the starting object.
        Assert.Same(m_root, OrinEngineHelper.FindChild(m_root, Array.Empty<string>()));
        Assert.Null(OrinEngineHelper.FindChild(m_root, ["a", "x", "t"]));

        Assert.Same(m_root, OrinEngineHelper.FindChildRecursively(m_root, "root"));
        // Depth first goes all the way down through "a" before it reaches the root's second child,
        // so the deep "t" wins; a breadth-first search would return the shallow one.
        Assert.Same(deep, OrinEngineHelper.FindChildRecursively(m_root, "t"));
        Assert.Null(OrinEngineHelper.FindChildRecursively(m_root, "none"));

        Assert.Same(collider, OrinEngineHelper.FindChild<BoxCollider>(m_root, "a/b"));
        Assert.Same(collider, OrinEngineHelper.FindChildComponent<BoxCollider>(m_root, ["a", "b"]));
        Assert.Same(collider, OrinEngineHelper.FindChildComponentRecursively<BoxCollider>(m_root, "b"));
        // The child "a" exists but has no collider, and the one on its own child "b" is not taken
        // instead.
        Assert.Null(OrinEngineHelper.FindChild<BoxCollider>(m_root, "a"));
        Assert.Same(b, OrinEngineHelper.RequireChild(m_root, "a/b"));
        Assert.Same(collider, OrinEngineHelper.RequireChild<BoxCollider>(m_root, ["a", "b"]));
    }

    /// <summary>
    /// The first value picks the call in the test below, the second is the full message. The plain
    /// list form does not name the missing child, while the component forms give the last name of
    /// the list, which is blank for an empty list.
    /// </summary>
    public static TheoryData<string, string> RequireFailures => new()
    {
        { "name", "Child with name x not found in root (SceneObject)" },
        { "list", "Child not found in root (SceneObject)" },
        { "component", "Component with child name a and type BoxCollider not found in root (SceneObject)" },
        { "component list", "Component with type BoxCollider (last child name: a) not found in root (SceneObject)" },
        { "component empty list", "Component with type BoxCollider (last child name: ) not found in root (SceneObject)" },
    };

    [Theory]
    [MemberData(nameof(RequireFailures))]
    public void RequireChild_names_what_is_missing(string form, string message)
    {
        Child(m_root, "a");
        // The calls are wrapped in lambdas so that they run inside Assert.Throws. The default arm
        // serves "component empty list", where the lookup ends at the root itself, which has no
        // collider.
        Action call = form switch
        {
            "name" => () => OrinEngineHelper.RequireChild(m_root, "x"),
            "list" => () => OrinEngineHelper.RequireChild(m_root, ["a", "x"]),
            "component" => () => OrinEngineHelper.RequireChild<BoxCollider>(m_root, "a"),
            "component list" => () => OrinEngineHelper.RequireChild<BoxCollider>(m_root, ["a"]),
            _ => () => OrinEngineHelper.RequireChild<BoxCollider>(m_root, Array.Empty<string>()),
        };
        Assert.Equal(message, Assert.Throws<InvalidOperationException>(call).Message);
    }

    [Fact]
    public void The_log_chain_calls_handlers_in_registration_order_and_unregistering_drops_the_last_occurrence()
    {
        var heard = new List<string>();
        // Records the level as its number, so the expected texts end in 2 for a warning and 0 for
        // an error.
        Action<string, string, LogLevel> first = (text, _, kind) => heard.Add("1:" + text + ":" + (int)kind);
        Action<string, string, LogLevel> second = (_, _, _) => heard.Add("2");
        // Sits between two working handlers to show that its exception does not stop the ones
        // after it.
        Action<string, string, LogLevel> broken = (_, _, _) => throw new InvalidOperationException("broken handler");
        try
        {
            OrinEngineHelper.RegisterLogCallback(first);
            OrinEngineHelper.RegisterLogCallback(broken);
            OrinEngineHelper.RegisterLogCallback(second);
            OrinEngineHelper.RegisterLogCallback(first);
            Log.Warning("w");
            // A handler registered twice is called twice, each time at its own place in the chain.
            Assert.Equal(["1:w:2", "2", "1:w:2"], heard);

            heard.Clear();
            // Removing the last occurrence turns first, broken, second, first into first, broken,
            // second. Removing the earliest one would leave "2" ahead of "1:e:0" below.
            OrinEngineHelper.UnregisterLogCallback(first);
            OrinEngineHelper.UnregisterLogCallback(broken);
            // Installing again replaces the chain rather than adding it twice.
            OrinEngineHelper.RefreshApplicationLogCallback();
            Log.Error("e");
            Assert.Equal(["1:e:0", "2"], heard);
            Assert.Equal<Delegate>([first, second], OrinEngineHelper.LogCallbacks);
        }
        finally
        {
            OrinEngineHelper.UnregisterLogCallback(first);
            OrinEngineHelper.UnregisterLogCallback(second);
        }
        // With both handlers gone, a further message must reach neither.
        heard.Clear();
        Log.Info("after");
        Assert.Empty(heard);
    }

    /// <summary>
    /// The level changes only when it is Error and the text matches including its case; more text
    /// after the sentence does not matter. The result comes back through the ref parameter.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Error, "Unable to find shaders used for the terrain engine. (x)", LogLevel.Warning)]
    [InlineData(LogLevel.Error, "unable to find shaders used for the terrain engine.", LogLevel.Error)]
    [InlineData(LogLevel.Error, "Other error", LogLevel.Error)]
    [InlineData(LogLevel.Exception, "Unable to find shaders used for the terrain engine.", LogLevel.Exception)]
    [InlineData(LogLevel.Info, "Unable to find shaders used for the terrain engine.", LogLevel.Info)]
    public void PreprocessLog_downgrades_only_the_terrain_shader_error(LogLevel kind, string text, LogLevel expected)
    {
        OrinEngineHelper.PreprocessLog(text, "", ref kind);
        Assert.Equal(expected, kind);
    }

    /// <summary>
    /// Builds a one-triangle object with three vertices. Its position is set after parenting and is
    /// therefore a world position. Each call makes a new Material, so objects with equal names
    /// still hold separate instances, and a null name leaves the renderer without a material.
    /// </summary>
    private SceneObject Meshed(SceneObject parent, string name, string? materialName, Vector3 position)
    {
        SceneObject o = Child(parent, name);
        o.node.position = position;
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up] };
        mesh.triangles = [0, 1, 2];
        o.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = o.AddComponent<MeshRenderer>();
        if (materialName is not null)
            r.sharedMaterial = new Material("Unlit/Color") { name = materialName };
        return o;
    }

    [Fact]
    public void StaticBatching_groups_by_material_name_and_leaves_single_objects_in_place()
    {
        // Moves the root off the origin, so an offset lost or applied twice during batching would
        // show in the world position checked below.
        m_root.node.position = new Vector3(10f, 0f, 0f);
        SceneObject holder = Child(m_root, "holder");
        SceneObject a = Meshed(holder, "a", "stone", new Vector3(1f, 2f, 3f));
        SceneObject single = Meshed(m_root, "single", "wood", Vector3.zero);
        SceneObject b = Meshed(m_root, "b", "stone", new Vector3(-1f, 0f, 0f));
        SceneObject bare = Meshed(m_root, "bare", null, Vector3.zero);
        Meshed(m_root, "c", "glass", Vector3.zero);
        Meshed(holder, "d", "glass", Vector3.zero);

        OrinEngineHelper.StaticBatching(m_root);

        SceneObject batch0 = OrinEngineHelper.RequireChild(m_root, "Batch0");
        SceneObject batch1 = OrinEngineHelper.RequireChild(m_root, "Batch1");
        // Batches are numbered by where a material name first turns up, walking depth first:
        // holder's "a" brings stone, then holder's "d" brings glass, before the root's own "b" and
        // "c". That is also why "d" stands before "c" in the second batch.
        Assert.Equal(["a", "b"], Children(batch0));
        Assert.Equal(["d", "c"], Children(batch1));
        // Grouped objects move under their batch and the batches are appended at the end. The lone
        // wood object, the one without a material and the now empty holder stay where they were.
        Assert.Equal(["holder", "single", "bare", "Batch0", "Batch1"], Children(m_root));
        Assert.Equal(new Vector3(1f, 2f, 3f), a.node.position);

        Material stone = a.GetComponent<MeshRenderer>()!.sharedMaterial!;
        // The members started with separate materials of one name; afterwards they and the batch
        // share a single instance.
        Assert.Same(stone, b.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.Same(stone, batch0.GetComponent<MeshRenderer>()!.sharedMaterial);
        Assert.True(a.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        // Two members with three vertices each make six.
        Assert.Equal(6, batch0.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount);
        Assert.False(single.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.False(bare.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.Same(holder, OrinEngineHelper.FindChild(m_root, "holder"));
        Assert.Null(OrinEngineHelper.FindChild(m_root, "Batch2"));
    }

    [Fact]
    public void StaticBatching_keeps_a_root_that_shares_a_material_in_its_place()
    {
        // The root carries the shared material itself here. It cannot be moved under a batch that
        // is its own child, so it must stay under "outer" and still be part of the batch.
        var outer = new SceneObject("outer");
        m_root.node.SetParent(outer.node);
        var mesh = new Mesh { vertices = [Vector3.zero, Vector3.right, Vector3.up], triangles = [0, 1, 2] };
        m_root.AddComponent<MeshFilter>().sharedMesh = mesh;
        m_root.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Color") { name = "stone" };
        SceneObject a = Meshed(m_root, "a", "stone", Vector3.one);

        OrinEngineHelper.StaticBatching(m_root);

        Assert.Same(outer.node, m_root.node.parent);
        SceneObject batch = OrinEngineHelper.RequireChild(m_root, "Batch0");
        // Only "a" is moved, though the batch has two members, as the flags checked next show.
        Assert.Equal(["a"], Children(batch));
        Assert.True(m_root.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.True(a.GetComponent<MeshRenderer>()!.isPartOfStaticBatch);
        Assert.Empty(m_f.Log.Texts(LogLevel.Error));
    }

    private static string[] Children(SceneObject o) =>
        [.. Enumerable.Range(0, o.node.childCount).Select(i => o.node.GetChild(i).sceneObject.name)];

    [Fact]
    public void GenAlphaTexFromJPG_puts_the_alpha_plane_on_the_picture_bottom_row_first()
    {
        var source = new Texture2D(2, 2);
        // Pixels are given bottom row first, so red is the bottom row and blue the top.
        source.SetPixels([Color.red, Color.red, Color.blue, Color.blue]);
        byte[] jpeg = source.EncodeToJPG(100);

        Texture2D? t = OrinEngineHelper.GenAlphaTexFromJPG(jpeg, [10, 20, 30, 40]);

        Assert.NotNull(t);
        Assert.Equal((2, 2, TextureFormat.RGBA32), (t.width, t.height, t.format));
        // There is one alpha byte per pixel in the same order, index y * width + x: pixel (0, 1)
        // has index 2 and gets 30.
        Assert.Equal([10, 20, 30, 40], t.GetPixels32().Select(p => (int)p.a));
        Color32 bottomLeft = t.GetPixel(0, 0);
        Color32 topLeft = t.GetPixel(0, 1);
        Assert.Equal((10, 30), (bottomLeft.a, topLeft.a));
        // JPEG loses some colour precision, so the channels are checked against wide limits rather
        // than exact values.
        Assert.True(bottomLeft.r > 200 && bottomLeft.b < 60, $"bottom row keeps the picture's red, got {bottomLeft}");
        Assert.True(topLeft.b > 200 && topLeft.r < 60, $"top row keeps the picture's blue, got {topLeft}");

        // Three alpha bytes do not fit four pixels. This, a null argument and bytes that are no
        // JPEG give null instead of an exception.
        Assert.Null(OrinEngineHelper.GenAlphaTexFromJPG(jpeg, [1, 2, 3]));
        Assert.Null(OrinEngineHelper.GenAlphaTexFromJPG(null, [1, 2, 3, 4]));
        Assert.Null(OrinEngineHelper.GenAlphaTexFromJPG(jpeg, null));
        Assert.Null(OrinEngineHelper.GenAlphaTexFromJPG([1, 2, 3, 4], [1, 2, 3, 4]));
    }
}
