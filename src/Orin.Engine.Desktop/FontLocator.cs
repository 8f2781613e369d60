using System.Diagnostics;

namespace Orin.Engine.Desktop;

/// <summary>Finds the TrueType file texts use: the game's own, else what fontconfig offers for Chinese.</summary>
public static class FontLocator
{
    public static string? Find(string? configured)
    {
        if (!string.IsNullOrEmpty(configured))
            return configured;
        try
        {
            var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add("-f");
            start.ArgumentList.Add("%{file}");
            start.ArgumentList.Add("sans-serif:lang=zh-cn");
            using Process? p = Process.Start(start);
            if (p is null)
                return null;
            string file = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000))
            {
                p.Kill();
                return null;
            }
            return p.ExitCode == 0 && file.Length > 0 && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }
}
