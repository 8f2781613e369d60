using System.Net;
using System.Net.Sockets;
using Orin.Engine;
using Orin.Tools.Servers;

namespace Orin.Host.Tests;

/// <summary>The harbour sample played headless by scripted input: the title, three buildings placed by
/// taps, production on the timers, the chat against the sample game server, the leaderboard's retry
/// dialog with no server, and the save read back by a second start.</summary>
public sealed class HarbourGameTests : IDisposable
{
    private static readonly string s_sample = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "harbour");
    private readonly List<BootFixture> m_fixtures = [];
    private GameServer? m_server;

    public void Dispose()
    {
        StoredPrefs.Unload();
        m_server?.Dispose();
        foreach (BootFixture f in m_fixtures) f.Dispose();
    }

    /// <summary>Boots the sample on a fresh engine; every start shares one user folder, as one player's
    /// machine does.</summary>
    private BootFixture Start(Action? beforeBoot = null)
    {
        // what the killed run left in its user folder is all the next start gets
        string? kept = null;
        if (m_fixtures.Count > 0)
        {
            kept = Path.Combine(Path.GetTempPath(), "orin-harbour-user-" + Guid.NewGuid().ToString("N"));
            TestFolders.CopyAsKilled(Path.Combine(m_fixtures[^1].Root, "user"), kept);
            foreach (BootFixture old in m_fixtures) old.Dispose();
            m_fixtures.Clear();
        }
        StoredPrefs.Unload();
        var f = new BootFixture("", globals: null);
        if (kept != null)
        {
            TestFolders.CopyTree(kept, Path.Combine(f.Root, "user"));
            Directory.Delete(kept, recursive: true);
        }
        m_fixtures.Add(f);
        TestFolders.CopyTree(Path.Combine(s_sample, "app", "Data", "Resources"), Path.Combine(f.Root, "app", "Data", "Resources"));
        TestFolders.CopyTree(Path.Combine(s_sample, "DataCfg"), Path.Combine(f.Root, "DataCfg"));
        TestFolders.CopyTree(Path.Combine(s_sample, "Lua"), Path.Combine(f.Root, "Lua"));
        f.WriteScript("preload.lua", "require 'Game'\n" + File.ReadAllText(Path.Combine(s_sample, "Lua", "preload.lua")));
        SceneManager.RegisterScene("MainGame", File.ReadAllText(Path.Combine(s_sample, "app", "Data", "Scenes", "MainGame.json")));
        Resources.RegisterTemplate("Prefabs/UI_Root(2D)", File.ReadAllText(Path.Combine(s_sample, "app", "Data", "Resources", "Prefabs", "UI_Root(2D).json")));
        beforeBoot?.Invoke();
        f.Boot();
        for (int i = 0; i < 30 && f.Eval("tostring(Title and Title.open)") != "true"; i++) f.Step();
        Assert.Equal("true", f.Eval("tostring(Title.open)"));
        return f;
    }

    private static string[] Lua(BootFixture f) =>
        [.. f.Log.Texts(LogLevel.Info).Where(t => t.StartsWith("LUA: ", StringComparison.Ordinal)).Select(t => t[5..])];

    private static Vector2 CellOnScreen(int x, int y)
    {
        Vector3 p = Camera.main!.WorldToScreenPoint(new Vector3(x + 0.5f, y + 0.5f, 0));
        return new Vector2(p.x, p.y);
    }

    private static void Tap(BootFixture f, Vector2 at)
    {
        f.Input.PointerDown(at);
        f.Step();
        f.Input.PointerUp();
        f.Step();
    }

    private static int ClosedPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>Steps until <paramref name="done"/>, within a wall-clock bound: the chat, the board and
    /// the connection attempts run on other threads, which a loaded machine starves while frames go on.</summary>
    private static void Until(BootFixture f, Func<bool> done, string what)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(2);
            f.Step();
        }
        Assert.True(done(), "no " + what + ":\n" + string.Join("\n", f.Log.Lines.TakeLast(15).Select(l => l.Level + " " + l.Text)));
    }

    private static IEnumerable<string> Errors(BootFixture f) =>
        f.Log.Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Exception).Select(l => l.Text.Replace("\n", " ")).ToList() is var e && e.Count > 0 ? [string.Join(" // ", e)] : [];

    [Fact]
    public void A_session_starts_builds_three_produces_chats_and_the_save_survives_a_restart()
    {
        // disposed by hand below (a second dispose throws), or by the class on an earlier failure
        var server = new GameServer();
        m_server = server;
        server.Start();
        int deadPort = ClosedPort();
        BootFixture f = Start(() =>
        {
            StoredPrefs.SetString("harbour_chat_server", "127.0.0.1:" + server.Port);
            StoredPrefs.SetString("harbour_board_url", $"http://127.0.0.1:{deadPort}/leaderboard");
        });

        // the name typed on the title is kept; a click on the start button opens the harbour
        f.Input.Type("Mei");
        f.Step(2);
        Assert.Equal("Mei", StoredPrefs.GetString("harbour_name"));
        Assert.Equal("Mei", SceneObject.Find("Title")!.node.Find("Panel/Captain")!.sceneObject.GetComponent<InputField>()!.text);
        // Ctrl+L switches the panel to English and back, the choice kept for the next start
        string[] Labels() => [.. SceneObject.Find("Title")!.GetComponentsInChildren<Text>().Select(t => t.text)];
        f.Input.KeyDown(KeyCode.LeftControl);
        f.Input.KeyPress(KeyCode.L);
        f.Input.KeyUp(KeyCode.LeftControl);
        f.Step(3);
        Assert.Contains("Start", Labels());
        Assert.Contains("Captain: ", Labels());
        Assert.Equal("English", StoredPrefs.GetString("KEY_LANGUAGE_TYPE"));
        f.Input.KeyDown(KeyCode.LeftControl);
        f.Input.KeyPress(KeyCode.L);
        f.Input.KeyUp(KeyCode.LeftControl);
        f.Step(3);
        Assert.Contains("开始", Labels());
        Assert.Equal("Mei", StoredPrefs.GetString("harbour_name"));

        Vector2 Centre(string button)
        {
            string[] c = f.Eval($"table.concat({{ Title.ButtonCentre('{button}') }}, ',')")!.Split(',');
            return new Vector2(float.Parse(c[0], System.Globalization.CultureInfo.InvariantCulture), float.Parse(c[1], System.Globalization.CultureInfo.InvariantCulture));
        }
        // the widgets: a click on the switch turns the sound off and on, a press on the slider's left
        // quarter sets the music there, the language button switches and back
        Tap(f, Centre("Sound"));
        Assert.Equal("false 0", f.Eval("tostring(Sound.on) .. ' ' .. StoredPrefs.GetInt('harbour_sound', 1)"));
        Assert.Contains("声音：关", Labels());
        Tap(f, Centre("Sound"));
        Assert.Equal("true", f.Eval("tostring(Sound.on)"));
        Vector2 music = Centre("Music");
        Tap(f, new Vector2(music.x - 90 * MathF.Sqrt(Screen.width / 1280f * (Screen.height / 720f)), music.y));
        Assert.InRange(float.Parse(f.Eval("Sound.music")!, System.Globalization.CultureInfo.InvariantCulture), 0.2f, 0.3f);
        Assert.Contains(Labels(), l => l is "音乐 24%" or "音乐 25%" or "音乐 26%");
        Tap(f, Centre("Language"));
        Assert.Contains("Start", Labels());
        Tap(f, Centre("Language"));
        Assert.Contains("开始", Labels());
        Assert.Equal("Mei", StoredPrefs.GetString("harbour_name"));

        Tap(f, Centre("Start"));
        Until(f, () => Lua(f).Contains("harbour open"), "harbour");
        Assert.Contains("start, captain Mei", Lua(f));
        // every feature runs with no failure line
        Assert.DoesNotContain(Lua(f), l => l.StartsWith("feature ", StringComparison.Ordinal));
        // the harbour master breathes: the idle loop moves his body bone up and down
        SkeletonPlayer master = SceneObject.Find("Master")!.GetComponent<SkeletonPlayer>()!;
        Assert.True(master.valid);
        Assert.Equal("idle", master.AnimationName);
        Assert.Equal(0, master.skippedAttachments);
        float body = master.GetBoneWorldPosition("body").y;
        f.Step((int)(1f / BootFixture.Dt));
        Assert.NotEqual(body, master.GetBoneWorldPosition("body").y);
        // the sea surface replaces the sprite waves, boats sail their paths, gulls flap
        Assert.False(SceneObject.Find("Sea")!.node.Find("Waves")!.sceneObject.activeSelf);
        Assert.True(SceneObject.Find("Surface")!.GetComponent<MeshFilter>()!.sharedMesh!.vertexCount > 0);
        Vector3 boat = SceneObject.Find("Boat0")!.node.position;
        var wings = new HashSet<string>();
        for (int i = 0; i < 30; i++)
        {
            f.Step();
            wings.Add(SceneObject.Find("Gull0")!.GetComponent<SpriteRenderer>()!.sprite!.name);
        }
        Assert.NotEqual(boat, SceneObject.Find("Boat0")!.node.position);
        Assert.Equal(["gull0", "gull1", "gull2", "gull3"], wings.Order());
        // the first start's story is typed out, a character at a time, to the whole text
        string story = SceneObject.Find("Story")!.GetComponent<Text>()!.text;
        const string Welcome = "欢迎来到港口，船长。建起渔场、锯木厂和仓库，让港口繁荣起来。";
        Assert.NotEmpty(story);
        Assert.True(story.Length < Welcome.Length && Welcome.StartsWith(story, StringComparison.Ordinal), story);
        Until(f, () => Lua(f).Contains("story told"), "story");
        Assert.Equal(Welcome, SceneObject.Find("Story")!.GetComponent<Text>()!.text);

        // three buildings: two fisheries and a sawmill cost 20 + 20 + 30 of the first 100 gold
        Tap(f, CellOnScreen(2, 3));
        Tap(f, CellOnScreen(3, 3));
        f.Input.KeyPress(KeyCode.Alpha2);
        f.Step(2);
        Tap(f, CellOnScreen(5, 4));
        Tap(f, CellOnScreen(5, 4)); // an occupied cell builds nothing
        Assert.Equal(["built 渔场 at 2,3", "built 渔场 at 3,3", "built 锯木厂 at 5,4"], Lua(f).Where(l => l.StartsWith("built ", StringComparison.Ordinal)));
        Assert.Equal("30", f.Eval("Economy.goods['金币']"));

        Assert.NotNull(SceneObject.Find("Building 2,3")!.GetComponentInChildren<ParticleSystem>());

        // the fisheries make 3 fish every 4 s, the sawmill 2 timber every 5 s
        f.Step((int)(5.1f / BootFixture.Dt));
        Assert.Equal("6 2", f.Eval("Economy.goods['鱼'] .. ' ' .. Economy.goods['木材']"));
        f.Step(60);
        // the stats chart follows the harbour: its fish corner moved out as the fish came in
        RadarChart chart = SceneObject.Find("Stats")!.GetComponent<RadarChart>()!;
        Assert.Equal(5, chart._handlers.Count);
        f.Eval("0, Optional.stats()");
        float fishNow = float.Parse(f.Eval("Economy.goods['鱼']")!, System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(fishNow >= 6);
        Assert.InRange(chart._radarPointRadio[1], 0.1f + 0.9f * fishNow / (fishNow + 30) - 0.001f, 0.1f + 0.9f * fishNow / (fishNow + 30) + 0.001f);
        Assert.Contains("鱼：6", SceneObject.Find("Hud")!.node.Find("Bar")!.Find("Goods")!.sceneObject.GetComponent<Text>()!.text);

        // the shop pages: a drag to the left over it turns to the next building, the camera stays
        // where it was and nothing is built; a key turns to its page
        ScrollRect shop = SceneObject.Find("Pages")!.GetComponent<ScrollRect>()!;
        Vector3 camera = Camera.main!.node.position;
        Assert.Equal("2", f.Eval("Harbour.chosen"));
        RectNode pages = (RectNode)SceneObject.Find("Pages")!.node;
        Vector3 middle = pages.position; // a screen-space canvas: world positions are pixels
        f.Input.PointerDown(new Vector2(middle.x + 100, middle.y - 40));
        f.Step();
        for (int i = 1; i <= 6; i++)
        {
            f.Input.PointerMove(new Vector2(middle.x + 100 - 25 * i, middle.y - 40));
            f.Step();
        }
        f.Input.PointerUp();
        f.Step(60);
        Assert.Contains("shop page 3", Lua(f));
        Assert.Equal("3", f.Eval("Harbour.chosen"));
        Assert.InRange(shop.horizontalNormalizedPosition, 0.99f, 1.01f);
        Assert.Equal(camera, Camera.main!.node.position);
        f.Input.KeyPress(KeyCode.Alpha1);
        f.Step(60);
        Assert.Equal("1", f.Eval("Harbour.chosen"));
        Assert.InRange(shop.horizontalNormalizedPosition, -0.01f, 0.01f);
        Assert.Equal(3, Lua(f).Count(l => l.StartsWith("built ", StringComparison.Ordinal)));

        // chat: a typed line comes back from the server's room
        Until(f, () => f.Eval("tostring(Chat.connected)") == "true", "chat connection");
        f.Input.KeyPress(KeyCode.T);
        f.Step();
        f.Input.Type("ahoy");
        f.Step();
        f.Input.KeyPress(KeyCode.Return);
        Until(f, () => Lua(f).Contains("chat: Mei: ahoy"), "chat echo");

        // the server goes away: the loss is shown in the panel, and the chat comes back with the server
        int port = server.Port;
        server.Dispose();
        m_server = null;
        Until(f, () => Lua(f).Contains("chat: connection lost, retrying every 3 s"), "loss");
        f.Step();
        Assert.Contains("连接断开，正在重连…", SceneObject.Find("Hud")!.node.Find("Chat")!.Find("Lines")!.sceneObject.GetComponent<Text>()!.text);
        using var again = new GameServer(new GameServerOptions { Port = port });
        again.Start();
        Until(f, () => Lua(f).Count(l => l == "chat: connected") == 2, "reconnect");

        // the leaderboard has no server: the retry dialog shows
        f.Input.KeyPress(KeyCode.P);
        Until(f, () => SceneObject.Find("Dialog") != null, "retry dialog");
        Assert.Contains(Lua(f), l => l.StartsWith("leaderboard: the server cannot be reached", StringComparison.Ordinal));

        // the server is back: R retries, the score is posted and the board fetched and shown
        using var board = new LoopbackHttpServer();
        board.Text("/leaderboard", "Mei 120\nAda 80");
        f.Eval($"0, StoredPrefs.SetString('harbour_board_url', '{board.BaseUrl}/leaderboard')");
        f.Input.KeyPress(KeyCode.R);
        Until(f, () => Lua(f).Contains("leaderboard: Mei 120 | Ada 80"), "leaderboard");
        f.Step();
        Assert.Null(SceneObject.Find("Dialog"));
        Assert.Equal(["POST", "GET"], board.Requests.Select(r => r.Method));
        Assert.Contains("Mei", System.Text.Encoding.UTF8.GetString(board.Requests[0].Body), StringComparison.Ordinal);
        Assert.Contains("排行榜：Mei 120  Ada 80", SceneObject.Find("Hud")!.node.Find("Bar")!.Find("Status")!.sceneObject.GetComponent<Text>()!.text);
        Assert.True(!Errors(f).Any(), string.Join("", Errors(f)));

        // a second start (the process killed: no release, only the saves so far) reads the harbour back
        f.Step((int)(6f / BootFixture.Dt));
        string fish = f.Eval("Economy.goods['鱼']")!;
        BootFixture g = Start();
        f = g;
        Assert.Equal("Mei", g.Eval("Title.name"));
        g.Input.KeyPress(KeyCode.Return);
        Until(g, () => Lua(g).Contains("harbour open"), "harbour after restart");
        Assert.Contains("save: loaded generation", string.Join("\n", Lua(g)));
        Assert.Equal("3", g.Eval("#Economy.placed"));
        Assert.NotNull(SceneObject.Find("Building 5,4"));
        Assert.True(int.Parse(g.Eval("Economy.goods['鱼']")!) >= 6, "fish lost: " + g.Eval("Economy.goods['鱼']") + " of " + fish);

        // building the dock (the warehouse) shakes the camera for a moment
        g.Eval("0, rawset(Economy.goods, '金币', 100)");
        g.Input.KeyPress(KeyCode.Alpha3);
        g.Step(2);
        CommonShakeEffect shake = Camera.main!.sceneObject.GetComponent<CommonShakeEffect>()!;
        Vector3 still = Camera.main!.node.position;
        master = SceneObject.Find("Master")!.GetComponent<SkeletonPlayer>()!;
        float hanging = master.GetBoneWorldRotation("arm");
        Tap(g, CellOnScreen(8, 2));
        Assert.Contains("built 仓库 at 8,2", Lua(g));
        Assert.True(shake.timeLeft > 0f);
        g.Step(5);
        Assert.NotEqual(still, Camera.main!.node.position);
        // and the harbour master waves: his arm goes up over his head, then he is back to idle
        Assert.Contains("the harbour master waves", Lua(g));
        Assert.Equal("wave", master.GetCurrentAnimationName(0));
        g.Step((int)(0.5f / BootFixture.Dt));
        float up = master.GetBoneWorldRotation("arm");
        Assert.True(Math.Abs(Math.IEEERemainder(up - hanging, 360)) > 120, $"the arm did not go up: {hanging} → {up}");
        g.Step((int)(2f / BootFixture.Dt));
        Assert.Equal("idle", master.GetCurrentAnimationName(0));
        Assert.DoesNotContain(Lua(g), l => l.StartsWith("feature dock shake", StringComparison.Ordinal));
        Assert.True(!Errors(g).Any(), string.Join("", Errors(g)));
    }

    [Fact]
    public void The_player_killed_mid_game_starts_again_with_the_saved_harbour()
    {
        string temp = Directory.CreateTempSubdirectory("orin-harbour-kill-").FullName;
        try
        {
            string log = Path.Combine(temp, "first.log"), second = Path.Combine(temp, "second.log"), user = Path.Combine(temp, "user");
            System.Diagnostics.Process Play(string logFile, string frames)
            {
                var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), s_sample, "--headless", "--mode", "local",
                             "--frames", frames, "--dt", "0.016", "--log", logFile, "--user-data", user })
                    start.ArgumentList.Add(a);
                start.Environment["HARBOUR_AUTOPLAY"] = "1";
                var p = System.Diagnostics.Process.Start(start)!;
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                return p;
            }
            string Text(string file) => File.Exists(file) ? File.ReadAllText(file) : "";

            using (System.Diagnostics.Process p = Play(log, "100000000"))
            {
                var clock = System.Diagnostics.Stopwatch.StartNew();
                // four buildings; each one is saved as it is built
                while (clock.Elapsed < TimeSpan.FromSeconds(60) && !p.HasExited
                       && System.Text.RegularExpressions.Regex.Matches(Text(log), "autoplay built").Count < 4)
                    Thread.Sleep(20);
                Thread.Sleep(200);
                Assert.False(p.HasExited, "the player stopped on its own:\n" + Text(log));
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
                Assert.DoesNotContain("ReleaseGame", Text(log), StringComparison.Ordinal);
            }

            using (System.Diagnostics.Process p = Play(second, "300"))
            {
                Assert.True(p.WaitForExit(60_000), "the second start did not end");
                Assert.Equal(0, p.ExitCode);
            }
            string[] lines = File.ReadAllLines(second);
            Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
            string loaded = lines.Single(l => l.Contains("LUA: save: loaded generation ", StringComparison.Ordinal));
            int buildings = int.Parse(System.Text.RegularExpressions.Regex.Match(loaded, @", (\d+) buildings").Groups[1].Value);
            Assert.True(buildings >= 4, loaded);
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public async Task The_game_boots_through_the_update_posts_its_score_and_the_second_version_downloads_two_files()
    {
        string temp = Directory.CreateTempSubdirectory("orin-harbour-serve-").FullName;
        try
        {
            // a copy, so the resources the embedded server builds land in this test's folder
            string game = Path.Combine(temp, "harbour");
            foreach (string file in Directory.EnumerateFiles(s_sample, "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(s_sample, file);
                if (rel.StartsWith("build" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                    || rel.StartsWith(Path.Combine("app", "Data", "StreamingAssets") + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                    continue;
                Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(game, rel))!);
                File.Copy(file, Path.Combine(game, rel));
            }
            async Task<(string[] Log, string[] Requests)> Play(string name, params string[] more)
            {
                string log = Path.Combine(temp, name + ".log");
                var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--headless", "--serve",
                             "--frames", "20000", "--dt", "0.016", "--log", log, "--user-data", Path.Combine(temp, "user-" + name),
                             "--cache-dir", Path.Combine(temp, "cache") }.Concat(more))
                    start.ArgumentList.Add(a);
                start.Environment["HARBOUR_AUTOPLAY"] = "1";
                using var p = System.Diagnostics.Process.Start(start)!;
                Task<string> err = p.StandardError.ReadToEndAsync();
                _ = p.StandardOutput.ReadToEndAsync();
                Assert.True(p.WaitForExit(120_000), "the player did not finish");
                Assert.True(p.ExitCode == 0, await err);
                string[] lines = File.ReadAllLines(log);
                Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal));
                Assert.True(lines.Contains("Info\tLUA: harbour open"), "no \"harbour open\"; the log ends:\n" + string.Join("\n", lines.TakeLast(20)));
                Assert.True(lines.Count(l => l.Contains("LUA: autoplay built ", StringComparison.Ordinal)) >= 3, string.Join("\n", lines.TakeLast(20)));
                Assert.Contains(lines, l => l.StartsWith("Info\tLUA: produced ", StringComparison.Ordinal));
                return (lines, File.ReadAllLines(Path.Combine(game, "build", "server.log")));
            }
            // the files a run downloaded: every request but the descriptor, the list and the board
            static string[] Downloads(string[] requests) =>
                [.. requests.Select(r => r.Split(' ')[1].Split('?')[0])
                    .Where(path => !path.EndsWith("/update.json", StringComparison.Ordinal) && !path.EndsWith("/version.txt", StringComparison.Ordinal)
                                   && path != "/leaderboard").Order(StringComparer.Ordinal)];

            // version 1 is the installed one: nothing to download; the board is found through the
            // descriptor, and each building posts the score
            (string[] first, string[] served) = await Play("first");
            Assert.Contains("GET /version1.0/Linux/update.json", string.Join("\n", served), StringComparison.Ordinal);
            Assert.Empty(Downloads(served));
            Assert.Contains("Info\tLUA: resources version 1", first);
            Assert.Contains(first, l => l.Contains("autoplay built 渔场 at 0,0 for 20 gold", StringComparison.Ordinal));
            Assert.Contains(served, r => r.StartsWith("POST /leaderboard 200", StringComparison.Ordinal));
            Assert.Contains(first, l => System.Text.RegularExpressions.Regex.IsMatch(l, @"^Info\tLUA: leaderboard: \? \d+$"));
            Assert.DoesNotContain(first, l => l.Contains("cannot be reached", StringComparison.Ordinal));
            Assert.Matches(@"^\? \d+\n$", File.ReadAllText(Path.Combine(game, "build", "leaderboard.txt")));

            // version 2 changes a script and the buildings table: exactly their two bundles come down,
            // and the game shows both changes (a save of its own: the first run's harbour would leave it
            // little room and gold to build)
            (string[] second, served) = await Play("second", "--server-version", "2");
            Assert.Equal(["/version1.0/Linux/ab_data", "/version1.0/Linux/ab_lua"], Downloads(served));
            Assert.Contains("Info\tLUA: resources version 2: 渔场降价：15 金币", second);
            Assert.Contains(second, l => l.Contains("LUA: autoplay built 渔场 at ", StringComparison.Ordinal) && l.EndsWith(" for 15 gold", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(temp, recursive: true);
        }
    }

    [Fact]
    public void Dragging_pans_the_camera_the_wheel_zooms_and_the_pointer_cell_is_highlighted()
    {
        BootFixture f = Start(() => StoredPrefs.SetString("harbour_chat_server", "127.0.0.1:" + ClosedPort()));
        f.Input.KeyPress(KeyCode.Return);
        Until(f, () => Lua(f).Contains("harbour open"), "harbour");

        Vector3 before = Camera.main!.node.position;
        Vector2 from = CellOnScreen(6, 4);
        f.Input.PointerDown(from);
        f.Step();
        for (int i = 1; i <= 5; i++)
        {
            f.Input.PointerMove(from + new Vector2(20 * i, 0));
            f.Step();
        }
        f.Input.PointerUp();
        f.Step();
        Vector3 after = Camera.main!.node.position;
        Assert.True(after.x < before.x - 0.5f, $"camera did not follow the drag: {before} → {after}");
        Assert.Equal("0", f.Eval("#Economy.placed")); // a drag is no tap

        float size = Camera.main!.orthographicSize;
        f.Input.Scroll(new Vector2(0, 1));
        f.Step();
        Assert.True(Camera.main!.orthographicSize < size, "the wheel did not zoom in");

        // two fingers spreading apart zoom in as well
        size = Camera.main!.orthographicSize;
        f.Input.TouchDown(0, new Vector2(500, 300));
        f.Input.TouchDown(1, new Vector2(700, 300));
        f.Step();
        for (int i = 1; i <= 4; i++)
        {
            f.Input.TouchMove(1, new Vector2(700 + 40 * i, 300));
            f.Step();
        }
        f.Input.TouchUp(1);
        f.Input.TouchUp(0);
        f.Step(2);
        Assert.True(Camera.main!.orthographicSize < size * 0.9f, $"the pinch did not zoom: {size} → {Camera.main!.orthographicSize}");
        Assert.Equal("0", f.Eval("#Economy.placed")); // nor is a pinch

        f.Input.PointerMove(CellOnScreen(1, 1));
        f.Step(2);
        Assert.Equal([new Vector3Int(1, 1, 0)], OrinLineGridMgr.GetInstance().highlighted);
        Assert.True(!Errors(f).Any(), string.Join("", Errors(f)));
    }
}
