/*
 * Runs the engine frame by frame with Step and compares the trigger messages written since the
 * last look with an exact, ordered list. WithProbe gives each object a collider and a TriggerProbe
 * labelled with the object's name, and Messages picks the trigger entries out of the journal. The
 * frame numbers in the expected strings count the steps since the test began, so adding or
 * removing a Step shifts the later ones.
 */
namespace Orin.Engine.Tests;

/// <summary>Trigger enter, stay and exit across frames, with objects that move, switch off and go away.</summary>
public sealed class TriggerTests : EngineTest
{
    private static T WithProbe<T>(string name, Vector3 position) where T : Collider
    {
        var obj = new SceneObject(name);
        obj.node.position = position;
        obj.AddComponent<TriggerProbe>().label = name;
        return obj.AddComponent<T>();
    }

    /// <summary>
    /// The journal also takes entries from other sources, so only those containing a trigger word
    /// are kept. Callers depend on Take returning just what was added since the previous call.
    /// </summary>
    private static string[] Messages() => [.. Journal.Take().Where(e => e.Contains("Enter", StringComparison.Ordinal)
        || e.Contains("Stay", StringComparison.Ordinal) || e.Contains("Exit", StringComparison.Ordinal))];

    [Fact]
    public void An_object_moving_through_a_trigger_enters_stays_and_exits_once()
    {
        var zone = WithProbe<SphereCollider>("zone", Vector3.zero);
        zone.isTrigger = true;
        var mover = WithProbe<BoxCollider>("mover", new Vector3(-4f, 0f, 0f));
        // One unit per update from x = -4 puts the mover at -1, 0 and 1 in frames 3, 4 and 5,
        // where it overlaps the zone, and at 2 in frame 6, where it has left.
        Probe.On(mover.sceneObject, "move").onUpdate = p => p.node.position += Vector3.right;

        Step(2);
        Assert.Empty(Messages());
        Step();
        Assert.Equal(["zone.Enter(mover)@3", "mover.Enter(zone)@3"], Messages());
        Step(2);
        Assert.Equal(["zone.Stay(mover)@4", "mover.Stay(zone)@4", "zone.Stay(mover)@5", "mover.Stay(zone)@5"], Messages());
        // Runs on to frame 8, so a repeated exit would show up.
        Step(3);
        Assert.Equal(["zone.Exit(mover)@6", "mover.Exit(zone)@6"], Messages());
    }

    [Fact]
    public void Switching_off_or_destroying_a_collider_ends_the_overlap_once()
    {
        var zone = WithProbe<BoxCollider>("zone", Vector3.zero);
        zone.isTrigger = true;
        var guest = WithProbe<SphereCollider>("guest", new Vector3(0.5f, 0f, 0f));
        Step();
        Assert.Equal(["zone.Enter(guest)@1", "guest.Enter(zone)@1"], Messages());

        guest.enabled = false;
        Step(2);
        Assert.Equal(["zone.Exit(guest)@2", "guest.Exit(zone)@2"], Messages());
        // The overlap starts afresh: frame 4 brings an enter, not a stay.
        guest.enabled = true;
        Step();
        Assert.Equal(["zone.Enter(guest)@4", "guest.Enter(zone)@4"], Messages());

        // an inactive object hears nothing; the other side still learns that it left
        guest.sceneObject.SetActive(false);
        Step();
        Assert.Equal(["zone.Exit(guest)@5"], Messages());
        guest.sceneObject.SetActive(true);
        Step();
        Assert.Equal(["zone.Enter(guest)@6", "guest.Enter(zone)@6"], Messages());

        EngineObject.Destroy(guest.sceneObject);
        Step(3);
        // Destroy does not end the overlap at once: frame 7 still reports a stay and the exit
        // follows in frame 8. Only the zone's messages are compared.
        Assert.Equal(["zone.Stay(guest)@7", "zone.Exit(guest)@8"], Messages().Where(m => m.StartsWith("zone", StringComparison.Ordinal)).ToArray());
    }

    [Fact]
    public void Pairs_need_a_trigger_and_are_left_out_when_ignored()
    {
        var a = WithProbe<BoxCollider>("a", Vector3.zero);
        var b = WithProbe<BoxCollider>("b", new Vector3(0.5f, 0f, 0f));
        a.sceneObject.AddComponent<SphereCollider>().isTrigger = true; // same object as a: never a pair with a
        Step();
        // a pair's messages go first to the side whose collider is older
        Assert.Equal(["b.Enter(a)@1", "a.Enter(b)@1"], Messages());

        // The two boxes still overlap, but neither is a trigger, so once the exit is sent the pair
        // is silent.
        a.sceneObject.GetComponent<SphereCollider>()!.enabled = false;
        Step();
        Assert.Equal(["b.Exit(a)@2", "a.Exit(b)@2"], Messages());
        Step();
        Assert.Empty(Messages());

        // The pair is now the two boxes. Since a's box is older than b's, a is told first in frame
        // 6, the reverse of frame 1.
        b.isTrigger = true;
        Physics.IgnoreCollision(a, b);
        Assert.True(Physics.GetIgnoreCollision(b, a));
        Step();
        Assert.Empty(Messages());
        Physics.IgnoreCollision(a, b, false);
        b.sceneObject.layer = 9;
        // Set as (9, 0), read and cleared as (0, 9): the order of the layers makes no difference.
        Physics.IgnoreLayerCollision(9, 0);
        Assert.True(Physics.GetIgnoreLayerCollision(0, 9));
        Step();
        Assert.Empty(Messages());
        Physics.IgnoreLayerCollision(0, 9, false);
        Step();
        Assert.Equal(["a.Enter(b)@6", "b.Enter(a)@6"], Messages());
        // Layers run from 0 to 31, so 32 is the first value out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => Physics.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void Two_triggers_and_mesh_surfaces_pair_too()
    {
        var zone = WithProbe<SphereCollider>("zone", Vector3.zero);
        zone.isTrigger = true;
        zone.radius = 1f;
        var wall = WithProbe<MeshCollider>("wall", new Vector3(0f, 0f, 0.9f));
        wall.vertices = [new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0)];
        wall.triangles = [0, 1, 2];
        var other = WithProbe<CapsuleCollider>("other", new Vector3(0f, 0f, -1.4f));
        other.isTrigger = true;
        Step();
        // The wall's surface is 0.9 from the zone's centre, within its radius of 1. The capsule
        // reaches from z = -1.4 to -0.9 and so overlaps as well, while wall and capsule are too
        // far apart to pair.
        Assert.Equal(["zone.Enter(wall)@1", "wall.Enter(zone)@1", "zone.Enter(other)@1", "other.Enter(zone)@1"], Messages());
        // At 1.1 the wall is beyond the zone's radius, so it exits while the other pair carries on
        // with a stay.
        wall.node.position = new Vector3(0f, 0f, 1.1f);
        Step();
        Assert.Equal(["zone.Exit(wall)@2", "wall.Exit(zone)@2", "zone.Stay(other)@2", "other.Stay(zone)@2"], Messages());
    }
}
