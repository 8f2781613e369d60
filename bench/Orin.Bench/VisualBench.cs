/*
 * Runs two comparisons of engine frame times, one for skeleton players and one for tweens. In each
 * round, both sides get a freshly started engine from Start, fill the scene, and take one mean
 * frame time from TimeFrames, so building the scene is not timed. Samples gather in one list per
 * side, and Print and Median summarise them after the last round. The engine is static, so one
 * side must be timed completely before Start is called for the next.
 */
using System.Diagnostics;
using System.Text;
using Orin.Engine;
using Orin.Host;
using EngineLoop = Orin.Engine.Engine;

namespace Orin.Bench;

/// <summary>
/// "skeletons": 200 skeleton players of 30 bones each animating; the frame time against the same frame
/// with 200 plain objects (the difference is their cost), and the time of one skeleton's update (advance, pose, world transforms, mesh).
/// "motiontween": 10,000 concurrent motion-component moves against 10,000 moves made straight on the
/// main tween engine. Both interleave the two sides over several rounds and print min and median.
/// </summary>
internal static class VisualBench
{
    private const int Rounds = 7;
    private const int Frames = 60;
    private const float Dt = 1f / 60f;

    public static int Skeletons(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 200;
        const int bones = 30;
        string json = ChainJson(bones);
        List<double> plain = [], skel = [], perSkeleton = [];
        for (int round = 0; round < Rounds; round++)
        {
            Start();
            // Plain objects also carry one component each, so both sides hold the same number of
            // objects.
            for (int i = 0; i < count; i++)
                new SceneObject("plain" + i).AddComponent<MeshFilter>();
            plain.Add(TimeFrames());

            Start();
            var tex = new Texture2D(64, 64) { name = "atlas" };
            // All players share this asset. Its single region must be named seg, the attachment
            // that every slot in ChainJson asks for.
            var asset = new SkeletonDataAsset { skeletonJSON = new TextAsset(json), atlas = SpriteAtlas.FromRects(tex, [("seg", new Rect(0, 0, 64, 64))]) };
            List<SkeletonPlayer> players = [];
            for (int i = 0; i < count; i++)
            {
                SkeletonPlayer p = new SceneObject("skel" + i).AddComponent<SkeletonPlayer>();
                p.skeletonDataAsset = asset;
                p.loop = true;
                p.AnimationName = "wave";
                p.Initialize(true);
                p.AnimationName = "wave";
                players.Add(p);
            }
            skel.Add(TimeFrames());
            // Runs after the timed frames, so the players are already warmed up and have a pose
            // and a mesh.
            var sw = Stopwatch.StartNew();
            foreach (SkeletonPlayer p in players)
            {
                p.state!.Update(Dt);
                // The order matters: the animation is applied over the setup pose, the world
                // transforms follow from the posed bones, and the mesh is built last from those.
                p.skeleton!.SetBonesToSetupPose();
                p.state.Apply(p.skeleton);
                p.skeleton.UpdateWorldTransform();
                p.RebuildMesh();
            }
            // Milliseconds for all players become microseconds for one: 4 ms for 200 skeletons is
            // 20 us.
            perSkeleton.Add(sw.Elapsed.TotalMilliseconds * 1000.0 / count);
        }
        EngineLoop.Reset();
        Console.WriteLine($"{count} skeletons x {bones} bones, {Frames} frames per round, {Rounds} rounds interleaved");
        Print("frame, plain objects", plain, "ms");
        Print("frame, skeletons", skel, "ms");
        // An engine frame over plain objects costs next to nothing headless, so a ratio to it says little: the difference is the skeletons' cost.
        Console.WriteLine($"  skeletons add per frame: min {skel.Min() - plain.Min():F3} ms  median {Median(skel) - Median(plain):F3} ms ({(Median(skel) - Median(plain)) * 1000 / count:F1} us per skeleton)");
        Print("one skeleton update", perSkeleton, "us");
        return 0;
    }

