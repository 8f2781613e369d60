using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orin.Desktop.Tests;

/// <summary>The harbour sample in the player's window, played with xdotool: start from the title,
/// build three buildings by clicking cells, wait for production, screenshot.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class HarbourWindowTests : IDisposable
{
    private const string Title = "orin-harbour-test";
    private const int W = 960;
    private const int H = 540;

    private readonly string folder = Directory.CreateTempSubdirectory("orin-harbour-test-").FullName;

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

    private string WriteGame()
    {
        string sample = null!;
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orin.slnx")))
            {
                sample = Path.Combine(d.FullName, "samples", "harbour");
                break;
            }
        }
        Assert.NotNull(sample);
        string game = Path.Combine(folder, "game");
        foreach (string file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(sample, file);
            if (rel.StartsWith("build", StringComparison.Ordinal)) continue;
            string target = Path.Combine(game, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string settings = File.ReadAllText(Path.Combine(game, "game.json"));
        settings = WindowLine().Replace(settings, $"\"window\": {{ \"title\": \"{Title}\", \"width\": {W}, \"height\": {H}, \"resizable\": false, \"vsync\": false, \"targetFrameRate\": 60 }},");
        File.WriteAllText(Path.Combine(game, "game.json"), settings);
        return game;
    }

    [GeneratedRegex("\"window\":.*\\},?")]
    private static partial Regex WindowLine();

    // The camera starts over (6, 4) with half a height of 5 units: 54 pixels a unit in a 540-pixel window.
    private static (int X, int Y) Cell(int x, int y) =>
        ((int)(W / 2 + (x + 0.5f - 6) * H / 10f), (int)(H / 2 - (y + 0.5f - 4) * H / 10f));

    private static string ClickAt((int X, int Y) p) =>
        $"xdotool mousemove --window \"$w\" {p.X} {p.Y} && sleep 0.2 && xdotool mousedown 1 && sleep 0.15 && xdotool mouseup 1 && sleep 0.3 && ";

    // a press shorter than a frame is lost by the window library, so keys are held a moment
    private static string Key(string key) =>
        $"xdotool keydown --window \"$w\" {key} && sleep 0.15 && xdotool keyup --window \"$w\" {key} && sleep 0.3 && ";

    [WindowFact]
    public void Start_build_three_wait_for_production_and_the_buildings_are_drawn_on_their_cells()
    {
        string game = WriteGame();
        string log = Path.Combine(folder, "log.txt");
        string user = Path.Combine(folder, "user");
        using Process player = ChildProcess.Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), game,
            "--mode", "local", "--frames", "3000", "--log", log, "--user-data", user);
        try
        {
            using Process tool = ChildProcess.Start("sh", "-c",
                $"w=$(xdotool search --sync --name '^{Title}$' | head -n1) && sleep 1.5 && " +
                Key("Return") + "sleep 1 && " +
                ClickAt(Cell(2, 3)) + ClickAt(Cell(3, 3)) +
                Key("2") + ClickAt(Cell(5, 4)) +
                "xdotool mousemove --window \"$w\" 20 500 && sleep 6 && " +
                "xdotool keydown --window \"$w\" F12 && sleep 0.3 && xdotool keyup --window \"$w\" F12 && sleep 0.5");
            Assert.True(tool.WaitForExit(60_000), "xdotool did not finish");
            Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        string text = File.ReadAllText(log);
        Assert.DoesNotContain("Error\t", text, StringComparison.Ordinal);
        Assert.True(text.Contains("LUA: harbour open", StringComparison.Ordinal), text);
        foreach (string built in new[] { "built 渔场 at 2,3", "built 渔场 at 3,3", "built 锯木厂 at 5,4" })
            Assert.Contains("LUA: " + built, text, StringComparison.Ordinal);
        Assert.Contains("LUA: produced 3 鱼 at 2,3", text, StringComparison.Ordinal);
        Assert.Contains("LUA: produced 2 木材 at 5,4", text, StringComparison.Ordinal);

        string shotDir = Path.Combine(user, "screenshots");
        Assert.True(Directory.Exists(shotDir), "F12 saved no screenshot:\n" + text);
        Texture2D shot = Texture2D.FromImage(File.ReadAllBytes(Directory.GetFiles(shotDir, "*.png").Single()))!;
        Assert.Equal((W, H), (shot.width, shot.height));
        // pixels count rows from the bottom; a little below the cell's centre is the building's wall
        Color32 At((int X, int Y) p) => (Color32)shot.GetPixel(p.X + 6, H - 1 - (p.Y + 6));
        Assert.Equal(new Color32(80, 130, 200, 255), At(Cell(2, 3)));   // fishery
        Assert.Equal(new Color32(80, 130, 200, 255), At(Cell(3, 3)));
        Assert.Equal(new Color32(150, 110, 70, 255), At(Cell(5, 4)));   // sawmill
        Assert.Equal(new Color32(96, 168, 88, 255), At(Cell(8, 2)));    // bare land
    }
}
