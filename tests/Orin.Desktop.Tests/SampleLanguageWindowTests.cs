using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The sample game's catalogue panel in the real window, before and after L switches its language.</summary>
[Collection(WindowCollection.Name)]
public sealed class SampleLanguageWindowTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("orin-language-window-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    // Screen pixels from the bottom left in the 1280 × 720 window; the panel spans x 20..520, y 140..520.
    private static int Differing(Texture2D a, Texture2D b, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                if (a.GetPixel(x, y) != b.GetPixel(x, y))
                    n++;
            }
        }
        return n;
    }

    [WindowFact]
    public void The_same_panel_shows_in_Chinese_then_in_English_after_L()
    {
        string user = Path.Combine(m_folder, "user");
        string log = Path.Combine(m_folder, "log.txt");
        using Process player = ChildProcess.Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), PlayerTests.SampleGame(),
            "--mode", "local", "--frames", "900", "--log", log, "--user-data", user);
        try
        {
            using Process tool = ChildProcess.Start("sh", "-c",
                "w=$(xdotool search --sync --name '^Tessel$' | head -n1) && sleep 1.5 && " +
                // a press must last longer than a frame to be seen
                "xdotool keydown --window \"$w\" F12 && sleep 0.2 && xdotool keyup --window \"$w\" F12 && sleep 0.5 && " +
                "xdotool keydown --window \"$w\" l && sleep 0.2 && xdotool keyup --window \"$w\" l && sleep 0.5 && " +
                "xdotool keydown --window \"$w\" F12 && sleep 0.2 && xdotool keyup --window \"$w\" F12 && sleep 0.5");
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
            Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
            // a loaded machine may not have drawn the last key's frame yet: wait for its picture
            var clock = Stopwatch.StartNew();
            while (!player.HasExited && clock.Elapsed < TimeSpan.FromSeconds(30)
                   && !(File.Exists(log) && File.ReadAllText(log).Split("screenshot saved: ").Length > 2))
                Thread.Sleep(100);
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        string text = File.ReadAllText(log);
        Assert.Contains("LUA: language English", text, StringComparison.Ordinal);
        string[] shots = [.. Directory.GetFiles(Path.Combine(user, "screenshots"), "*.png").Order(StringComparer.Ordinal)];
        Assert.True(shots.Length == 2, "expected two screenshots, got " + shots.Length + "\n" + text);
        Texture2D chinese = Texture2D.FromImage(File.ReadAllBytes(shots[0]))!;
        Texture2D english = Texture2D.FromImage(File.ReadAllBytes(shots[1]))!;
        Assert.Equal((1280, 720), (chinese.width, chinese.height));

        // the header, the item rows and the level lines are drawn anew in the other language
        Assert.True(Differing(chinese, english, 35, 462, 300, 506) > 50, "the header did not change");
        Assert.True(Differing(chinese, english, 35, 330, 500, 450) > 200, "the item rows did not change");
        Assert.True(Differing(chinese, english, 35, 230, 500, 320) > 100, "the level lines did not change");
        // the panel itself, and everything outside it, stays as it was
        Assert.Equal(chinese.GetPixel(490, 150), english.GetPixel(490, 150));
        Assert.Equal(0, Differing(chinese, english, 560, 560, 1270, 710));
        Assert.Equal(0, Differing(chinese, english, 0, 0, 19, 720));
    }
}
