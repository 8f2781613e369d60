using System.Diagnostics;
using System.Runtime.InteropServices;
using Orin.Host;

namespace Orin.Bench;

/// <summary>
/// Calls a trivial function (adds two numbers) from a script loop: once as a C function inside the
/// native runtime, once as a host function through the trampoline, bare and inside the boundary
/// guard that every real host function uses. Prints time per call and the ratios to C.
/// </summary>
internal static unsafe class BoundaryBench
{
    private const int Calls = 5_000_000;
    private const int Rounds = 7;

    public static int Run(string[] args)
    {
        ANativeRuntime.Init();
        var state = new LuaState();
        IntPtr L = state.L;
        LuaDLL.hal_push_bench_function(L);
        LuaDLL.lua_setglobal(L, "c_add");
        LuaDLL.lua_pushstdcallcfunction(L, &BareAdd);
        LuaDLL.lua_setglobal(L, "host_add");
        LuaDLL.lua_pushstdcallcfunction(L, &GuardedAdd);
        LuaDLL.lua_setglobal(L, "guarded_add");
        LuaDLL.lua_pushstdcallcfunction(L, &Noop);
        LuaDLL.lua_setglobal(L, "noop");

        double loop = Median(state, "noop_loop", $"local x = 0 for i = 1, {Calls} do x = x + i end");
        double c = Median(state, "c_add", Loop("c_add"));
        double bare = Median(state, "host_add", Loop("host_add"));
        double guarded = Median(state, "guarded_add", Loop("guarded_add"));

        Console.WriteLine($"loop alone        {loop:F1} ns per iteration");
        Console.WriteLine($"C function        {c:F1} ns per call");
        Console.WriteLine($"host function     {bare:F1} ns per call   ratio to C {bare / c:F2}");
        Console.WriteLine($"guarded host fn   {guarded:F1} ns per call   ratio to C {guarded / c:F2}   (target at most 1.5)");
        state.Close();
        return 0;
    }

    private static string Loop(string fn) => $"local f, x = {fn}, 0 for i = 1, {Calls} do x = f(x, 1) end";

    private static double Median(LuaState state, string name, string chunk)
    {
        var samples = new double[Rounds];
        state.DoString(chunk, name); // warm-up
        for (int r = 0; r < Rounds; r++)
        {
            long start = Stopwatch.GetTimestamp();
            if (!state.DoString(chunk, name)) throw new InvalidOperationException(name + " failed");
            samples[r] = Stopwatch.GetElapsedTime(start).TotalNanoseconds / Calls;
        }
        Array.Sort(samples);
        return samples[Rounds / 2];
    }

    [UnmanagedCallersOnly]
    private static int BareAdd(IntPtr L) => Add(L);

    [UnmanagedCallersOnly]
    private static int GuardedAdd(IntPtr L) => LuaBoundary.Run(L, &Add);

    [UnmanagedCallersOnly]
    private static int Noop(IntPtr L) => 0;

    private static int Add(IntPtr L)
    {
        LuaDLL.lua_pushnumber(L, LuaDLL.lua_tonumber(L, 1) + LuaDLL.lua_tonumber(L, 2));
        return 1;
    }
}
