using System.Diagnostics;
using Orin.Engine;
using Orin.Host;

namespace Orin.Bench;

/// <summary>
/// Generated binding functions called from a script loop, against the C baseline (a C function
/// adding two numbers) in the same run: a static function with two numbers, an instance property
/// read through a handle returning a number, and one returning a 3-vector (which also runs the
/// script's vector constructor). Prints time per call and each ratio to C.
/// </summary>
internal static class BindingBench
{
    private const int Calls = 2_000_000;
    private const int Rounds = 7;

    public static int Run(string[] args)
    {
        string root = Path.Combine(Path.GetTempPath(), "orin-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        Engine.Engine.Start(new EngineOptions { DataPath = root, UserDataPath = Path.Combine(root, "user") });
        ANativeRuntime.Init();
        var state = new LuaState();
        wLua.L = state;
        ANativeRuntime.exp_clear_luastate();
        ANativeRuntime.exp_setup_luastate(state.L);
        state.RegisterCSFuncs();
        LuaDLL.hal_push_bench_function(state.L);
        LuaDLL.lua_setglobal(state.L, "c_add");
        Check(state, "function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end");
        Check(state, "node = SceneObject('bench').node node.localPosition = { x = 1, y = 2, z = 3 }");

        double c = Median(state, "c_add", $"local f, x = c_add, 0 for i = 1, {Calls} do x = f(x, 1) end");
        double stat = Median(state, "static", $"local f = Screen.SetSize for i = 1, {Calls} do f(i, 2) end");
        double prop = Median(state, "property", $"local n, x = node, 0 for i = 1, {Calls} do x = n.childCount end");
        double call = Median(state, "getter", $"local n, x = node, 0 for i = 1, {Calls} do x = n:get_childCount() end");
        double local = Median(state, "local getter", $"local n, g, x = node, node.get_childCount, 0 for i = 1, {Calls} do x = g(n) end");
        double sprop = Median(state, "static property", $"local S, x = Screen, 0 for i = 1, {Calls} do x = S.width end");
        double sget = Median(state, "static getter", $"local f, x = Screen.get_width, 0 for i = 1, {Calls} do x = f() end");
        Console.WriteLine($"Class.number static property      {sprop:F1} ns per call   ratio to C {sprop / c:F2}");
        Console.WriteLine($"static getter called directly     {sget:F1} ns per call   ratio to C {sget / c:F2}");
        double vec = Median(state, "vector", $"local n, x = node, 0 for i = 1, {Calls} do x = n.localPosition end");

        Console.WriteLine($"C function (two numbers)          {c:F1} ns per call");
        Console.WriteLine($"static host fn, two numbers       {stat:F1} ns per call   ratio to C {stat / c:F2}   (target at most 2)");
        Console.WriteLine($"handle.number property            {prop:F1} ns per call   ratio to C {prop / c:F2}   (target at most 2)");
        Console.WriteLine($"handle:get_number() direct        {call:F1} ns per call   ratio to C {call / c:F2}");
        Console.WriteLine($"getter kept in a local, g(handle)  {local:F1} ns per call   ratio to C {local / c:F2}");
        Console.WriteLine($"handle.vector3 property           {vec:F1} ns per call   ratio to C {vec / c:F2}");
        state.Close();
        wLua.L = null;
        Engine.Engine.Reset();
        Directory.Delete(root, recursive: true);
        return 0;
    }

    private static void Check(LuaState state, string chunk)
    {
        if (!state.DoString(chunk)) throw new InvalidOperationException("bench setup failed: " + chunk);
    }

    private static double Median(LuaState state, string name, string chunk)
    {
        var samples = new double[Rounds];
        Check(state, chunk); // warm-up
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            if (!state.DoString(chunk, name)) throw new InvalidOperationException(name + " failed");
            samples[r] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls;
        }
        Array.Sort(samples);
        return samples[Rounds / 2];
    }
}
