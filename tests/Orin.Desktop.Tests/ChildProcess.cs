using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>Starts a program with its arguments passed as they are (no shell) and its output redirected.</summary>
internal static class ChildProcess
{
    public static Process Start(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        return Process.Start(start) ?? throw new InvalidOperationException($"{file} could not be started");
    }
}
