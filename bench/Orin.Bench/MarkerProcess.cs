using System.Diagnostics;

namespace Orin.Bench;

/// <summary>A child process of a bench, read for the line it reports on.</summary>
internal static class MarkerProcess
{
    /// <summary>Starts the process, waits (30 s at most) for the first line holding <paramref name="marker"/>,
    /// hands <paramref name="then"/> the running process and the milliseconds from start to that line, and
    /// ends the process whatever <paramref name="then"/> did.</summary>
    public static T Run<T>(ProcessStartInfo start, string marker, Func<Process, double, T> then)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        var seen = new TaskCompletionSource<double>(TaskCreationOptions.RunContinuationsAsynchronously);
        long t0 = Stopwatch.GetTimestamp();
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + start.FileName);
        void OnLine(object _, DataReceivedEventArgs e)
        {
            if (e.Data is { } line && line.Contains(marker, StringComparison.Ordinal))
                seen.TrySetResult(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        p.OutputDataReceived += OnLine;
        p.ErrorDataReceived += OnLine;
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            if (!seen.Task.Wait(TimeSpan.FromSeconds(30)))
                throw new TimeoutException($"{start.FileName}: no \"{marker}\" line within 30 s");
            return then(p, seen.Task.Result);
        }
        finally
        {
            if (!p.HasExited)
                p.Kill(entireProcessTree: true);
            p.WaitForExit();
        }
    }

    /// <summary>Runs the process to its end (5 minutes at most) and returns its first output line starting
    /// with <paramref name="prefix"/>, trimmed; none when it printed none, with its exit code and what it
    /// wrote to standard error.</summary>
    public static (string? Line, int Exit, string Output, string Errors) RunToEnd(ProcessStartInfo start, string prefix)
    {
        start.UseShellExecute = false;
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        using Process p = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + start.FileName);
        Task<string> errors = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
            p.Kill(entireProcessTree: true);
        p.WaitForExit();
        string? line = output.Split('\n').FirstOrDefault(l => l.StartsWith(prefix, StringComparison.Ordinal))?.Trim();
        return (line, p.ExitCode, output, errors.Result);
    }
}