    public static int MotionTweens(string[] args)
    {
        int count = args.Length > 0 ? int.Parse(args[0]) : 10_000;
        List<double> engine = [], motion = [];
        for (int round = 0; round < Rounds; round++)
        {
            Start();
            SceneObject[] a = Objects(count);
            // The tweens last 10 seconds, while TimeFrames steps 62 frames, about 1.03 seconds, so
            // none finishes during the timing. The other side uses the same targets and duration.
            for (int i = 0; i < count; i++)
                Tweens.Move(a[i].node, new Vector3(i, 1f, 0f), 10f);
            engine.Add(TimeFrames());

            Start();
            SceneObject[] b = Objects(count);
            for (int i = 0; i < count; i++)
                MotionTween.MoveTo(b[i], new Vector3(i, 1f, 0f), 10f);
            motion.Add(TimeFrames());
        }
        EngineLoop.Reset();
        Console.WriteLine($"{count} concurrent moves, {Frames} frames per round, {Rounds} rounds interleaved");
        Print("main tween engine", engine, "ms");
        Print("motion component", motion, "ms");
        Console.WriteLine($"  ratio motion/engine: min {motion.Min() / engine.Min():F2}  median {Median(motion) / Median(engine):F2}");
        return 0;
    }

    private static void Start()
    {
        EngineLoop.Reset();
        // Names the assembly that holds MotionTween, so the engine is told where the bench's
        // component types are. Both comparisons start this way, which keeps their settings equal.
        EngineLoop.Start(new EngineOptions { ComponentAssemblies = [typeof(MotionTween).Assembly] });
        EngineLoop.Step(Dt);
    }

    /// <summary>
    /// The array is filled at once, so all objects exist before any tween is made.
    /// </summary>
    private static SceneObject[] Objects(int n) => [.. Enumerable.Range(0, n).Select(i => new SceneObject("o" + i))];

    /// <summary>Mean frame time in milliseconds over <see cref="Frames"/> frames, after two warm-up frames.</summary>
    private static double TimeFrames()
    {
        EngineLoop.Step(Dt);
        EngineLoop.Step(Dt);
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < Frames; i++)
            EngineLoop.Step(Dt);
        return sw.Elapsed.TotalMilliseconds / Frames;
    }

    /// <summary>
    /// Averages the two middle values for an even count; the seven rounds used here give the fourth
    /// smallest.
    /// </summary>
    private static double Median(List<double> xs)
    {
        double[] s = [.. xs.Order()];
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    private static void Print(string what, List<double> xs, string unit) =>
        Console.WriteLine($"  {what,-22} min {xs.Min(),9:F3} {unit}  median {Median(xs),9:F3} {unit}");

    // A chain of bones each turning back and forth, one region per bone.
    private static string ChainJson(int bones)
    {
        // The first bone is the root, and each later one hangs from the bone before it at x 20, so
        // a bone's world transform depends on the whole chain above it. Parents are written before
        // their children.
        var sb = new StringBuilder("{\"bones\":[{\"name\":\"b0\"}");
        for (int i = 1; i < bones; i++)
            sb.Append($",{{\"name\":\"b{i}\",\"parent\":\"b{i - 1}\",\"x\":20}}");
        sb.Append("],\"slots\":[");
        // Slot i sits on bone i, and the default skin below gives each slot its own seg attachment
        // of 20 by 8.
        for (int i = 0; i < bones; i++)
            sb.Append(i > 0 ? "," : "").Append($"{{\"name\":\"s{i}\",\"bone\":\"b{i}\",\"attachment\":\"seg\"}}");
        sb.Append("],\"skins\":{\"default\":{");
        for (int i = 0; i < bones; i++)
            sb.Append(i > 0 ? "," : "").Append($"\"s{i}\":{{\"seg\":{{\"width\":20,\"height\":8}}}}");
        sb.Append("}},\"animations\":{\"wave\":{\"bones\":{");
        // Each bone turns from 0 to 10 + i % 5 and back within one second, so bone 7 reaches 12.
        // Equal first and last keys let the animation loop without a jump.
        for (int i = 0; i < bones; i++)
            sb.Append(i > 0 ? "," : "").Append($"\"b{i}\":{{\"rotate\":[{{\"time\":0,\"angle\":0,\"curve\":[0.25,0,0.75,1]}},{{\"time\":0.5,\"angle\":{10 + i % 5}}},{{\"time\":1,\"angle\":0}}]}}");
        // Closes bones, wave, animations and the root object. Skeletons plays the animation by the
        // name wave, so the two must stay the same.
        sb.Append("}}}}");
        return sb.ToString();
    }
}
