/*
 * Covers loading templates and text through Resources and copying objects with
 * EngineObject.Instantiate. A template is an inert tree outside any scene, and Load hands out the
 * same one each time; Instantiate turns it into a live copy whose components wake. Fielded records
 * its count when it wakes, and Journal records the calls a Probe receives.
 */
namespace Orin.Engine.Tests;

public sealed class ResourcesTests : EngineTest
{
    /// <summary>
    /// References are paths that start at the root's name. The same path fills "target" with the
    /// object and "peer" with its component, according to the field's type.
    /// </summary>
    private const string Template = """
        { "name": "Panel", "rect": { "sizeDelta": [30, 20] },
          "components": [ { "type": "Fielded", "fields": { "count": 5, "target": { "ref": "Panel/Label" }, "peer": { "ref": "Panel/Label" }, "numbers": [4] } } ],
          "children": [ { "name": "Label", "components": [ { "type": "Fielded", "fields": { "count": 6 } } ] } ] }
        """;

    [Fact]
    public void A_template_is_loaded_once_and_never_awoken_or_updated()
    {
        WriteData("Resources/Prefabs/Panel.json", Template);
        SceneObject template = Resources.Load("Prefabs/Panel")!;
        Assert.Same(template, Resources.Load("Prefabs/Panel"));
        Assert.Equal("Panel", template.name);
        Assert.False(template.scene.IsValid());
        Assert.False(template.activeInHierarchy);
        Assert.Null(SceneObject.Find("Panel"));
        // -1 shows that Awake has not run; it would have recorded the 5 from the document.
        Assert.Equal(-1, template.GetComponent<Fielded>()!.countAtAwake);
        Assert.Same(template.GetComponent<Fielded>(), Resources.Load<Fielded>("Prefabs/Panel"));
        Assert.Null(Resources.Load("Prefabs/Missing"));
    }

    [Fact]
    public void Instantiate_copies_the_tree_and_rewires_references_inside_it()
    {
        Resources.RegisterTemplate("Prefabs/Panel", Template);
        SceneObject template = Resources.Load("Prefabs/Panel")!;
        var outside = new SceneObject("outside");
        // Points outside the template's tree, so the copy must keep this reference as it is
        // instead of remapping it.
        template.GetComponent<Fielded>()!.prefab = outside;
        var parent = new SceneObject("parent");

        SceneObject copy = EngineObject.Instantiate(template, parent.node);

        Assert.Equal("Panel(Clone)", copy.name);
        Assert.Same(parent.node, copy.node.parent);
        Assert.IsType<RectNode>(copy.node);
        Assert.Equal(new Vector2(30f, 20f), ((RectNode)copy.node).sizeDelta);
        var f = copy.GetComponent<Fielded>()!;
        var label = copy.node.Find("Label")!.sceneObject;
        // The copied fields are in place before Awake runs, which is why it sees 5.
        Assert.Equal(5, f.countAtAwake);
        Assert.Same(label, f.target);
        Assert.Same(label.GetComponent<Fielded>(), f.peer);
        Assert.Same(outside, f.prefab);
        // The list is duplicated, so changing the copy's numbers cannot alter the template.
        Assert.NotSame(template.GetComponent<Fielded>()!.numbers, f.numbers);
        Assert.Equal([4], f.numbers);
        Assert.Equal(6, label.GetComponent<Fielded>()!.count);
        Assert.Same(copy, SceneObject.Find("Panel(Clone)"));
        Assert.NotSame(copy.GetComponent<Fielded>(), template.GetComponent<Fielded>());
    }

    [Fact]
    public void Instantiating_a_component_copies_its_object_and_returns_the_copy()
    {
        var p = Probe.Make("p");
        p.sceneObject.node.position = new Vector3(1f, 0f, 0f);
        Probe copy = EngineObject.Instantiate(p, new Vector3(5f, 0f, 0f), Quaternion.identity);
        Assert.NotSame(p, copy);
        Assert.Equal("p(Clone)", copy.sceneObject.name);
        Assert.Equal(new Vector3(5f, 0f, 0f), copy.node.position);
        // The first pair comes from the source and the second from the copy, which carries the
        // same label.
        Assert.Equal(["p.Awake", "p.OnEnable", "p.Awake", "p.OnEnable"], Journal.Take());
        // A text asset is neither a scene object nor a component, so there is no object to copy.
        Assert.Throws<ArgumentException>(() => EngineObject.Instantiate(new TextAsset("x")));
    }

    [Fact]
    public void Text_assets_come_from_txt_or_bytes()
    {
        // The leading byte order mark must not show up in the text.
        WriteData("Resources/data/hello.txt", "\uFEFFhello");
        // 255 never occurs in valid UTF-8, so the bytes have to come through without text
        // decoding.
        File.WriteAllBytes(Path.Combine(DataDir, "Resources", "data", "blob.bytes"), [1, 2, 255]);
        Assert.Equal("hello", Resources.Load<TextAsset>("data/hello")!.text);
        Assert.Equal(new byte[] { 1, 2, 255 }, Resources.Load<TextAsset>("data/blob")!.bytes);
        Assert.Null(Resources.Load<TextAsset>("data/none"));
    }

    [Theory]
    [InlineData("../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("a//b")]
    [InlineData("a\\b")]
    public void Paths_that_leave_the_resources_folder_are_refused(string path)
    {
        // Puts a real document just outside the Resources folder, so "../secret" is refused
        // because of its path and not for want of a file.
        WriteData("secret.json", """{ "name": "secret" }""");
        Assert.Null(Resources.Load(path));
        Assert.Null(Resources.Load<TextAsset>(path));
        // One error from each of the two loads.
        Assert.Equal(2, Recorder.Errors.Length);
    }
}
