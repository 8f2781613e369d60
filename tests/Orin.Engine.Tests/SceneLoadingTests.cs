/*
 * Loads JSON scene documents through SceneManager and inspects the objects, field values, events
 * and logged errors that result. LoadScene only queues the load; the next Step carries it out, so
 * each test steps before it looks. Documents come from RegisterScene or from the Scenes folder
 * under the data path. Problems in a document go to the Recorder as errors instead of being
 * thrown.
 */
namespace Orin.Engine.Tests;

public sealed class SceneLoadingTests : EngineTest
{
    /// <summary>
    /// Boot refers to objects that are listed after it, so references can only be resolved once all
    /// the objects exist. "Panel" has a "rect" in place of a "node", which gives it a RectNode.
    /// </summary>
    private const string Main = """
        { "objects": [
            { "name": "Boot", "active": true, "layer": 3,
              "node": { "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2] },
              "components": [ { "type": "Fielded", "fields": {
                  "count": 3, "speed": 1.5, "title": "hi", "flag": true, "offset": [1, 2, 3],
                  "turn": [0, 0, 0, 1], "tint": [1, 0.5, 0, 1], "mood": "Angry", "numbers": [1, 2],
                  "names": ["a", "b"], "target": { "ref": "Other/Child" }, "peer": { "ref": "Other" },
                  "anchor": { "ref": "Other/Child" }, "text": { "asset": "notes" },
                  "settings": { "level": 7, "title": "deep" }, "Level": 9 } } ],
              "children": [ { "name": "Inner", "active": false } ] },
            { "name": "Other", "components": [ { "type": "Fielded", "enabled": false } ],
              "children": [ { "name": "Child" } ] },
            { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0.5, 0.5],
              "sizeDelta": [0, 0], "anchoredPosition": [0, 0] } }
        ] }
        """;

    [Fact]
    public void A_scene_document_builds_objects_nodes_and_fields()
    {
        // Must be registered before the load, since the "text" field looks up the asset "notes".
        Resources.RegisterText("notes", "some notes");
        SceneManager.RegisterScene("Main", Main);
        var loadedEvents = new List<string>();
        // Looks for Boot inside the handler, to show that the event comes after the objects can be
        // found.
        SceneManager.sceneLoaded += (scene, mode) => loadedEvents.Add($"{scene.name}/{mode}/{SceneObject.Find("Boot") is not null}");

        SceneManager.LoadScene("Main");
        // Nothing has happened yet: the load waits for the next step.
        Assert.Empty(loadedEvents);
        Step();

        Assert.Equal(["Main/Single/True"], loadedEvents);
        Assert.Equal("Main", SceneManager.GetActiveScene().name);
        SceneObject boot = SceneObject.Find("Boot")!;
        SceneObject other = SceneObject.Find("Other")!;
        Assert.Equal(3, boot.layer);
        Assert.Equal(new Vector3(1f, 2f, 3f), boot.node.localPosition);
        Assert.True(boot.node.localRotation == Quaternion.Euler(0f, 90f, 0f));
        Assert.Equal(new Vector3(2f, 2f, 2f), boot.node.localScale);
        Assert.False(boot.node.Find("Inner")!.sceneObject.activeSelf);
        Assert.IsType<RectNode>(SceneObject.Find("Panel")!.node);

        var f = boot.GetComponent<Fielded>()!;
        // Fields are filled before Awake, so it already sees 3.
        Assert.Equal(3, f.countAtAwake);
        Assert.Equal((3, 1.5f, "hi", true), (f.count, f.speed, f.title, f.flag));
        Assert.Equal(new Vector3(1f, 2f, 3f), f.offset);
        Assert.Equal(new Color(1f, 0.5f, 0f, 1f), f.tint);
        Assert.Equal(Mood.Angry, f.mood);
        Assert.Equal([1, 2], f.numbers);
        Assert.Equal(["a", "b"], f.names);
        // "Other/Child" is used twice: the type of the field decides whether it receives the
        // object or, for "anchor", its node.
        Assert.Same(other.node.Find("Child")!.sceneObject, f.target);
        Assert.Same(other.GetComponent<Fielded>(), f.peer);
        Assert.Same(f.target!.node, f.anchor);
        Assert.Equal("some notes", f.text!.text);
        // The nested "level" of 7 and the outer "Level" of 9 are separate values and must not be
        // mixed up.
        Assert.Equal((7, "deep"), (f.settings.level, f.settings.title));
        Assert.Equal(9, f.Level);
        // A disabled component can still be the target of a reference.
        Assert.False(f.peer!.enabled);
        Assert.Empty(Recorder.Errors);
    }

