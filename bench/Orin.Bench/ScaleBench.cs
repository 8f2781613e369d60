/*
 * Times engine operations in one process at several object counts and prints how the cost grows
 * from one size to the next. Run picks the rows and sizes; Report takes a measuring method, calls
 * it for each size in each round, then sorts the samples and prints them. The measuring methods
 * share one pattern: start a fresh engine, build the scene, collect garbage, then run the clock
 * over the work alone and return milliseconds. The engine and the script runtime's current state
 * are static, so measurements must run one after another. Those that open a Lua state have to
 * close it through CloseScriptState before the next begins.
 */
using System.Collections;
using System.Diagnostics;
using Orin.Engine;
using Orin.Host;
using EngineLoop = Orin.Engine.Engine;

namespace Orin.Bench;

/// <summary>
/// How frame costs grow with the number of objects: for 1,000, 10,000 and 50,000 objects, a script
/// iterating them (reading and writing each node's position), a frame resuming N routines, stopping N
/// routines one by one, destroying N sprite objects in one frame, and a frame of N moving sprites
/// (the C# move, the frame, and the draw list a camera builds), then N sprites moved by the window
/// bench's script through the sample game's vectors over 60 frames (the script's time, the rest of the
/// frame and the Lua heap's peak). The sizes are measured in every round, in alternating order, so each
/// growth factor compares samples taken side by side. Linear growth is the step in N (10× then 5×);
/// quadratic would be its square. Args: [sizes...] [--script-moving] (that row alone, for a profiler).
/// </summary>
internal static class ScaleBench
{
    /// <summary>
    /// An odd count makes the sorted sample at Rounds / 2 the true middle one: index 2 of 5. An
    /// even count would print the upper of the two middle samples.
    /// </summary>
    private const int Rounds = 5;

    /// <summary>
    /// Adds nothing to its base: StartRoutine and StopRoutine are called on a component, so the
    /// routines need one to belong to.
    /// </summary>
    private sealed class RoutineOwner : ScriptComponent
    {
    }

