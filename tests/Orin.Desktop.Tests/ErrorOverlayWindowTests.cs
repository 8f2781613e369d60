/*
 * Runs the built player in a child process on a damaged copy of the sample game and judges the
 * overlay by the pixels of the screenshot it saves. Each test copies the sample, edits one or two
 * of its files so that it fails at a known point, waits for the player to quit, then counts bright
 * pixels per text row. The rows are found only through the two layout constants, so these must
 * change together with the overlay. All output goes below one temporary folder, which Dispose
 * removes.
 */
using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The error overlay in the real window: a game whose TickGame raises shows it, one text row
/// per line from the top of the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ErrorOverlayWindowTests : IDisposable
{
    // Mirrors of the overlay's layout: rows of 22 pixels after 12 pixels of margin.
    private const int Padding = 12;
    private const int RowHeight = 22;

    /// <summary>
    /// xUnit builds a new instance for each test, so both tests can use the names "game" and
    /// "shot.png" without meeting each other's files.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("orin-overlay-test-").FullName;

    internal static void CopyTree(string from, string to)
    {
        // File.Copy creates no directories, so the whole tree of them must exist before the first
        // file is copied.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        // Needed for a source without subdirectories, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        // Copies without overwriting: a file already present in the target raises an IOException.
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    [WindowFact]
    public void A_game_whose_TickGame_raises_shows_the_error_rows_over_the_game()
    {
        string game = Path.Combine(folder, "game");
        CopyTree(PlayerTests.SampleGame(), game);
        string main = Path.Combine(game, "Lua", "Game", "Main.lua");
        // The function goes in front of the final return, since Lua allows no statement after it.
        // The error starts once Game.frames passes 3, well before the screenshot at frame 40. If
        // Main.lua lost the text "return Game", nothing would be replaced and the row checks would
        // fail.
        File.WriteAllText(main, File.ReadAllText(main).Replace("return Game",
            "function TickGame(dt) Game.frames = Game.frames + 1; if Game.frames > 3 then error('tick broke') end end\nreturn Game", StringComparison.Ordinal));
        string shot = Path.Combine(folder, "shot.png");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--mode", "local", "--screenshot", shot,
                     "--screenshot-frame", "40", "--log", Path.Combine(folder, "log.txt"), "--user-data", Path.Combine(folder, "user"),
                     "--state-dir", Path.Combine(folder, "state")])
            start.ArgumentList.Add(a);
        using (Process p = Process.Start(start)!)
        {
            Assert.True(p.WaitForExit(60_000), "the player did not quit after its screenshot");
        }
        Texture2D picture = Texture2D.FromImage(File.ReadAllBytes(shot)) ?? throw new InvalidDataException("no PNG");
        Color32[] pixels = picture.GetPixels32();
        int w = picture.width, h = picture.height;
        // GetPixels32 starts at the bottom row, so the row is flipped: in a picture 720 high, y =
        // 14 from the top reads row 705.
        Color32 At(int x, int yFromTop) => pixels[(h - 1 - yFromTop) * w + x];
        bool Bright(Color32 c) => c.r + c.g + c.b > 400;
        // Leaves out two pixels at the top and bottom of the row, so that a neighbour's text is
        // not counted: row 0 covers y 14 to 31, row 1 covers 36 to 53. It reads x 12 to 411, so
        // the picture must be at least 412 wide.
        int BrightIn(int row) => Enumerable.Range(Padding + row * RowHeight + 2, RowHeight - 4)
            .Sum(y => Enumerable.Range(Padding, 400).Count(x => Bright(At(x, y))));

        // Title, message, "stack traceback:", two frames, a gap, the report's path, the keys.
        int[] textRows = [0, 1, 2, 3, 4, 6, 7];
        foreach (int row in textRows)
            Assert.True(BrightIn(row) > 20, $"no text drawn in row {row}");
        // One bright pixel in the gap is enough to fail, which also catches a list of rows that
        // has slipped by a line.
        Assert.Equal(0, BrightIn(5));
        // The panel's dark red behind the rows, ending below the last one.
        Color32 panel = At(w - 5, Padding + 3 * RowHeight);
        // The lower limit on red is needed because a nearly black pixel such as (1, 0, 0) would
        // pass the ratios alone.
        Assert.True(panel.r > 40 && panel.r > panel.g * 3 && panel.r > panel.b * 3, $"panel colour {panel}");
        // Eight rows and two margins end at 12 * 2 + 8 * 22 = 200, so this reads y = 210.
        Color32 below = At(w - 5, Padding * 2 + 8 * RowHeight + 10);
        Assert.False(below.r > below.g * 3 && below.r > below.b * 3, $"the panel reaches below its rows: {below}");
        // Exactly one report: none and a second one both fail.
        Assert.Single(Directory.GetFiles(Path.Combine(folder, "state", "reports")));
    }

    [WindowFact]
    public void A_release_build_whose_preload_does_not_compile_shows_the_boot_failure_and_exits_with_1()
    {
        string game = Path.Combine(folder, "game");
        CopyTree(PlayerTests.SampleGame(), game);
        string settings = Path.Combine(game, "game.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"IsDebug\": true", "\"IsDebug\": false", StringComparison.Ordinal));
        string preload = Path.Combine(game, "Lua", "preload.lua");
        // Lua compiles a whole chunk before running it, so the bad first line keeps every
        // statement of the preload from running.
        File.WriteAllText(preload, "x = = 1\n" + File.ReadAllText(preload));
        string shot = Path.Combine(folder, "shot.png");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--mode", "local", "--screenshot", shot,
                     "--screenshot-frame", "20", "--log", Path.Combine(folder, "log.txt"), "--user-data", Path.Combine(folder, "user"),
                     "--state-dir", Path.Combine(folder, "state")])
            start.ArgumentList.Add(a);
        using (Process p = Process.Start(start)!)
        {
            Assert.True(p.WaitForExit(60_000), "the player did not quit after its screenshot");
            // The exit code can be read only after the process has ended and before it is
            // disposed.
            Assert.Equal(1, p.ExitCode);
        }
        Texture2D picture = Texture2D.FromImage(File.ReadAllBytes(shot)) ?? throw new InvalidDataException("no PNG");
        Color32[] pixels = picture.GetPixels32();
        int w = picture.width, h = picture.height;
        Color32 At(int x, int yFromTop) => pixels[(h - 1 - yFromTop) * w + x];
        // The title row and the failure's text row, bright on the dark red panel.
        for (int row = 0; row < 2; row++)
        {
            int bright = Enumerable.Range(Padding + row * RowHeight + 2, RowHeight - 4)
                .Sum(y => Enumerable.Range(Padding, 400).Count(x => At(x, y) is var c && c.r + c.g + c.b > 400));
            Assert.True(bright > 20, $"no text drawn in row {row}");
        }
        Color32 panel = At(w - 5, Padding + RowHeight);
        Assert.True(panel.r > 40 && panel.r > panel.g * 3, $"panel colour {panel}");
    }

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind rather than failing
    /// the test; other exceptions still surface.
    /// </summary>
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