    [Fact]
    public void Bad_entries_are_logged_by_name_and_the_rest_still_loads()
    {
        // Holds seven separate faults: an unknown type, an unknown field, text for a number, an
        // undefined enum name, a missing reference, a fraction in a whole-number list and a layer
        // of 40.
        SceneManager.RegisterScene("Broken", """
            { "objects": [
                { "name": "A", "components": [
                    { "type": "NoSuchType" },
                    { "type": "Fielded", "fields": { "nope": 1, "count": "three", "mood": "Sleepy", "speed": 2,
                                                     "target": { "ref": "Missing" }, "numbers": [1.5] } } ] },
                { "name": "B", "layer": 40 }
            ] }
            """);
        SceneManager.LoadScene("Broken");
        Step();

        string[] errors = Recorder.Errors;
        Assert.Contains(errors, e => e.Contains("unknown component type 'NoSuchType' on 'A'", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("no field or settable property 'nope'", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'count'", StringComparison.Ordinal) && e.Contains("Int32", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'mood'", StringComparison.Ordinal) && e.Contains("Calm, Angry", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("reference 'Missing' not found", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'numbers'", StringComparison.Ordinal) && e.Contains("whole number", StringComparison.Ordinal));
        Assert.Contains(errors, e => e.Contains("'B'", StringComparison.Ordinal) && e.Contains("layer", StringComparison.Ordinal));
        // The exact count shows that each fault is reported once and causes no further errors.
        Assert.Equal(7, errors.Length);
        // "speed" comes after three bad fields in the same component and is still applied.
        Assert.Equal(2f, SceneObject.Find("A")!.GetComponent<Fielded>()!.speed);
        // Only the layer is rejected; the object itself is built.
        Assert.NotNull(SceneObject.Find("B"));
    }

    [Theory]
    [InlineData("Nowhere", "no scene document")]
    [InlineData("../Scenes/Main", "single name")]
    [InlineData("", "single name")]
    [InlineData("Garbled", "couldn't be loaded")]
    public void A_scene_that_cannot_be_loaded_is_logged_and_changes_nothing(string name, string error)
    {
        // Cut off in the middle of the array, so the file is found but cannot be parsed.
        WriteData("Scenes/Garbled.json", "{ \"objects\": [ ");
        // A successful load would replace the current scene and destroy this object, so its
        // survival shows that the failure came before any unloading.
        var keep = new SceneObject("keep");
        bool raised = false;
        SceneManager.sceneLoaded += (_, _) => raised = true;

        SceneManager.LoadScene(name);
        Step();

        Assert.True(keep);
        Assert.False(raised);
        Assert.Equal("", SceneManager.GetActiveScene().name);
        Assert.Contains(Recorder.Errors, e => e.Contains(error, StringComparison.Ordinal));
    }

    [Fact]
    public void Scenes_load_from_the_data_folder_and_replace_the_previous_one()
    {
        WriteData("Scenes/First.json", """{ "objects": [ { "name": "one" } ] }""");
        WriteData("Scenes/Second.json", """{ "objects": [ { "name": "two" } ] }""");
        SceneManager.LoadScene("First");
        Step();
        SceneObject one = SceneObject.Find("one")!;
        SceneManager.LoadScene("Second");
        // The old scene stays alive until the step that performs the queued load.
        Assert.True(one);
        Step();
        // The variable still holds a reference; a destroyed engine object compares equal to null.
        Assert.True(one == null);
        Assert.NotNull(SceneObject.Find("two"));
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("Second", SceneManager.GetActiveScene().name);
    }

    [Fact]
    public void Loaded_components_start_in_the_frame_after_the_load()
    {
        SceneManager.RegisterScene("Probed", """{ "objects": [ { "name": "x", "components": [ { "type": "Probe", "fields": { "label": "x" } } ] } ] }""");
        SceneManager.LoadScene("Probed");
        Step();
        // The step that loads the scene only wakes and enables the component; Start and the first
        // Update belong to the next step.
        Assert.Equal(["x.Awake", "x.OnEnable"], Journal.Take());
        Step();
        Assert.Equal(["x.Start", "x.Update", "x.LateUpdate"], Journal.Take());
    }
}