    public static int Run(string[] args)
    {
        bool movingOnly = args.Contains("--script-moving");
        // Any argument besides the flag replaces the default sizes, and one that is not an integer
        // throws. Sizes must differ, because they become dictionary keys, and should ascend,
        // because each growth factor compares a size with the one before it.
        int[] sizes = args.Any(a => a != "--script-moving") ? [.. args.Where(a => a != "--script-moving").Select(int.Parse)] : [1_000, 10_000, 50_000];
        string root = Directory.CreateTempSubdirectory("orin-bench-scale-").FullName;
        try
        {
            if (movingOnly)
            {
                ScriptMovingReport(sizes);
                return 0;
            }
            Report("script iterating N nodes", sizes, n => ScriptIteration(root, n));
            Report("frame resuming N routines", sizes, RoutineFrame);
            Report("stopping N routines", sizes, RoutineStops);
            Report("destroying N sprite objects", sizes, DestroyAll);
            Report("frame of N moving sprites", sizes, MovingSprites);
            ScriptMovingReport(sizes);
            return 0;
        }
        finally
        {
            // The engine is reset before the folder is deleted, since a run that failed midway may
            // leave it started with its data path there.
            EngineLoop.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    private static void Report(string name, int[] sizes, Func<int, double> measure)
    {
        // The result is dropped. The smallest size is enough to get the code compiled before the
        // samples that count.
        measure(sizes[0]); // warm-up: JIT
        var samples = sizes.ToDictionary(n => n, _ => new List<double>());
        for (int round = 0; round < Rounds; round++)
        {
            // Even rounds go up through the sizes and odd rounds go down, so slow drift of the
            // machine does not always fall on the same size.
            IEnumerable<int> order = round % 2 == 0 ? sizes : sizes.Reverse();
            foreach (int n in order)
                samples[n].Add(measure(n));
        }
        Console.WriteLine($"{name} ({Rounds} rounds, ms)");
        for (int i = 0; i < sizes.Length; i++)
        {
            List<double> s = samples[sizes[i]];
            s.Sort();
            string line = $"  N = {sizes[i],6}  min {s[0],9:F2}  median {s[Rounds / 2],9:F2}";
            if (i > 0)
            {
                // This list was sorted in the previous pass of the loop, so p[0] is its minimum
                // too. From 1,000 to 10,000 the step is 10, so linear prints 10 and quadratic 100;
                // from 10,000 to 50,000 they are 5 and 25.
                List<double> p = samples[sizes[i - 1]];
                double step = (double)sizes[i] / sizes[i - 1];
                line += $"   growth min {s[0] / p[0],6:F2}  median {s[Rounds / 2] / p[Rounds / 2],6:F2}  (linear {step:F0}, quadratic {step * step:F0})";
            }
            Console.WriteLine(line);
        }
    }

    /// <summary>
    /// Reset comes first so that a sample does not start with the objects of the one before. With a
    /// root, user data goes in a folder below it and is deleted along with it.
    /// </summary>
    private static void StartEngine(string? root = null)
    {
        EngineLoop.Reset();
        EngineLoop.Start(root is null ? new EngineOptions() : new EngineOptions { DataPath = root, UserDataPath = Path.Combine(root, "user") });
    }

    private static double ScriptIteration(string root, int n)
    {
        StartEngine(root);
        LuaState state = BenchLua.OpenHostState();
        try
        {
            Check(state, "function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end");
            Check(state, $"nodes = {{}} for i = 1, {n} do nodes[i] = SceneObject('o' .. i).node end");
            const string frame = "for i = 1, #nodes do local node = nodes[i] local p = node.localPosition node.localPosition = { x = p.x + 1, y = p.y, z = 0 } end";
            // An untimed pass over the same chunk, so the sample is not the first run. The timed
            // call hands over source text again, so parsing it is part of the sample, a cost that
            // does not depend on n.
            Check(state, frame);
            Settle();
            long start = Stopwatch.GetTimestamp();
            Check(state, frame);
            return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        finally
        {
            CloseScriptState(state);
        }
    }

    /// <summary>
    /// Yields once per resume and never ends, so the number of live routines stays at n however
    /// many frames are stepped.
    /// </summary>
    private static IEnumerator Forever()
    {
        while (true)
            yield return null;
    }

    private static (RoutineOwner Owner, Routine[] Routines) StartRoutines(int n)
    {
        StartEngine();
        var routines = new Routine[n];
        RoutineOwner owner = new SceneObject("owner").AddComponent<RoutineOwner>();
        for (int i = 0; i < n; i++)
            routines[i] = owner.StartRoutine(Forever());
        // One untimed step lets the new routines get past their start, so callers measure routines
        // that are already running.
        EngineLoop.Step(1f / 60);
        return (owner, routines);
    }

    private static double RoutineFrame(int n)
    {
        // The owner and the array are not needed here; only the single Step below is timed.
        StartRoutines(n);
        Settle();
        long start = Stopwatch.GetTimestamp();
        EngineLoop.Step(1f / 60);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double RoutineStops(int n)
    {
        var (owner, routines) = StartRoutines(n);
        Settle();
        long start = Stopwatch.GetTimestamp();
        // Routines are stopped in the order they were started. The clock runs on through the Step
        // below, so clean-up the engine leaves to the next frame is counted as well.
        foreach (Routine r in routines)
            owner.StopRoutine(r);
        EngineLoop.Step(1f / 60);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static SceneObject[] Sprites(int n, float spread)
    {
        StartEngine();
        var texture = new Texture2D(4, 4);
        Sprite sprite = Sprite.Create(texture);
        var objects = new SceneObject[n];
        for (int i = 0; i < n; i++)
        {
            var o = new SceneObject("s" + i);
            // Rows of 200: for i = 450 and a spread of 0.1 the column is 50 and the row 450 / 200
            // = 2 in integer division, which gives (5, 0.2). All the renderers share one sprite.
            o.node.localPosition = new Vector3(i % 200 * spread, i / 200 * spread, 0);
            o.AddComponent<SpriteRenderer>().sprite = sprite;
            objects[i] = o;
        }
        EngineLoop.Step(1f / 60);
        return objects;
    }

    private static double DestroyAll(int n)
    {
        SceneObject[] objects = Sprites(n, 0.1f);
        Settle();
        // The clock covers both the Destroy calls and the following Step, so the cost is caught
        // whether the engine does the work at once or during the frame.
        long start = Stopwatch.GetTimestamp();
        foreach (SceneObject o in objects)
            EngineObject.Destroy(o);
        EngineLoop.Step(1f / 60);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static double MovingSprites(int n)
    {
        SceneObject[] objects = Sprites(n, 0.1f);
        // The camera has to be made after Sprites, which resets the engine.
        Camera camera = new SceneObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.node.position = new Vector3(10, 10, -10);
        var list = new DrawList();
        // Starts at the largest double so the first frame replaces it. The method returns the
        // fastest of three frames, each with its own Settle.
        double best = double.MaxValue;
        for (int frame = 0; frame < 3; frame++)
        {
            Settle();
            long start = Stopwatch.GetTimestamp();
            // The shift alternates between +0.01 and -0.01, so the sprites move each frame but
            // stay where they were laid out.
            float dx = frame % 2 == 0 ? 0.01f : -0.01f;
            foreach (SceneObject o in objects)
                o.node.localPosition += new Vector3(dx, 0, 0);
            EngineLoop.Step(1f / 60);
            SceneDrawList.Build(camera, list);
            best = Math.Min(best, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return best;
    }

    // The window bench's moving script without the window: N sprites under one parent, each moved once
    // a frame through the sample game's Vector3.New, the engine stepped between frames, so the
    // collector runs at its own pace over many frames as in a game.
    private const int MovingFrames = 60;

    private static void ScriptMovingReport(int[] sizes)
    {
        ScriptMoving(sizes[0]); // warm-up: JIT
        var script = sizes.ToDictionary(n => n, _ => new List<double>());
        var rest = sizes.ToDictionary(n => n, _ => new List<double>());
        var peak = sizes.ToDictionary(n => n, _ => new List<double>());
        for (int round = 0; round < Rounds; round++)
        {
            IEnumerable<int> order = round % 2 == 0 ? sizes : sizes.Reverse();
            foreach (int n in order)
            {
                var (s, r, p) = ScriptMoving(n);
                script[n].Add(s);
                rest[n].Add(r);
                peak[n].Add(p);
            }
        }
        Console.WriteLine($"script moving N sprites through the sample's Vector3.New ({Rounds} rounds of {MovingFrames} frames; ms a frame, the Lua heap's peak)");
        for (int i = 0; i < sizes.Length; i++)
        {
            int n = sizes[i];
            // Sorted in place, so the rounds printed below run from fastest to slowest, not in the
            // order they were taken, and the next size can read this one's median by index.
            script[n].Sort();
            rest[n].Sort();
            peak[n].Sort();
            // Milliseconds times 1e6 are nanoseconds: a median of 2 ms for 10,000 sprites prints
            // as 200 ns a sprite.
            string line = $"  N = {n,6}  script min {script[n][0],7:F2}  median {script[n][Rounds / 2],7:F2}   ns a sprite {script[n][Rounds / 2] * 1e6 / n,5:F0}"
                + $"   rounds {string.Join(" ", script[n].Select(x => x.ToString("F2", System.Globalization.CultureInfo.InvariantCulture)))}"
                + $"   rest of the frame median {rest[n][Rounds / 2],6:F2}   heap peak median {peak[n][Rounds / 2],7:F1} MiB";
            if (i > 0)
            {
                int p = sizes[i - 1];
                line += $"   script growth median {script[n][Rounds / 2] / script[p][Rounds / 2],5:F2} (linear {(double)n / p:F0})";
            }
            Console.WriteLine(line);
        }
    }

    // Script and rest of the frame, median ms over the timed frames; the Lua heap's peak in MiB.
    private static (double Script, double Others, double PeakMiB) ScriptMoving(int n)
    {
        StartEngine();
        Camera camera = new SceneObject("camera").AddComponent<Camera>();
        camera.orthographic = true;
        camera.orthographicSize = 300;
        camera.node.position = new Vector3(400, 300, -10);
        Sprite sprite = Sprite.Create(new Texture2D(16, 16), 1f);
        var field = new SceneObject("field");
        // The fixed seed puts the sprites in the same places in each run. They spread over 800 by
        // 600 units, with the camera above the middle.
        var rng = new Random(7);
        for (int i = 0; i < n; i++)
        {
            var r = new SceneObject("s").AddComponent<SpriteRenderer>();
            r.sprite = sprite;
            r.node.SetParent(field.node, false);
            r.node.localPosition = new Vector3(rng.NextSingle() * 800, rng.NextSingle() * 600, 0);
        }
        LuaState state = BenchLua.OpenHostState();
        try
        {
            // The vector types are loaded before the move script that uses them. The setup call
            // then finds the parent by its name, so 'field' must match the object made above.
            Check(state, File.ReadAllText(Path.Combine(RepoRoot(), "samples", "tessel", "Lua", "Types", "Vector.lua")));
            Check(state, WindowBench.MoveScript);
            Check(state, "setup(SceneObject.Find('field').node)");
            var scriptMs = new List<double>();
            var restMs = new List<double>();
            double t = 0;
            Settle();
            for (int f = 0; f < 10 + MovingFrames; f++)
            {
                // The first 10 frames are warm-up. Resetting the peak here keeps memory used by
                // loading and set-up out of the reported figure.
                if (f == 10)
                    LuaDLL.hal_memory_reset_peak(state.L);
                long start = Stopwatch.GetTimestamp();
                // The function is pushed first, then its one argument, as a Lua call expects. With
                // no results asked for, a successful call leaves the stack as it was; a failed one
                // leaves its message on top.
                LuaDLL.lua_getglobal(state.L, "move");
                LuaDLL.lua_pushnumber(state.L, t += 1.0 / 60.0);
                if (state.RawPCall(1, 0) != 0)
                    throw new InvalidOperationException("move failed: " + LuaDLL.lua_tostring(state.L, -1));
                // One timestamp ends the script's share and begins the engine's, so no time
                // between the two is lost.
                long between = Stopwatch.GetTimestamp();
                EngineLoop.Step(1f / 60);
                if (f >= 10)
                {
                    scriptMs.Add(Stopwatch.GetElapsedTime(start, between).TotalMilliseconds);
                    restMs.Add(Stopwatch.GetElapsedTime(between).TotalMilliseconds);
                }
            }
            scriptMs.Sort();
            restMs.Sort();
            // With 60 timed frames the index is 30, the upper of the two middle samples. The peak
            // is divided by 1,048,576 to turn bytes into MiB.
            return (scriptMs[scriptMs.Count / 2], restMs[restMs.Count / 2], LuaDLL.hal_memory_peak(state.L) / 1048576.0);
        }
        finally
        {
            CloseScriptState(state);
        }
    }

    private static void CloseScriptState(LuaState state)
    {
        state.Close();
        // This field is static and would outlive the closed state, so it is cleared before another
        // sample opens its own.
        wLua.L = null;
        ANativeRuntime.exp_clear_luastate();
    }

    private static string RepoRoot()
    {
        // Walks up until the solution file is found; GetDirectoryName gives null above the root,
        // which ends the loop and leads to the throw.
        for (string? d = AppContext.BaseDirectory; d is not null; d = Path.GetDirectoryName(d))
        {
            if (File.Exists(Path.Combine(d, "Orin.slnx")))
                return d;
        }
        throw new InvalidOperationException("the repository (Orin.slnx) was not found above " + AppContext.BaseDirectory);
    }

    // The set-up's garbage is collected before the clock starts, so a sample times its own frame.
    private static void Settle()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection frees the objects whose finalizers ran during the wait. Only the
        // .NET heap is collected here, not the Lua heap.
        GC.Collect();
    }

    /// <summary>
    /// A failed chunk throws, so a script error stops the bench instead of being timed as a short
    /// run.
    /// </summary>
    private static void Check(LuaState state, string chunk)
    {
        if (!state.DoString(chunk)) throw new InvalidOperationException("bench chunk failed: " + chunk);
    }
}
