using System.Diagnostics;
using Orin.Engine;
using EngineLoop = Orin.Engine.Engine;

namespace Orin.Bench;

/// <summary>
/// Frame time (headless frame step plus building the camera's draw list) of a scene with 10 particle systems of
/// 5,000 live particles each, against the same scene without particles; rounds interleave the two. Prints min and
/// median per frame, their ratio, the time over the empty scene (the particles' own cost) and the bytes allocated per
/// frame on the measured path.
/// </summary>
internal static class ParticlesBench
{
    private const int Rounds = 7;
    private const int FramesPerRound = 60;

    public static int Run(string[] args)
    {
        int systems = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 10;
        int perSystem = args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5_000;
        var baseline = new List<double>();
        var measured = new List<double>();
        long bytes = 0, baseBytes = 0;
        for (int round = 0; round < Rounds; round++)
        {
            baseline.Add(Frame(systems, 0, out long b));
            measured.Add(Frame(systems, perSystem, out long allocated));
            (bytes, baseBytes) = (allocated, b);
        }
        double bMin = baseline.Min(), mMin = measured.Min(), bMed = Median(baseline), mMed = Median(measured);
        Console.WriteLine($"{systems} systems x {perSystem:N0} particles: min {mMin:F3} ms, median {mMed:F3} ms per frame" +
            $"  | without particles: min {bMin:F3} ms, median {bMed:F3} ms  | ratio (median) {mMed / Math.Max(bMed, 1e-6):F1}" +
            $"  | particles' own cost {mMed - bMed:F3} ms per frame (target under 4)  | allocated per frame {bytes / FramesPerRound} bytes, {baseBytes / FramesPerRound} without particles");
        EngineLoop.Reset();
        return 0;
    }

    /// <summary>A fresh scene, warmed up, then the mean frame time over one round in milliseconds.</summary>
    private static double Frame(int systems, int perSystem, out long allocatedBytes)
    {
        EngineLoop.Reset();
        EngineLoop.Start(new EngineOptions());
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.node.position = new Vector3(0f, 0f, -30f);
        for (int i = 0; i < systems; i++)
        {
            var go = new SceneObject("fx" + i);
            go.node.position = new Vector3(i * 3f - 15f, 0f, 0f);
            if (perSystem == 0)
                continue;
            var ps = go.AddComponent<ParticleSystem>();
            ps.Stop(ParticleSystemStopBehavior.StopEmittingAndClear);
            (ps.useAutoRandomSeed, ps.randomSeed) = (false, (uint)(i + 1));
            ps.maxParticles = perSystem;
            // lifetime 2 s at rate N/2 keeps the pool full
            (ps.shape, ps.startLifetime, ps.startSpeed, ps.gravityModifier) = (ParticleSystemShapeType.Sphere, 2f, new MinMaxCurve(0.5f, 2f), 0.1f);
            ps.rateOverTime = perSystem / 2f;
            var fade = new Gradient();
            fade.SetKeys([new GradientColorKey(Color.white, 0f)], [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(0f, 1f)]);
            ps.colorOverLifetime = new MinMaxGradient(fade);
            ps.Play();
            ps.Simulate(2.5f);
            ps.Play();
        }
        var list = new DrawList();
        for (int i = 0; i < 30; i++)
            Step(cam, list);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < FramesPerRound; i++)
            Step(cam, list);
        clock.Stop();
        allocatedBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return clock.Elapsed.TotalMilliseconds / FramesPerRound;
    }

    private static void Step(Camera cam, DrawList list)
    {
        EngineLoop.Step(1f / 60f);
        SceneDrawList.Build(cam, list);
    }

    private static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s[s.Length / 2];
    }
}
