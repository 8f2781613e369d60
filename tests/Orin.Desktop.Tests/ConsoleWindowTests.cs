/*
 * Runs the player as a separate process on the sample game, types a Lua expression into its
 * console through xdotool, and checks the answer twice: as lines of the log, then as bright pixels
 * in a screenshot taken with F12. The log and the screenshot are written under one temporary
 * folder, so the test ends the player before it reads them, and Dispose removes the folder
 * afterwards.
 */
using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The Lua console in the real window, typed into with xdotool.</summary>
[Collection(WindowCollection.Name)]
public sealed class ConsoleWindowTests : IDisposable
{
    // Mirrors of the console's layout: rows of 22 pixels after 12 pixels of margin, panel at the bottom.
    private const int Padding = 12;
    private const int RowHeight = 22;

    private readonly string folder = Directory.CreateTempSubdirectory("orin-console-test-").FullName;

    [WindowFact]
    public void Return_1_plus_1_typed_into_the_console_shows_2()
    {
        string log = Path.Combine(folder, "log.txt");
        string user = Path.Combine(folder, "user");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "orin.dll"), PlayerTests.SampleGame(), "--mode", "local",
                     "--frames", "900", "--log", log, "--user-data", user, "--state-dir", Path.Combine(folder, "state")])
            start.ArgumentList.Add(a);
        using Process player = Process.Start(start)!;
        // Disposing a Process object does not end the program behind it, so the finally block
        // kills the player even when xdotool or an assertion fails.
        try
        {
            using Process tool = Process.Start(new ProcessStartInfo("sh", ["-c",
                "w=$(xdotool search --sync --name '^Tessel$' | head -n1) && sleep 1 && xdotool windowfocus --sync \"$w\"; " +
                "xdotool key --delay 120 grave && sleep 0.3 && xdotool type --delay 80 'return 1+1' && sleep 0.2 && " +
                "xdotool key --delay 120 Return && sleep 0.5 && xdotool key --delay 150 F12"])
            { UseShellExecute = false })!;
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
            // F12 only asks for the screenshot, and xdotool can exit before the file is written,
            // so the log is polled. Running out of time just ends the loop; the reads below then
            // fail.
            var clock = Stopwatch.StartNew();
            while (!(File.Exists(log) && File.ReadAllText(log).Contains("screenshot saved: ", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(10))
                Thread.Sleep(100);
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        string[] lines = File.ReadAllLines(log);
        // Compares whole lines, so the level, the tab and the text must all match.
        Assert.Contains("Info\tconsole> return 1+1", lines);
        Assert.Contains("Info\tconsole: 2", lines);

        // On screen: the echoed input, the "2", the new prompt, in the panel at the bottom.
        string shot = Assert.Single(Directory.GetFiles(Path.Combine(user, "screenshots"), "*.png"));
        Texture2D picture = Texture2D.FromImage(File.ReadAllBytes(shot)) ?? throw new InvalidDataException("no PNG");
        Color32[] pixels = picture.GetPixels32();
        int w = picture.width, h = picture.height;
        // Two margins and three rows make 24 + 66 = 90 pixels.
        int panelTop = h - (2 * Padding + 3 * RowHeight);
        // GetPixels32 starts with the bottom row, so a y counted from the top is flipped.
        Color32 At(int x, int yFromTop) => pixels[(h - 1 - yFromTop) * w + x];
        // Skips 2 pixels at the top and bottom of a row, so row 1 is scanned from panelTop + 36 to
        // panelTop + 53. Bright means a channel sum above 400 of 765.
        int BrightIn(int row, int width) => Enumerable.Range(panelTop + Padding + row * RowHeight + 2, RowHeight - 4)
            .Sum(y => Enumerable.Range(Padding, width).Count(x => At(x, y) is var c && c.r + c.g + c.b > 400));
        Assert.True(BrightIn(0, 120) > 30, "no echoed input in the first row");
        int two = BrightIn(1, 30);
        Assert.True(two > 5, "no answer in the second row");
        // The answer is one short glyph: nothing past it in its row.
        Assert.Equal(0, Enumerable.Range(panelTop + Padding + RowHeight + 2, RowHeight - 4)
            .Sum(y => Enumerable.Range(Padding + 30, 300).Count(x => At(x, y) is var c && c.r + c.g + c.b > 400)));
        // Lies inside the 12-pixel margin, clear of the text.
        Color32 panel = At(w - 5, panelTop + 5);
        Assert.True(panel.r < 30 && panel.g < 40 && panel.b < 50, $"console panel colour {panel}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
