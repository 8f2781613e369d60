/*
 * Pins down when component callbacks run, in which order, and how destroyed objects behave. Probe
 * components write "label.Callback" entries to the Journal, and Take returns the entries and
 * empties it, so each assertion covers what happened since the last Take or Clear. Some callbacks
 * run inside the call that causes them, while others wait for Step, which runs one frame.
 */
namespace Orin.Engine.Tests;

public sealed class LifecycleTests : EngineTest
{
    [Fact]
    public void Callbacks_follow_the_frame_order_and_stop_when_inactive()
    {
        var obj = new SceneObject("o");
        Probe.On(obj, "p");
        // Both entries are there before any Step: Awake and OnEnable run while the component is
        // being added, and Start waits for the frame.
        Assert.Equal(["p.Awake", "p.OnEnable"], Journal.Take());

        Step();
        Assert.Equal(["p.Start", "p.Update", "p.LateUpdate"], Journal.Take());
        Step();
        Assert.Equal(["p.Update", "p.LateUpdate"], Journal.Take());

        obj.SetActive(false);
        Step();
        Assert.Equal(["p.OnDisable"], Journal.Take());

        // Start is missing from the list below because it runs once per component, not once per
        // activation.
        obj.SetActive(true);
        Step();
        Assert.Equal(["p.OnEnable", "p.Update", "p.LateUpdate"], Journal.Take());
    }

    [Fact]
    public void Awake_waits_until_the_object_first_becomes_active_in_the_hierarchy()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        var child = new SceneObject("child");
        // The parent has to be inactive and attached before the probe is added, or Awake would run
        // at once. The child's own flag stays true; only its state in the hierarchy is false.
        child.node.SetParent(parent.node);
        Probe.On(child, "c");
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
        Step();
        Assert.Empty(Journal.Take());

