/*
 * Checks the in-process font lookup against the output of fc-match, which must be installed, and
 * that FontLocator gives the same file when no font is named.
 */
using System.Diagnostics;
using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

public sealed class FontLocatorTests
{
    // The in-process lookup gives what the fontconfig tool prints for the same pattern.
    [Fact]
    public void The_library_lookup_matches_the_fontconfig_tool()
    {
        string? library = FontconfigLibrary.Match("sans-serif:lang=zh-cn", out bool available);
        Assert.True(available, "libfontconfig.so.1 could not be loaded");
        var start = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "-f", "%{file}", "sans-serif:lang=zh-cn" })
            start.ArgumentList.Add(a);
        using Process tool = Process.Start(start)!;
        // Read to the end before waiting, or a full pipe could block the tool.
        string printed = tool.StandardOutput.ReadToEnd().Trim();
        tool.WaitForExit();
        Assert.False(string.IsNullOrEmpty(printed));
        Assert.Equal(printed, library);
        Assert.Equal(printed, FontLocator.Find(null));
        // A font named by the caller comes back unchanged, ahead of the system's.
        Assert.Equal("fonts/own.ttf", FontLocator.Find("fonts/own.ttf"));
    }
}
