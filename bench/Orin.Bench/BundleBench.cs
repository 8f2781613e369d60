/*
 * Times one set of generated assets on two paths and prints how they compare. Run starts an engine
 * on a scratch folder, has Prepare write the assets both as loose files and as entries of one
 * bundle, and steps the engine until the loader's start-up routine is done. Each round then times
 * Loose, which reads and decodes on the calling thread, and Bundled, which queues its requests and
 * steps frames until the callbacks have counted them in. Bundle name, asset names and count tie
 * Prepare to Bundled and must agree in both.
 */
using System.Diagnostics;
using System.Text;
using Orin.Engine;
using Orin.Host;
using EngineLoop = Orin.Engine.Engine;

namespace Orin.Bench;

/// <summary>
/// Loading 200 pictures (128×128 PNG) and 200 texts (4 KB) from one bundle through the bundle loader,
/// asynchronously with frames stepped back to back, against reading and decoding the same files loose
/// from disk one after another. Rounds interleave the two; prints min and median of each, their ratio
/// (bundle / loose), and the main thread's time per frame while the bundle loads (median and worst).
/// </summary>
internal static class BundleBench
{
    /// <summary>
    /// Odd, so index Rounds / 2 of a sorted list is its true middle: 7 / 2 = 3, with three samples
    /// on either side.
    /// </summary>
    private const int Rounds = 7;

    public static int Run(string[] args)
    {
        // Must be at least 1: frame times are recorded only while assets are awaited, and the
        // report indexes into that list.
        int count = args.Length > 0 ? int.Parse(args[0]) : 200;
        string root = Directory.CreateTempSubdirectory("orin-bench-bundles-").FullName;
        try
        {
            EngineLoop.Reset();
            EngineLoop.Start(new EngineOptions { DataPath = Path.Combine(root, "data"), UserDataPath = Path.Combine(root, "user") });
            var (loose, bundleDir) = Prepare(root, count);
            var looseTimes = new List<double>();
            var bundleTimes = new List<double>();
            var frameTimes = new List<double>();
            RoutineHost host = new SceneObject("bench").AddComponent<RoutineHost>();
            // The routine moves on only as frames are stepped, so the loop below has to drive the
            // engine before the first load is asked for.
            Routine init = host.StartRoutine(AssetBundleLoader.Initialize(bundleDir, ResourceMode.LocalSimulate, false));
            while (!init.isDone)
                EngineLoop.Step(1f / 60);

            // The bound is inclusive: eight passes, 0 to 7, of which pass 0 is dropped and seven
            // are kept.
            for (int round = 0; round <= Rounds; round++)
            {
                double l = Loose(loose);
                // The warm-up passes null, so its frames stay out of the pooled frame times just
                // as its total stays out of the lists.
                double b = Bundled(count, round == 0 ? null : frameTimes);
                if (round == 0)
                    continue; // warm-up: JIT and the file cache
                looseTimes.Add(l);
                bundleTimes.Add(b);
            }
            looseTimes.Sort();
            bundleTimes.Sort();
            frameTimes.Sort();
            double lm = looseTimes[Rounds / 2];
            double bm = bundleTimes[Rounds / 2];
            Console.WriteLine($"{count} pictures + {count} texts, {Rounds} rounds");
            Console.WriteLine($"loose read + decode   min {looseTimes[0],8:F1} ms  median {lm,8:F1} ms");
            Console.WriteLine($"bundle, async loader  min {bundleTimes[0],8:F1} ms  median {bm,8:F1} ms");
            Console.WriteLine($"ratio bundle / loose  min {bundleTimes[0] / looseTimes[0],8:F2}     median {bm / lm,8:F2}     (target: at most 1.3)");
            Console.WriteLine($"main thread per frame during the load: median {frameTimes[frameTimes.Count / 2],6:F2} ms  worst {frameTimes[^1],6:F2} ms  over {frameTimes.Count} frames, {frameTimes.Count(t => t > 8)} above 8 ms (target: none)");
            Console.WriteLine($"worst frames: {string.Join(", ", frameTimes.TakeLast(5).Select(t => t.ToString("F2")))} ms");
            return 0;
        }
        finally
        {
            // Runs on failure too, and before the delete, because the engine's data paths lie
            // under root.
            EngineLoop.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Empty on purpose: StartRoutine needs a component to run on.
    /// </summary>
    private sealed class RoutineHost : ScriptComponent
    {
    }

    private static (string[] Loose, string BundleDir) Prepare(string root, int count)
    {
        // A fixed seed gives the same pictures and texts on each run, so results can be compared
        // between runs.
        var random = new Random(11);
        string looseDir = Path.Combine(root, "loose");
        Directory.CreateDirectory(looseDir);
        var entries = new List<(string, AssetKind, byte[])>();
        var files = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var t = new Texture2D(128, 128);
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 128; x++)
                    t.SetPixel(x, y, new Color((x ^ i) / 128f, y / 128f, random.NextSingle(), 1f));
            byte[] png = t.EncodeToPNG();
            string name = $"Assets/Arts/pic{i:D3}.png";
            entries.Add((name, AssetKind.Texture, png));
            files.Add(Path.Combine(looseDir, $"pic{i:D3}.png"));
            File.WriteAllBytes(files[^1], png);

            var text = new StringBuilder();
            // Stops at the first length of 4096 or more. The last append adds at most ten digits
            // and a comma, so a text has 4096 to 4106 characters, and as many bytes since they are
            // ASCII.
            while (text.Length < 4096)
                text.Append(random.Next()).Append(',');
            byte[] bytes = Encoding.UTF8.GetBytes(text.ToString());
            entries.Add(($"Assets/Data/text{i:D3}.txt", AssetKind.Text, bytes));
            files.Add(Path.Combine(looseDir, $"text{i:D3}.txt"));
            File.WriteAllBytes(files[^1], bytes);
        }
        // The trailing slash matters: file names are appended to this string directly, as in
        // bundleDir + "bench".
        string bundleDir = Path.Combine(root, "bundles") + "/";
        Directory.CreateDirectory(bundleDir);
        File.WriteAllBytes(bundleDir + "bench", AssetBundleFormat.Write(entries));
        var manifest = new AssetBundleManifest([("bench", [])], []);
        File.WriteAllBytes(bundleDir + Utility.GetPlatformName(),
            AssetBundleFormat.Write([("AssetBundleManifest", AssetKind.Manifest, Encoding.UTF8.GetBytes(manifest.ToJson()))]));
        return ([.. files], bundleDir);
    }

