using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orin.Desktop.Tests;

/// <summary>The harbour sample in the player's window, played with xdotool: through the update screen
/// to the title, build three buildings by clicking cells, page the shop, chat against the sample game
/// server, post a score to the player's own server, wait for production, screenshot.</summary>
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

    private string WriteGame(int width = W, int height = H)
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
        settings = WindowLine().Replace(settings, $"\"window\": {{ \"title\": \"{Title}\", \"width\": {width}, \"height\": {height}, \"resizable\": false, \"vsync\": false, \"targetFrameRate\": 60 }},");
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

    // waits up to 60 s for a line of the player's log
    private static string Logged(string log, string text) =>
        $"for i in $(seq 300); do grep -qF '{text}' '{log}' && break; sleep 0.2; done && grep -qF '{text}' '{log}' && ";

    private static string Drag((int X, int Y) from, (int X, int Y) to) =>
        $"xdotool mousemove --window \"$w\" {from.X} {from.Y} && sleep 0.2 && xdotool mousedown 1 && sleep 0.1 && " +
        string.Concat(Enumerable.Range(1, 6).Select(i =>
            $"xdotool mousemove --window \"$w\" {from.X + (to.X - from.X) * i / 6} {from.Y + (to.Y - from.Y) * i / 6} && sleep 0.05 && ")) +
        "xdotool mouseup 1 && sleep 0.5 && ";

    [WindowFact]
    public void A_session_through_the_update_builds_three_pages_the_shop_chats_and_posts_a_score()
    {
        string game = WriteGame();
        string log = Path.Combine(folder, "log.txt");
        string user = Path.Combine(folder, "user");
        using var chat = new Orin.Tools.Servers.GameServer();
        chat.Start();
        Directory.CreateDirectory(user);
        File.WriteAllText(Path.Combine(user, "prefs.json"),
            $$"""{ "strings": { "harbour_chat_server": "127.0.0.1:{{chat.Port}}", "harbour_name": "" }, "ints": {} }""");
        using Process player = ChildProcess.Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), game,
            "--serve", "--frames", "20000", "--log", log, "--user-data", user, "--cache-dir", Path.Combine(folder, "cache"));
        // the shop's page view: 380 x 92 reference units, its top 46 below the top of the 170-unit
        // shop at (16, 16) from the bottom left; the canvas scales 1280 x 720 to 960 x 540 by 0.75
        (int X, int Y) pages = ((int)((16 + 210) * 0.75f), (int)(H - (16 + 170 - 46 - 46) * 0.75f));
        try
        {
            using Process tool = ChildProcess.Start("sh", "-c",
                $"w=$(xdotool search --sync --name '^{Title}$' | head -n1) && " +
                Logged(log, "LUA: title open") + "sleep 0.5 && " +
                $"xdotool type --window \"$w\" --delay 120 Mei && sleep 0.3 && " +
                Key("Return") + Logged(log, "LUA: harbour open") + "sleep 1 && " +
                ClickAt(Cell(2, 3)) + ClickAt(Cell(3, 3)) +
                Key("2") + ClickAt(Cell(5, 4)) +
                // the shop turns to its next page when dragged to the left; nothing is built
                Drag((pages.X + 75, pages.Y), (pages.X - 75, pages.Y)) + Logged(log, "LUA: shop page 3") +
                Key("1") + Logged(log, "LUA: shop page 1") +
                "xdotool mousemove --window \"$w\" 20 300 && " + Logged(log, "LUA: chat: connected") +
                Key("t") + $"xdotool type --window \"$w\" --delay 120 ahoy && sleep 0.3 && " + Key("Return") +
                Logged(log, "LUA: chat: Mei: ahoy") +
                Key("p") + Logged(log, "LUA: leaderboard: Mei ") +
                Logged(log, "LUA: produced 2 木材 at 5,4") + "sleep 0.5 && " +
                "xdotool keydown --window \"$w\" F12 && sleep 0.3 && xdotool keyup --window \"$w\" F12 && sleep 0.5");
            bool done = tool.WaitForExit(150_000);
            Assert.True(done, "xdotool did not finish:\n" + (File.Exists(log) ? string.Join("\n", File.ReadLines(log).TakeLast(20)) : ""));
            Assert.True(tool.ExitCode == 0, "a step of the session did not happen:\n" + string.Join("\n", File.ReadLines(log).Where(l => l.Contains("LUA: ", StringComparison.Ordinal)).TakeLast(25)));
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        string text = File.ReadAllText(log);
        Assert.DoesNotContain("Error\t", text, StringComparison.Ordinal);
        // the update screen came first: the player's own server answered the update check
        string served = File.ReadAllText(Path.Combine(game, "build", "server.log"));
        Assert.Contains("GET /version1.0/Linux/update.json", served, StringComparison.Ordinal);
        Assert.True(text.IndexOf("请求更新配置文件", StringComparison.Ordinal) < text.IndexOf("LUA: title open", StringComparison.Ordinal), "the title came before the update check");
        Assert.Contains("LUA: start, captain Mei", text, StringComparison.Ordinal);
        foreach (string built in new[] { "built 渔场 at 2,3", "built 渔场 at 3,3", "built 锯木厂 at 5,4" })
            Assert.Contains("LUA: " + built, text, StringComparison.Ordinal);
        Assert.Equal(3, Regex.Matches(text, "LUA: built ").Count); // the drag over the shop built nothing
        Assert.Contains("LUA: produced 3 鱼 at 2,3", text, StringComparison.Ordinal);
        // the score went to the server's board and came back on it
        Assert.Contains("POST /leaderboard 200", served, StringComparison.Ordinal);
        Assert.Matches(@"^Mei \d+\n", File.ReadAllText(Path.Combine(game, "build", "leaderboard.txt")));
        Assert.DoesNotContain("cannot be reached", text, StringComparison.Ordinal);

        string shotDir = Path.Combine(user, "screenshots");
        Assert.True(Directory.Exists(shotDir), "F12 saved no screenshot:\n" + text);
        Texture2D shot = Texture2D.FromImage(File.ReadAllBytes(Directory.GetFiles(shotDir, "*.png").Single()))!;
        Assert.Equal((W, H), (shot.width, shot.height));
        // pixels count rows from the bottom; a little below the cell's centre is the building's wall
        Color32 At((int X, int Y) p) => (Color32)shot.GetPixel(p.X, H - 1 - p.Y);
        Color32 Wall((int X, int Y) p) => At((p.X + 6, p.Y + 6));
        Assert.Equal(new Color32(80, 130, 200, 255), Wall(Cell(2, 3)));   // fishery
        Assert.Equal(new Color32(80, 130, 200, 255), Wall(Cell(3, 3)));
        Assert.Equal(new Color32(150, 110, 70, 255), Wall(Cell(5, 4)));   // sawmill
        Assert.Equal(new Color32(96, 168, 88, 255), Wall(Cell(8, 2)));    // bare land
        // the harbour master on the quay at (-0.5, 3) drawn 1.3 times: his coat, 0.86 units up
        (int X, int Y) coat = ((int)(W / 2 + (-0.5f - 6) * H / 10f) + 6, (int)(H / 2 - (3f + 0.66f * 1.3f - 4) * H / 10f));
        Assert.Equal(new Color32(40, 60, 110, 255), At(coat));
    }

    private static Texture2D Picture(string file) => Texture2D.FromImage(File.ReadAllBytes(file))!;

    private static bool Near(Color32 a, Color32 b, int tolerance) =>
        Math.Abs(a.r - b.r) <= tolerance && Math.Abs(a.g - b.g) <= tolerance && Math.Abs(a.b - b.b) <= tolerance;

    /// <summary>The README's walk-through pictures: the update screen, the title and the harbour after
    /// four buildings, at 1280 x 720. With ORIN_HARBOUR_DOCS set to a folder they are copied there
    /// (samples/harbour/docs for the README).</summary>
    [WindowFact]
    public void The_walkthrough_screenshots_show_the_update_screen_the_title_and_the_harbour()
    {
        const int w = 1280, h = 720;
        string game = WriteGame(w, h);
        string user = Path.Combine(folder, "user");
        string cache = Path.Combine(folder, "cache");
        string update = Path.Combine(folder, "update.png");
        string log = Path.Combine(folder, "update.log");
        using (Process first = ChildProcess.Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--serve",
                   "--screenshot", update, "--screenshot-frame", "6", "--log", log, "--user-data", user, "--cache-dir", cache))
        {
            _ = first.StandardOutput.ReadToEndAsync();
            Task<string> err = first.StandardError.ReadToEndAsync();
            Assert.True(first.WaitForExit(120_000), "the update screen's run did not end");
            Assert.True(first.ExitCode == 0, err.Result + File.ReadAllText(log));
        }
        // the update panel's progress bar across the middle, over the boot scene's backdrop
        Texture2D updating = Picture(update);
        Assert.Contains("初始化资源管理器", File.ReadAllText(log), StringComparison.Ordinal);
        Assert.False(Near((Color32)updating.GetPixel(w / 2, h / 2), (Color32)updating.GetPixel(20, 20), 8), "no update panel at the centre");

        log = Path.Combine(folder, "log.txt");
        using Process player = ChildProcess.Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), game,
            "--serve", "--frames", "20000", "--log", log, "--user-data", user, "--cache-dir", cache);
        string shots = Path.Combine(user, "screenshots");
        // the camera starts over (6, 4) with half a height of 5 units: 72 pixels a unit at 720
        string At(int x, int y) => ClickAt(((int)(w / 2 + (x + 0.5f - 6) * 72), (int)(h / 2 - (y + 0.5f - 4) * 72)));
        string F12(int n) =>
            $"xdotool keydown --window \"$w\" F12 && sleep 0.3 && xdotool keyup --window \"$w\" F12 && " +
            $"for i in $(seq 50); do [ $(ls '{shots}' 2>/dev/null | wc -l) -ge {n} ] && break; sleep 0.1; done && ";
        try
        {
            using Process tool = ChildProcess.Start("sh", "-c",
                $"w=$(xdotool search --sync --name '^{Title}$' | head -n1) && " +
                Logged(log, "LUA: title open") + "xdotool mousemove --window \"$w\" 1200 700 && sleep 1 && " +
                $"xdotool type --window \"$w\" --delay 120 Mei && sleep 0.5 && " + F12(1) +
                Key("Return") + Logged(log, "LUA: harbour open") + "sleep 1 && " +
                At(2, 3) + At(3, 3) + Key("2") + At(5, 4) + Key("1") + At(4, 1) +
                Logged(log, "LUA: produced 2 木材 at 5,4") + "xdotool mousemove --window \"$w\" 676 252 && sleep 1 && " + F12(2) + "true");
            Assert.True(tool.WaitForExit(150_000), "xdotool did not finish");
            Assert.True(tool.ExitCode == 0, "a step of the session did not happen:\n" + string.Join("\n", File.ReadLines(log).Where(l => l.Contains("LUA: ", StringComparison.Ordinal)).TakeLast(25)));
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        Assert.DoesNotContain("Error\t", File.ReadAllText(log), StringComparison.Ordinal);
        string[] taken = [.. Directory.GetFiles(shots, "*.png").Order(StringComparer.Ordinal)];
        Assert.Equal(2, taken.Length);

        // the title: the Start button (72 reference units above the middle) on the darker panel
        Texture2D title = Picture(taken[0]);
        Color32 start = (Color32)title.GetPixel(w / 2 - 150, h / 2 + 72), panel = (Color32)title.GetPixel(w / 2 - 250, h / 2 - 230);
        Assert.True(start.b > start.r + 40 && !Near(start, panel, 20), $"no Start button at the predicted place: {start} on {panel}");
        // the harbour: the walls of the four buildings on their cells, bare land beside them
        Texture2D harbour = Picture(taken[1]);
        Color32 Wall(int x, int y) => (Color32)harbour.GetPixel((int)(w / 2 + (x + 0.5f - 6) * 72) + 8, h - 1 - ((int)(h / 2 - (y + 0.5f - 4) * 72) + 8));
        Assert.Equal(new Color32(80, 130, 200, 255), Wall(2, 3));
        Assert.Equal(new Color32(80, 130, 200, 255), Wall(4, 1));
        Assert.Equal(new Color32(150, 110, 70, 255), Wall(5, 4));
        Assert.Equal(new Color32(96, 168, 88, 255), Wall(8, 5));

        if (Environment.GetEnvironmentVariable("ORIN_HARBOUR_DOCS") is { Length: > 0 } docs)
        {
            Directory.CreateDirectory(docs);
            File.Copy(update, Path.Combine(docs, "update.png"), overwrite: true);
            File.Copy(taken[0], Path.Combine(docs, "title.png"), overwrite: true);
            File.Copy(taken[1], Path.Combine(docs, "harbour.png"), overwrite: true);
        }
    }
}
