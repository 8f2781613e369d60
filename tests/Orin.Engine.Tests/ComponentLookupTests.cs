/*
 * Tests how components and objects are found: by type, by name, up and down the node tree, and
 * through the type registry that turns names into component types. It also covers sending messages
 * by method name and the cases AddComponent refuses. The small types in the Shadow and Alpha
 * namespaces exist to collide by short name with an engine type and with each other.
 */
namespace Orin.Engine.Tests
{
    public sealed class ComponentLookupTests : EngineTest
    {
        [Fact]
        public void Components_are_found_by_type_by_name_and_in_children()
        {
            // The tree is root, child, hidden, with a probe on the lower two and hidden inactive.
            var root = new SceneObject("root");
            var child = new SceneObject("child");
            child.node.SetParent(root.node);
            var hidden = new SceneObject("hidden");
            hidden.node.SetParent(child.node);
            hidden.SetActive(false);
            Probe.On(child, "c");
            Probe.On(hidden, "h");

            Assert.Null(root.GetComponent<Probe>());
            Assert.Same(root.node, root.GetComponent<SceneNode>());
            Assert.Equal("c", root.GetComponentInChildren<Probe>()!.label);
            Assert.Single(root.GetComponentsInChildren<Probe>());
            Assert.Equal(2, root.GetComponentsInChildren<Probe>(includeInactive: true).Length);
            Assert.Same(child.GetComponent<Probe>(), child.GetComponent("Probe"));
            Assert.Same(child.GetComponent<Probe>(), child.GetComponent("Orin.Engine.Tests.Probe"));
            // A base type matches too, so asking for ScriptComponent finds the Probe.
            Assert.Same(child.GetComponent<Probe>(), child.GetComponent(typeof(ScriptComponent)));
            Assert.Null(child.GetComponent("Nothing"));
            // The upward search begins at the object itself, so hidden's own probe is found before
            // child's.
            Assert.Equal("h", hidden.GetComponentInParent<Probe>()!.label);
            Assert.Null(root.GetComponentInParent<Probe>());
        }

        [Fact]
        public void Find_returns_the_first_active_object_of_that_name()
        {
            // The inactive twin is made first, so finding the second one shows that inactive
            // objects are skipped and not just that the newest wins.
            var off = new SceneObject("twin");
            off.SetActive(false);
            Assert.Null(SceneObject.Find("twin"));
            var on = new SceneObject("twin");
            Assert.Same(on, SceneObject.Find("twin"));
            Assert.Same(on.node, EngineObject.FindObjectOfType<SceneNode>());
            Assert.Same(off.node, EngineObject.FindObjectOfType<SceneNode>(includeInactive: true));
        }

        [Fact]
        public void Later_assemblies_win_over_the_engine_for_a_short_name()
        {
            // After the reset the short name resolves to the engine's type, which gives the
            // baseline before the test assembly is added.
            Engine.Reset();
            Assert.Equal(typeof(Orin.Engine.RectNode), ComponentTypes.Find("RectNode"));
            ComponentTypes.AddAssembly(typeof(ComponentLookupTests).Assembly);
            Assert.Equal(typeof(Shadow.RectNode), ComponentTypes.Find("RectNode"));
            Assert.Equal(typeof(Orin.Engine.RectNode), ComponentTypes.Find("Orin.Engine.RectNode"));
            // Journal is a plain helper and no component, so the registry does not know it.
            Assert.Null(ComponentTypes.Find("Journal"));
        }

        [Fact]
        public void A_short_name_in_two_namespaces_of_one_assembly_finds_the_lowest_full_name()
        {
            Engine.Reset();
            ComponentTypes.AddAssembly(typeof(ComponentLookupTests).Assembly);
            Assert.Equal(typeof(Alpha.Twin), ComponentTypes.Find("Twin"));
            Assert.Equal(typeof(Shadow.Twin), ComponentTypes.Find("Orin.Engine.Tests.Shadow.Twin"));
            Assert.Equal(typeof(Alpha.Twin), ComponentTypes.Find("Orin.Engine.Tests.Alpha.Twin"));
            // A name with a namespace must match in full and does not fall back to the short name;
            // the last check shows that case counts as well.
            Assert.Null(ComponentTypes.Find("Orin.Engine.Tests.Beta.Twin"));
            Assert.Null(ComponentTypes.Find("twin"));
        }

        [Fact]
        public void SendMessage_calls_the_matching_method_on_every_component()
        {
            var obj = new SceneObject("o");
            Probe.On(obj, "a");
            Probe.On(obj, "b");
            // Drops whatever the probes wrote while being added, so that just the messages are
            // compared.
            Journal.Clear();
            obj.SendMessage("Greet", "you");
            obj.SendMessage("Wave", null);
            // A message without a receiver is ignored and logs no error.
            obj.SendMessage("Nobody", 3);
            Assert.Equal(["a.Greet(you)", "b.Greet(you)", "a.Wave", "b.Wave"], Journal.Take());
            Assert.Empty(Recorder.Errors);
        }

        [Fact]
        public void AddComponent_refuses_what_is_not_a_component()
        {
            var obj = new SceneObject("o");
            Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(string)));
            Assert.Throws<ArgumentException>(() => obj.AddComponent(typeof(ScriptComponent)));
            // The object already has its node, and a second one is refused.
            Assert.Throws<ArgumentException>(() => obj.AddComponent<SceneNode>());
            EngineObject.DestroyImmediate(obj);
            Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Probe>());
        }
    }
}

namespace Orin.Engine.Tests.Shadow
{
    /// <summary>Has the short name of an engine type, to show which assembly wins.</summary>
    public sealed class RectNode : ScriptComponent
    {
    }

    /// <summary>Shares its short name with <see cref="Alpha.Twin"/>, whose full name sorts first.</summary>
    public sealed class Twin : ScriptComponent
    {
    }
}

namespace Orin.Engine.Tests.Alpha
{
    /// <summary>
    /// Its namespace must sort before Shadow, or the short name Twin would resolve to the other
    /// class.
    /// </summary>
    public sealed class Twin : ScriptComponent
    {
    }
}
