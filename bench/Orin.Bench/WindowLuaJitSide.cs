using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Orin.Host;

namespace Orin.Bench;

/// <summary>
/// The window bench's engine side over LuaJIT: the same bench, game and script in a child process
/// whose native runtime is the LuaJIT build of libHalcyon (the managed code is the same for both
/// runtimes; <c>-p:LuaRuntime=luajit</c> only links the native library differently). The child opens
/// one warm-up window first, so its code is compiled about as far as the in-process side's.
/// </summary>
internal sealed class LuaJitSide
{
    public const string ChildArgument = "--luajit-side";
    private const string LibraryVariable = "ORIN_BENCH_HALCYON";

    private readonly string m_library;

    private LuaJitSide(string library) => m_library = library;

    /// <summary>Builds the LuaJIT native runtime (incremental) and returns the side, or null with one
    /// line saying why there is none.</summary>
    public static LuaJitSide? Prepare(string repo)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[]
        {
            "build", Path.Combine(repo, "native", "halcyon", "Halcyon.Native.csproj"), "-c", "Release", "-p:LuaRuntime=luajit",
            "--artifacts-path", Path.Combine(repo, "obj", "luajit-bench"), "-nologo", "-v", "q", "-clp:ErrorsOnly",
        })
        {
            start.ArgumentList.Add(a);
        }
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("cannot start dotnet");
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        string library = Path.Combine(repo, "native", "halcyon", "obj", "native", "luajit-5.1", "libHalcyon.so");
        if (p.ExitCode != 0 || !File.Exists(library))
        {
            Console.WriteLine($"luajit: the LuaJIT build of the native runtime failed (exit {p.ExitCode}); no LuaJIT rows: {(output + errors.Result).Trim()}");
            return null;
        }
        Console.WriteLine($"luajit: moving rows also run the engine over {library} in a child process");
        return new LuaJitSide(library);
    }

    /// <summary>The child's frames per second and script milliseconds a frame, or 0 (with one line
    /// saying why) when it failed.</summary>
    public (double Fps, double ScriptMs) Run((float X, float Y)[] places, int frames)
    {
        string placesFile = Path.Combine(Path.GetTempPath(), "orin-bench-jit-" + Guid.NewGuid().ToString("N") + ".txt");
        File.WriteAllLines(placesFile, places.Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:R} {p.Y:R}")));
        try
        {
            string? line = RunChild(["window", ChildArgument, placesFile, frames.ToString(CultureInfo.InvariantCulture)], "fps ");
            string[] parts = line?.Split(' ') ?? [];
            if (parts.Length == 4 && parts[0] == "fps" && parts[2] == "script")
                return (double.Parse(parts[1], CultureInfo.InvariantCulture), double.Parse(parts[3], CultureInfo.InvariantCulture));
            Console.WriteLine($"luajit: the child printed no fps: {line}");
            return (0, 0);
        }
        finally
        {
            File.Delete(placesFile);
        }
    }

    /// <summary>Runs this bench with <paramref name="args"/> in a child over the LuaJIT library and
    /// returns its first output line starting with <paramref name="marker"/>, or its whole output and
    /// exit code when it printed none.</summary>
    public string? RunChild(string[] args, string marker)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var start = new ProcessStartInfo(self);
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
            start.ArgumentList.Add(typeof(LuaJitSide).Assembly.Location);
        foreach (string a in args)
            start.ArgumentList.Add(a);
        start.Environment[LibraryVariable] = m_library;
        var (line, exit, output, errors) = MarkerProcess.RunToEnd(start, marker);
        return line ?? $"(exit {exit}) {(output + errors).Trim()}";
    }

    /// <summary>In a child: binds "Halcyon" to the library named in the environment, which must be
    /// linked with LuaJIT.</summary>
    public static void BindFromEnvironment()
    {
        string library = Environment.GetEnvironmentVariable(LibraryVariable)
            ?? throw new InvalidOperationException(LibraryVariable + " is not set");
        IntPtr handle = NativeLibrary.Load(library);
        if (!NativeLibrary.TryGetExport(handle, "luaJIT_setmode", out _))
            throw new InvalidOperationException($"{library} is not linked with LuaJIT");
        NativeLibrary.SetDllImportResolver(typeof(LuaDLL).Assembly, (name, _, _) => name == LuaDLL.LUADLL ? handle : IntPtr.Zero);
    }

    /// <summary>The child: binds "Halcyon" to the LuaJIT library, runs the engine side twice
    /// (warm-up, then timed) and prints "fps F script MS".</summary>
    public static int Child(string[] args, Func<(float X, float Y)[], double> engineRun, Func<double> scriptMs)
    {
        BindFromEnvironment();
        var places = File.ReadAllLines(args[0]).Select(line =>
        {
            string[] xy = line.Split(' ');
            return (float.Parse(xy[0], CultureInfo.InvariantCulture), float.Parse(xy[1], CultureInfo.InvariantCulture));
        }).ToArray();
        if (engineRun(places) <= 0)
            return 1;
        double fps = engineRun(places);
        if (fps <= 0)
            return 1;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"fps {fps:F2} script {scriptMs():F3}"));
        return 0;
    }
}
