/*
 * Scatters 150 colliders at random, then moves them all in each of 40 rounds and compares the
 * Physics queries with a plain loop over the list. That list is the reference, so it must hold
 * exactly the live colliders: whatever is destroyed is also removed from it. No Step runs, so the
 * queries have to notice moves and removals by themselves. The fixed seed makes a failure
 * repeatable.
 */
namespace Orin.Engine.Tests;

/// <summary>The broad phase must find exactly what testing every collider in turn finds, after the
/// colliders move (refits), come and go (rebuilds).</summary>
public sealed class BroadPhaseTests : EngineTest
{
    [Fact]
    public void Queries_through_the_broad_phase_match_testing_every_collider()
    {
        var random = new Random(11);
        // Returns a value from 0 up to range, so R(2f) - 1f is spread around zero. All values come
        // from one generator, so an added or removed call changes everything drawn after it.
        float R(float range) => (float)random.NextDouble() * range;
        var colliders = new List<Collider>();
        for (int i = 0; i < 150; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.node.position = new Vector3(R(30f), R(30f), R(30f));
            obj.node.rotation = Quaternion.Euler(R(360f), R(360f), R(360f));
            // Each axis gets its own scale, from 0.5 to 2.5, so shapes are stretched unevenly but
            // never flat.
            obj.node.localScale = new Vector3(0.5f + R(2f), 0.5f + R(2f), 0.5f + R(2f));
            colliders.Add((i % 3) switch
            {
                0 => obj.AddComponent<BoxCollider>(),
                1 => obj.AddComponent<SphereCollider>(),
                _ => obj.AddComponent<CapsuleCollider>(),
            });
        }
        for (int round = 0; round < 40; round++)
        {
            foreach (Collider c in colliders)
                c.node.position += new Vector3(R(2f) - 1f, R(2f) - 1f, R(2f) - 1f);
            // True in rounds 5, 15, 25 and 35, which leaves 146 colliders. DestroyImmediate is
            // needed because the queries below run in the same round.
            if (round % 10 == 5)
            {
                EngineObject.DestroyImmediate(colliders[round].sceneObject);
                colliders.RemoveAt(round);
            }
            for (int k = 0; k < 10; k++)
            {
                var origin = new Vector3(R(30f), R(30f), R(30f));
                var ray = new Ray(origin, new Vector3(R(2f) - 1f, R(2f) - 1f, R(2f) - 1f));
                Collider? expected = null;
                // Starts at the ray's length and shrinks with each nearer hit, so expected ends as
                // the closest collider.
                float best = 25f;
                var all = new HashSet<Collider>();
                foreach (Collider c in colliders)
                {
                    if (!c.Raycast(ray, out RaycastHit h, 25f))
                        continue;
                    all.Add(c);
                    if (h.distance < best)
                    {
                        best = h.distance;
                        expected = c;
                    }
                }
                bool hit = Physics.Raycast(ray, out RaycastHit found, 25f);
                Assert.Equal(expected is not null, hit);
                if (hit)
                {
                    Assert.Same(expected, found.collider);
                    Assert.Equal(best, found.distance, 4);
                }
                // Compared as sets, so the order of the results does not matter.
                Assert.True(all.SetEquals(Physics.RaycastAll(ray, 25f).Select(h => h.collider!)));
                var sphere = ConvexShape.Sphere(origin, 3f);
                Assert.True(colliders.Where(c => c.OverlapsShape(sphere)).ToHashSet().SetEquals(Physics.OverlapSphere(origin, 3f)));
            }
        }
    }
}
