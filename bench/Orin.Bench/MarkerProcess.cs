using System.Diagnostics;

namespace Orin.Bench;

/// <summary>A process run until it prints a marker line (on either stream), then ended.</summary>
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
}
