using System.Diagnostics;

namespace Orin.Engine.Desktop;

/// <summary>Finds the TrueType file texts use: the game's own, else what fontconfig offers for Chinese.
/// fontconfig is asked through its library, in process; only where the library cannot be loaded does
/// the lookup start the fc-match tool.</summary>
public static class FontLocator
{
    private const string Query = "sans-serif:lang=zh-cn";

    public static string? Find(string? configured)
    {
        if (!string.IsNullOrEmpty(configured))
            return configured;
        string? file = FontconfigLibrary.Match(Query, out bool available);
        if (!available)
            file = MatchWithTool();
        return file is { Length: > 0 } && File.Exists(file) ? file : null;
    }

    private static string? MatchWithTool()
    {
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add(Query);
            using Process? p = Process.Start(start);
            if (p is null)
                return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
