using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orin.Engine;
using Orin.Host;

namespace Orin.Bench;

/// <summary>
/// How often LuaJIT's compiler is stuck without room for its code near its library (every trace
/// fails to get memory, all are flushed, the next is tried), over many process starts. Each start is
/// a child process over the LuaJIT build of the native runtime that brings up the headless engine
/// and the managed heap the way the player does, then makes a script state either as before (the
/// runtime's own state, nothing prepared) or as the host makes it now (<c>hal_prepare_jit</c>), the
/// two alternating, and runs a hot script loop with the compiler and then in the interpreter. A
/// start is stuck when the compiler is on and no trace of the loop survived. Prints the count of
/// stuck starts for each way, and the loop's time against the interpreter's (min and median).
/// Args: [starts] (default 24).
/// </summary>
internal static class JitRoomBench
{
    private const string ChildArgument = "--jitroom-child";

    // The window bench's moving pattern over plain tables: allocation and math in a hot loop.
    private const string Loop = """
        local V = {}
        V.__index = V
        local function new(x, y, z) return setmetatable({x = x, y = y, z = z}, V) end
        local xs, ys, out = {}, {}, {}
        for i = 1, 10000 do xs[i], ys[i] = i % 800, i % 600 end
        local clock, sin, cos = os.clock, math.sin, math.cos
        local t0 = clock()
        for f = 1, 60 do
            local t = f / 60
            for i = 1, 10000 do out[i] = new(xs[i] + 20 * cos(t + i), ys[i] + 20 * sin(t + i), 0) end
        end
        return clock() - t0
        """;

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == ChildArgument)
            return Child(args[1] == "prepared");
        int starts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 24;
        LuaJitSide? side = LuaJitSide.Prepare(WindowBench.FindRepo());
        if (side is null)
            return 1;
        var stuck = new Dictionary<string, int> { ["before"] = 0, ["prepared"] = 0 };
        var off = new Dictionary<string, int> { ["before"] = 0, ["prepared"] = 0 };
        var ratios = new Dictionary<string, List<double>> { ["before"] = [], ["prepared"] = [] };
        var prepare = new List<double>();
        for (int i = 0; i < starts; i++)
        {
            string way = i % 2 == 0 ? "before" : "prepared";
            string? line = side.RunChild(["jitroom", ChildArgument, way], "jit ");
            string[] parts = line?.Split(' ') ?? [];
            if (parts.Length != 5 || parts[0] != "jit")
            {
                Console.WriteLine($"  start {i + 1} ({way}): no result: {line}");
                continue;
            }
            bool on = parts[1] == "on", kept = parts[2] == "kept";
            double ratio = double.Parse(parts[3], CultureInfo.InvariantCulture);
            if (on && !kept) stuck[way]++;
            if (!on) off[way]++;
            ratios[way].Add(ratio);
            if (way == "prepared") prepare.Add(double.Parse(parts[4], CultureInfo.InvariantCulture));
            Console.WriteLine($"  start {i + 1,2} {way,-8} compiler {parts[1],-3} traces {parts[2],-4} loop/interpreter {ratio:F2}"
                + (way == "prepared" ? $"  preparing {parts[4]} ms" : ""));
        }
        foreach (string way in new[] { "before", "prepared" })
        {
            List<double> r = ratios[way];
            r.Sort();
            Console.WriteLine(r.Count == 0
                ? $"{way,-8} no results"
                : $"{way,-8} {r.Count} starts: stuck {stuck[way]}, compiler turned off {off[way]}; loop/interpreter min {r[0]:F2} median {r[r.Count / 2]:F2} max {r[^1]:F2}");
        }
        prepare.Sort();
        if (prepare.Count > 0)
            Console.WriteLine($"preparing the compiler: min {prepare[0]:F2} ms median {prepare[prepare.Count / 2]:F2} ms max {prepare[^1]:F2} ms");
        return 0;
    }

    // Prints "jit on|off kept|none RATIO MS": the compiler's state after the loop, whether a trace
    // of it survived, the loop's time over its time in the interpreter, and the time preparing took.
    private static unsafe int Child(bool prepared)
    {
        LuaJitSide.BindFromEnvironment();
        string root = Path.Combine(Path.GetTempPath(), "orin-bench-jitroom-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            // the runtime as the player has it before its script state: engine, heap, threads
            Engine.Engine.Start(new EngineOptions { DataPath = root, UserDataPath = Path.Combine(root, "user") });
            var keep = new List<byte[]>();
            for (int i = 0; i < 2000; i++) keep.Add(new byte[32 * 1024]);
            Parallel.For(0, 64, _ => Thread.Sleep(5));
            GC.Collect();

            IntPtr L = LuaDLL.luaL_newstate();
            LuaDLL.luaL_openlibs(L);
            long t0 = Stopwatch.GetTimestamp();
            if (prepared) LuaDLL.hal_prepare_jit(L);
            double prepareMs = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            double jit = Eval(L, Loop);
            bool kept = Eval(L, "for t = 1, 100 do if require('jit.util').traceinfo(t) then return 1 end end return 0") > 0;
            bool on = Eval(L, "return jit.status() and 1 or 0") > 0;
            Eval(L, "jit.off() jit.flush() return 0");
            double interpreter = Eval(L, Loop);
            LuaDLL.lua_close(L);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"jit {(on ? "on" : "off")} {(kept ? "kept" : "none")} {jit / interpreter:F3} {prepareMs:F3}"));
            GC.KeepAlive(keep);
            Engine.Engine.Shutdown();
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private static double Eval(IntPtr L, string chunk)
    {
        if (LuaDLL.luaL_loadbuffer(L, Encoding.UTF8.GetBytes(chunk), "jitroom") != 0 || LuaDLL.lua_pcall(L, 0, 1, 0) != 0)
            throw new InvalidOperationException("jitroom: " + LuaDLL.lua_tostring(L, -1));
        double value = LuaDLL.lua_tonumber(L, -1);
        LuaDLL.lua_settop(L, 0);
        return value;
    }
}