    private static double Loose(string[] files)
    {
        long start = Stopwatch.GetTimestamp();
        int made = 0;
        foreach (string f in files)
        {
            byte[] bytes = File.ReadAllBytes(f);
            EngineObject? asset = f.EndsWith(".png", StringComparison.Ordinal) ? Texture2D.FromImage(bytes, Path.GetFileNameWithoutExtension(f)) : new TextAsset(Path.GetFileNameWithoutExtension(f), bytes);
            if (asset != null)
                made++;
        }
        // A picture that fails to decode comes back null and is not counted, so a round with
        // missing work throws instead of looking fast.
        if (made != files.Length)
            throw new InvalidOperationException("a loose file did not load");
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    /// <summary>
    /// Returns the milliseconds from the first request to the last delivery, and adds one entry per
    /// stepped frame to frameTimes unless it is null.
    /// </summary>
    private static double Bundled(int count, List<double>? frameTimes)
    {
        long start = Stopwatch.GetTimestamp();
        int delivered = 0;
        for (int i = 0; i < count; i++)
        {
            // Only an asset of the expected type counts. A null or wrong one leaves delivered
            // short of 2 * count, and the wait below ends in the timeout.
            AssetBundleLoader.LoadAssetAsync("bench", $"Assets/Arts/pic{i:D3}.png", "", a => delivered += a is Texture2D ? 1 : 0);
            AssetBundleLoader.LoadAssetAsync("bench", $"Assets/Data/text{i:D3}.txt", "", a => delivered += a is TextAsset ? 1 : 0);
        }
        while (delivered < 2 * count)
        {
            long frame = Stopwatch.GetTimestamp();
            EngineLoop.Step(1f / 60);
            double ms = Stopwatch.GetElapsedTime(frame).TotalMilliseconds;
            frameTimes?.Add(ms);
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > 60)
                throw new TimeoutException("the bundle did not load");
        }
        // Taken before the unload, so releasing the bundle is not part of the measured time.
        double elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        AssetBundleLoader.UnloadAssetBundle("bench");
        return elapsed;
    }
}