        parent.SetActive(true);
        Assert.Equal(["c.Awake", "c.OnEnable"], Journal.Take());
        // Toggling the parent again gives OnDisable and OnEnable without a second Awake.
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["c.OnDisable", "c.OnEnable"], Journal.Take());
    }

    [Fact]
    public void A_disabled_component_is_awoken_but_not_started_or_updated_until_enabled()
    {
        var obj = new SceneObject("o");
        // The label is set before AddComponent because Awake runs inside that call and already
        // writes it to the journal.
        Probe.nextLabel = "p";
        var p = obj.AddComponent<Probe>();
        // The component was enabled when added, so OnEnable has run and is now paired with
        // OnDisable. Start stays pending through both frames and runs once the component is
        // enabled again.
        p.enabled = false;
        Step(2);
        Assert.Equal(["p.Awake", "p.OnEnable", "p.OnDisable"], Journal.Take());
        Assert.False(p.isActiveAndEnabled);

        p.enabled = true;
        Step();
        Assert.Equal(["p.OnEnable", "p.Start", "p.Update", "p.LateUpdate"], Journal.Take());
    }

    [Fact]
    public void Components_added_during_the_update_pass_start_in_the_next_frame()
    {
        var a = Probe.Make("a");
        a.onUpdate = self =>
        {
            // The frame check makes b only once, in the first Step. There b gets Awake and
            // OnEnable at once but no Start, Update or LateUpdate. In the second frame b.Start
            // comes before a.Update, because pending starts run ahead of the update pass.
            if (Time.frameCount == 1)
                Probe.On(new SceneObject("b"), "b");
        };
        Journal.Clear();

        Step();
        Assert.Equal(["a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], Journal.Take());
        Step();
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], Journal.Take());
    }

    [Fact]
    public void Destroy_takes_effect_at_the_scene_change_point_and_takes_the_children()
    {
        var parent = Probe.Make("parent");
        var child = Probe.Make("child", parent.node);
        // Destroy only marks the object, so parent and child both finish the frame's Update and
        // LateUpdate. After that, OnDisable runs for the whole subtree before the first OnDestroy,
        // parent before child.
        parent.onUpdate = self => EngineObject.Destroy(self.sceneObject);
        Journal.Clear();

        Step();
        Assert.Equal(
            ["parent.Start", "child.Start", "parent.Update", "child.Update", "parent.LateUpdate", "child.LateUpdate",
             "parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy"],
            Journal.Take());
        // These references still point to managed objects; the engine's own equality operator
        // makes a destroyed one compare equal to null.
        Assert.True(parent.sceneObject == null);
        Assert.True(child.sceneObject == null);
        Assert.True(child == null);
        Assert.Null(SceneObject.Find("child"));
        Step();
        Assert.Empty(Journal.Take());
    }

    [Fact]
    public void Destroy_with_a_delay_waits_that_much_game_time()
    {
        var p = Probe.Make("p");
        // At the fixture's frame length two frames fall short of 0.25 and the third reaches it, so
        // the object outlives Step(2) and is gone one Step later.
        EngineObject.Destroy(p.sceneObject, 0.25f);
        Step(2);
        Assert.True(p.sceneObject);
        Step();
        Assert.True(p.sceneObject == null);
        Assert.Equal(3, Time.frameCount);
    }

    [Fact]
    public void DestroyImmediate_of_a_component_runs_its_callbacks_at_once_and_leaves_the_object()
    {
        var p = Probe.Make("p");
        Journal.Clear();
        EngineObject.DestroyImmediate(p);
        Assert.Equal(["p.OnDisable", "p.OnDestroy"], Journal.Take());
        Assert.True(p == null);
        // The destroyed component compares equal to null, yet its managed instance can still be
        // used to reach the object it was on, which is alive.
        Assert.True(p!.sceneObject);
        Assert.Null(p.sceneObject.GetComponent<Probe>());
    }

    [Fact]
    public void The_node_cannot_be_destroyed_on_its_own()
    {
        var obj = new SceneObject("o");
        // The request is refused with a logged error and the node stays alive, since an object
        // cannot exist without its node.
        EngineObject.DestroyImmediate(obj.node);
        Assert.True(obj.node);
        Assert.Contains(Recorder.Errors, e => e.Contains("destroy the object instead", StringComparison.Ordinal));
    }

    [Fact]
    public void A_destroyed_object_equals_null_while_equality_and_hash_stay_consistent()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var set = new HashSet<EngineObject> { a, b };
        // Taken before the destruction to show that the hash does not change; otherwise a set or
        // dictionary holding the object could no longer find it.
        int hash = a.GetHashCode();

        EngineObject.DestroyImmediate(a);

        Assert.True(a == null);
        Assert.False(a != null);
        Assert.False(a);
        Assert.True(a!.Equals(null));
        Assert.False(a!.Equals(b));
        Assert.Equal(hash, a.GetHashCode());
        Assert.Contains(a, set);
        Assert.True(b != null);
        Assert.True(b);
        EngineObject.DestroyImmediate(b);
        Assert.False(a == b); // two destroyed objects are still two objects
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_others_still_run()
    {
        var bad = Probe.Make("bad");
        // The exception is caught around the single callback, so the probe made after this one
        // still gets its Update and LateUpdate in the same frame.
        bad.onUpdate = _ => throw new InvalidOperationException("boom");
        Probe.Make("good");
        Journal.Clear();
        Step();
        Assert.Contains("good.Update", Journal.Entries);
        Assert.Contains("good.LateUpdate", Journal.Entries);
        Assert.Contains(Recorder.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Objects_marked_to_survive_keep_running_across_a_scene_load()
    {
        SceneManager.RegisterScene("Next", """{ "objects": [ { "name": "fresh" } ] }""");
        var keeper = Probe.Make("keeper");
        // A component is passed here, and the whole object it sits on survives.
        EngineObject.DontDestroyOnLoad(keeper);
        var goner = Probe.Make("goner");
        // This frame gets keeper's Start out of the way, so that the exact list checked after the
        // load holds only Update and LateUpdate.
        Step();
        Journal.Clear();

        SceneManager.LoadScene("Next");
        Step();
        Assert.Contains("goner.OnDestroy", Journal.Entries);
        Assert.DoesNotContain("keeper.OnDestroy", Journal.Entries);
        Assert.True(goner == null);
        Journal.Clear();
        Step();
        Assert.Equal(["keeper.Update", "keeper.LateUpdate"], Journal.Take());
        Assert.NotNull(SceneObject.Find("keeper"));
        Assert.NotNull(SceneObject.Find("fresh"));
    }

    [Fact]
    public void Pause_focus_and_quit_reach_the_active_components()
    {
        Probe.Make("p");
        var off = Probe.Make("off");
        // An inactive object gets no pause or focus callbacks but does get OnApplicationQuit, as
        // the list at the end shows.
        off.sceneObject.SetActive(false);
        Step();
        Journal.Clear();

        Application.SetPaused(true);
        // Setting the same state again is not a change, so the pause callback is journaled once.
        Application.SetPaused(true);
        Application.SetFocus(false);
        Assert.Equal(["p.OnApplicationPause(True)", "p.OnApplicationFocus(False)"], Journal.Take());

        // Quit is only a request: the engine still runs until the next Step, which completes its
        // update passes before the quit callbacks.
        Application.Quit();
        Assert.True(Engine.isRunning);
        Step();
        Assert.False(Engine.isRunning);
        string[] atQuit = Journal.Take();
        // Only the first four entries have a fixed order here; of the teardown that follows, just
        // the presence of p.OnDestroy is checked.
        Assert.Equal(["p.Update", "p.LateUpdate", "p.OnApplicationQuit", "off.OnApplicationQuit"], atQuit.Take(4));
        Assert.Contains("p.OnDestroy", atQuit);
    }
}
