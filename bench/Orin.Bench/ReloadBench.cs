/*
 * Boot builds a small game in a temporary directory and steps it until it reports itself
 * initialised; Run then starts the script watcher and goes through the rounds. In each round
 * WriteGame stores a number not used before in the script, and Frame steps the engine until Value
 * reads that number back from the Lua state. The engine and wLua.L are process-wide, so the
 * cleanup in Run takes both down before the directory is deleted.
 */
using System.Diagnostics;
using System.Text;
using Orin.Engine;
using Orin.Host;
using EngineLoop = Orin.Engine.Engine;

namespace Orin.Bench;

/// <summary>
/// Hot reload latency: a booted game runs frames paced at 60 per second while its script file is
/// rewritten with a new value between two frames; each round measures the time from the write to the
/// end of the frame in which the new code first ran (before that frame's pacing wait), against the
/// frame time measured in the same rounds. The target
/// is within two frames.
/// </summary>
internal static class ReloadBench
{
    private const int Rounds = 20;
    private const double FrameSeconds = 1.0 / 60;

    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : Rounds;
        string root = Directory.CreateTempSubdirectory("orin-reload-bench-").FullName;
        try
        {
            Boot(root);
            using ScriptWatcher watcher = ScriptWatcher.Start() ?? throw new InvalidOperationException("no watcher");
            var latencies = new List<double>();
            var frames = new List<double>();
            var clock = Stopwatch.StartNew();
            for (int round = 1; round <= rounds; round++)
            {
                // Baseline: frames without a change.
                for (int i = 0; i < 10; i++)
                    frames.Add(Frame(clock));
                // Boot wrote 1, so round 1 writes 2, round 2 writes 3 and so on; a value left by
                // earlier code can never pass for the new one.
                WriteGame(root, round + 1);
                // Taken once the file has been written and closed, so the latency leaves out the
                // cost of the write itself.
                long written = Stopwatch.GetTimestamp();
                int waited = 0;
                // Zero means the new code has not run yet; a measured latency is above zero, which
                // is what the checks below rely on.
                double ran = 0;
                // Gives up after 600 frames, about 10 seconds at 60 per second, so a reload that
                // never arrives ends in an exception and not a hang.
                while (waited++ < 600)
                {
                    // The time the frame that ran the new code ended, before the pacing wait.
                    Frame(clock, () => ran = Value() == round + 1 ? Stopwatch.GetElapsedTime(written).TotalMilliseconds : 0);
                    if (ran > 0)
                        break;
                }
                if (ran == 0)
                    throw new InvalidOperationException($"round {round}: the new code never ran");
                latencies.Add(ran);
            }
            latencies.Sort();
            frames.Sort();
            double frame = frames[frames.Count / 2];
            Console.WriteLine($"frame time      min {frames[0],6:F2} ms  median {frame,6:F2} ms");
            // The frame median includes the pacing wait, so it sits near 16.7 ms when steps are
            // short; a latency of 25 ms would then print as about 1.5 frames.
            Console.WriteLine($"write to run    min {latencies[0],6:F2} ms  median {latencies[latencies.Count / 2],6:F2} ms  " +
                $"({latencies[latencies.Count / 2] / frame:F2} frames; worst {latencies[^1] / frame:F2})");
            return 0;
        }
        finally
        {
            // The watcher belongs to the try block and is already disposed here. The engine shuts
            // down while the Lua state is still open, and the state is closed only afterwards. The
            // checks allow for a boot that failed halfway.
            if (EngineLoop.isRunning) EngineLoop.Shutdown();
            if (wLua.L is LuaState state)
            {
                state.Close();
                wLua.L = null;
            }
            EngineLoop.Reset();
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Steps the engine once, then sleeps for what is left of the 1/60 s budget and returns the
    /// whole duration in milliseconds, sleep included. A step that overruns the budget gets no
    /// sleep. afterStep runs before the sleep, so a time taken there excludes the pacing.
    /// </summary>
    private static double Frame(Stopwatch clock, Action? afterStep = null)
    {
        double start = clock.Elapsed.TotalSeconds;
        EngineLoop.Step((float)FrameSeconds);
        afterStep?.Invoke();
        double wait = start + FrameSeconds - clock.Elapsed.TotalSeconds;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
        return (clock.Elapsed.TotalSeconds - start) * 1000;
    }

    private static void WriteGame(string root, int value)
    {
        // The number is assigned inside TickGame, not at file level, so seeing it proves that the
        // new function was called and not merely loaded. "Game or" keeps the existing table, and
        // its frame count, across reloads.
        string text = $"Game = Game or {{ frames = 0 }}\nfunction TickGame(dt) Game.frames = Game.frames + 1; seen = {value} end\nreturn Game\n";
        File.WriteAllText(Path.Combine(root, "Lua", "Game.lua"), text, new UTF8Encoding(false));
    }

    /// <summary>
    /// Reads the global that TickGame sets. Before the first tick it is nil, which lua_tonumber
    /// turns into 0, a number no round waits for. The pop leaves the Lua stack as it was, which
    /// matters because this runs after every polled frame.
    /// </summary>
    private static int Value()
    {
        IntPtr L = wLua.L!.L;
        LuaDLL.lua_getglobal(L, "seen");
        int v = (int)LuaDLL.lua_tonumber(L, -1);
        LuaDLL.lua_pop(L, 1);
        return v;
    }

    private static void Boot(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "app", "Data"));
        Directory.CreateDirectory(Path.Combine(root, "Lua", "Types"));
        EngineLoop.Reset();
        EngineLoop.Start(new EngineOptions
        {
            DataPath = Path.Combine(root, "app", "Data"),
            UserDataPath = Path.Combine(root, "user"),
            InputSource = new ScriptedInput(),
            ComponentAssemblies = [typeof(EntryPoint).Assembly],
        });
        ResourcesManager.ResourceMode = ResourceMode.Local;
        File.WriteAllText(Path.Combine(root, "Lua", "Types", "Vector.lua"),
            "function _Vector2Ctor_(x, y) return { x = x, y = y } end\nfunction _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end\nfunction _Vector4Ctor_(x, y, z, w) return { x = x, y = y, z = z, w = w } end\n");
        File.WriteAllText(Path.Combine(root, "Lua", "Types", "Rect.lua"), "function _RectCtor_(x, y, w, h) return { x = x, y = y, width = w, height = h } end\n");
        File.WriteAllText(Path.Combine(root, "Lua", "preload.lua"), "require 'Game'\nreturn function() return true end\n");
        // The preload script requires Game, so the file has to exist before the scene is loaded.
        WriteGame(root, 1);
        SceneManager.RegisterScene("MainGame", "{ \"objects\": [ { \"name\": \"MainGame\", \"components\": [ { \"type\": \"MainGame\" } ] } ] }");
        Resources.RegisterTemplate("Prefabs/UI_Root(2D)", "{ \"name\": \"UI_Root(2D)\" }");
        SceneManager.LoadScene("MainGame");
        // Initialisation may take several frames, so the engine is stepped without pacing until
        // the flag is set, 30 times at most.
        for (int i = 0; i < 30 && !EntryPoint.Instance.m_bInited; i++)
            EngineLoop.Step((float)FrameSeconds);
        if (!EntryPoint.Instance.m_bInited)
            throw new InvalidOperationException("the game did not boot");
        // File times have a granularity: the first rewrite must not look unchanged.
        Thread.Sleep(20);
    }
}
