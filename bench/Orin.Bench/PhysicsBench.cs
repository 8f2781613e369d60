/*
 * Run rebuilds the engine with a new scene for each collider count and times three workloads on it
 * through Median: rays through Physics.Raycast, rays tried against the colliders one by one, and
 * moves each followed by a ray. Populate and MakeRays draw from one generator with a fixed seed,
 * so a given count gets the same scene and rays on each execution. The moving workload comes last
 * because it shifts a collider that the other two depend on.
 */
using System.Diagnostics;
using Orin.Engine;
using EngineLoop = Orin.Engine.Engine;

namespace Orin.Bench;

/// <summary>
/// Ray casts per second against N colliders (boxes, spheres, capsules; N = 100, 1,000, 10,000) at the
/// same density, so a ray meets about as many shapes whatever N is. Prints the cost per ray, its
/// growth against N = 100, the same rays tested against every collider in turn (no broad phase) as the
/// baseline, and the cost of refreshing the broad phase after a move.
/// </summary>
internal static class PhysicsBench
{
    private const int Rays = 20_000;
    private const int Rounds = 5;

    public static int Run(string[] args)
    {
        int[] sizes = args.Length > 0 ? [.. args.Select(int.Parse)] : [100, 1_000, 10_000];
        // Holds the ns per ray of the first size run, whichever that is, so the growth column
        // reads x1.00 on the first row.
        double? first = null;
        foreach (int n in sizes)
        {
            EngineLoop.Reset();
            EngineLoop.Start(new EngineOptions());
            var random = new Random(7);
            // The volume grows with n, leaving 1,000 cubic units per collider: a side of about 46
            // for 100, 100 for 1,000 and 215 for 10,000.
            float side = 10f * MathF.Cbrt(n);
            Collider[] colliders = Populate(n, side, random);
            (Vector3 Origin, Vector3 Direction)[] rays = MakeRays(side, random);

            int hits = 0;
            double tree = Median(() =>
            {
                // Median runs this body several times, so the count restarts on each pass and the
                // printed percentage describes one pass.
                hits = 0;
                foreach (var (o, d) in rays)
                {
                    if (Physics.Raycast(o, d, 40f))
                        hits++;
                }
            }) / rays.Length;
            // Fewer rays for larger n keep the collider tests per pass level at up to 2,000,000:
            // 20,000 rays for 100 colliders, 2,000 for 1,000 and 200 for 10,000.
            int bruteRays = Math.Max(200, Rays * 100 / n);
            int bruteHits = 0;
            double brute = Median(() =>
            {
                bruteHits = 0;
                for (int i = 0; i < bruteRays; i++)
                {
                    var ray = new Ray(rays[i].Origin, rays[i].Direction);
                    foreach (Collider c in colliders)
                    {
                        if (c.Raycast(ray, out _, 40f))
                        {
                            bruteHits++;
                            // Stops at the first collider hit, which need not be the nearest; a
                            // ray that misses pays for the whole array.
                            break;
                        }
                    }
                }
            }) / bruteRays;
            SceneNode moved = colliders[0].node;
            double refresh = Median(() =>
            {
                for (int i = 0; i < 20; i++)
                {
                    // A move before each cast means no cast can reuse the previous positions. The
                    // reported figure therefore includes one ray cast as well as the refresh.
                    moved.position += new Vector3(0.001f, 0f, 0f);
                    Physics.Raycast(rays[i].Origin, rays[i].Direction, 40f);
                }
            }) / 20;
            first ??= tree;
            Console.WriteLine($"N {n,6}: {1e9 / tree,12:N0} rays/s  {tree,9:F0} ns/ray  x{tree / first.Value,5:F2} of N {sizes[0]}" +
                $"  | every collider in turn {brute,11:F0} ns/ray (ratio {brute / tree,7:F1})" +
                $"  | refresh after a move {refresh / 1000,8:F1} us  | hits {hits * 100 / rays.Length}%");
        }
        EngineLoop.Reset();
        return 0;
    }

    private static Collider[] Populate(int n, float side, Random random)
    {
        var colliders = new Collider[n];
        for (int i = 0; i < n; i++)
        {
            var obj = new SceneObject("c" + i);
            obj.node.position = new Vector3(Next(random, side), Next(random, side), Next(random, side));
            obj.node.rotation = Quaternion.Euler(Next(random, 360f), Next(random, 360f), Next(random, 360f));
            // Cycling through the three shapes keeps the mix even: 100 colliders give 34 boxes, 33
            // spheres and 33 capsules.
            colliders[i] = (i % 3) switch
            {
                0 => obj.AddComponent<BoxCollider>(),
                1 => obj.AddComponent<SphereCollider>(),
                _ => obj.AddComponent<CapsuleCollider>(),
            };
        }
        return colliders;
    }

    private static (Vector3, Vector3)[] MakeRays(float side, Random random)
    {
        var rays = new (Vector3, Vector3)[Rays];
        for (int i = 0; i < Rays; i++)
        {
            var origin = new Vector3(Next(random, side), Next(random, side), Next(random, side));
            var direction = new Vector3(Next(random, 2f) - 1f, Next(random, 2f) - 1f, Next(random, 2f) - 1f);
            // A vector too close to zero has no dependable direction to normalise, so it is
            // replaced by up.
            rays[i] = (origin, direction.sqrMagnitude > 1e-6f ? direction.normalized : Vector3.up);
        }
        return rays;
    }

    private static float Next(Random random, float range) => (float)random.NextDouble() * range;

    private static double Median(Action run)
    {
        // An untimed pass first keeps one-off costs such as JIT compilation out of the samples.
        run();
        var samples = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            run();
            samples[r] = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
        }
        Array.Sort(samples);
        // Rounds is odd, so the sorted middle, index 2 of 5, is a true median; an even count would
        // give the upper of the two middle samples.
        return samples[Rounds / 2];
    }
}
