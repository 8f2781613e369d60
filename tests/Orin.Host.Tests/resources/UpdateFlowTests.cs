/*
 * Takes the bootstrap through its outcomes: first-run copy, update, maintenance or new-app notice,
 * retry, and refusal of a bad list or server. A typical test builds files, publishes them
 * (packaged: true also fills the packaged folder), spoils the server's copy if needed, starts the
 * server, boots, and steps frames until the main scene, a dialog or a log line appears. Spoiling
 * has to follow Publish, which writes the server files anew. Results are read from the log, the
 * download folder with its version list, and TakeRequests, which also clears what it returns.
 */
using Orin.Engine;
using Orin.Tools.Publish;

namespace Orin.Host.Tests;

public sealed class UpdateFlowTests
{
    /// <summary>Real script and data bundles and the manifest, whose payloads carry the version.</summary>
    private static void BuildGame(UpdateFixture f, string version = "1") =>
        new BundleFolder(f.Built)
            .Add("ab_lua", [], ("Assets/Lua/Game/Version.txt", AssetKind.Text, BundleFolder.Text("return 'scripts " + version + "'")))
            .Add("ab_data", [], ("Assets/DataCfg/Version.txt", AssetKind.Text, BundleFolder.Text("tables " + version)))
            .WriteManifest();

    /// <summary>
    /// The expected bytes come from the build output, so a mistake in publishing would show up as
    /// well.
    /// </summary>
    private static byte[] BuiltBytes(UpdateFixture f, string key) => File.ReadAllBytes(Path.Combine(f.Built, key));

    [Fact]
    public void A_first_run_copies_the_packaged_files_and_fetches_nothing_the_server_has_not_changed()
    {
        using var f = new UpdateFixture();
        BuildGame(f);
        f.Publish(packaged: true);
        f.StartServer();
        f.Boot();
        f.StepUntil(() => f.Panel != null, "the update panel");
        // The panel starts with no text and a hidden background. This has to be checked now, since
        // the panel is gone once the main scene is reached.
        Assert.Equal("", f.Panel!.label_plan!.text);
        Assert.False(f.Panel.background!.activeSelf);
        f.StepUntil(() => f.InMainGame, "the main scene");
        // The order counts: the descriptor is asked for before the list, because it can stop the
        // run.
        Assert.Equal(["/version1.0/Linux/update.json", "/version1.0/Linux/version.txt"], f.TakeRequests());
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.PackagedDir, "version.txt")), File.ReadAllBytes(Path.Combine(f.DownloadDir, "version.txt")));
        Assert.Equal(BuiltBytes(f, "ab_lua"), File.ReadAllBytes(Path.Combine(f.DownloadDir, "ab_lua")));
        // Both bundles must already be loaded when the main scene appears.
        Assert.NotNull(AssetBundleLoader.GetLoadedAssetBundle("ab_lua"));
        Assert.NotNull(AssetBundleLoader.GetLoadedAssetBundle("ab_data"));
        // The number is the count of files to fetch. Contains compares whole log texts here, so
        // the two spaces must match too.
        Assert.Contains("开始下载资源  0", f.Log.Texts(LogLevel.Info));
        Assert.Contains("全部更新资源下载完成", f.Log.Texts(LogLevel.Info));
        Assert.True(Directory.Exists(OrinGlobal.UserFilesDownloadPath()));
        Assert.Equal(ResourceMode.Internet, ResourcesManager.m_LoadResourcesMode);
        Assert.Null(f.Panel);
        Assert.Contains("\"maintenance\"", ResourcesManager.GetInstance().UpdateJsonString, StringComparison.Ordinal);
        Assert.Equal(ResourcesManager.GetInstance().UpdateJsonString, ResourcesManager.LastUpdateJson);
    }

    [Fact]
    public void An_update_fetches_only_changed_and_new_files_creating_nested_folders_and_records_them()
    {
        using var f = new UpdateFixture();
        BuildGame(f);
        f.Build("pics/space", "space 1");
        f.Publish(packaged: true);
        // Rebuilt and published to the server only, so the packaged folder keeps version 1 and the
        // client has something to update.
        BuildGame(f, "2");
        f.Build("pics/space", "space 2");
        f.Build("ui/deep/icons", "icons");
        f.Publish(packaged: false);
        f.StartServer();
        f.Boot();
        f.StepUntil(() => f.InMainGame, "the main scene");
        // Skips the descriptor and the list, then sorts, because overlapping downloads have no
        // fixed order.
        string[] files = [.. f.TakeRequests().Skip(2).Order()];
        // Two changed bundles, one changed file and one new file. The manifest is absent because
        // its token is the same as in the packaged list.
        Assert.Equal(["/version1.0/Linux/ab_data", "/version1.0/Linux/ab_lua", "/version1.0/Linux/pics/space", "/version1.0/Linux/ui/deep/icons"], files);
        Assert.Equal(BuiltBytes(f, "ab_lua"), File.ReadAllBytes(Path.Combine(f.DownloadDir, "ab_lua")));
        Assert.Equal("icons", f.Local("ui/deep/icons"));
        var local = new VeskLanguage(File.ReadAllText(Path.Combine(f.DownloadDir, "version.txt")));
        var server = new VeskLanguage(File.ReadAllText(Path.Combine(f.ServerDir, "version.txt")));
        Assert.Empty(local.Diff(server));
        // The local keys are arranged in the server's order before comparing, so this shows that
        // no server key is missing locally; the order inside the local file does not matter.
        Assert.Equal(server.mDictionary.Keys, local.mDictionary.Keys.Order(StringComparer.Ordinal).Where(server.mDictionary.ContainsKey).OrderBy(k => server.mDictionary.IndexOf(k)));
        // The local list is written as UTF-8 with a byte order mark.
        Assert.Equal([0xEF, 0xBB, 0xBF], File.ReadAllBytes(Path.Combine(f.DownloadDir, "version.txt"))[..3]);
        // The search starts one folder above the download folder, so it also covers temporary
        // files left beside it.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(f.DownloadDir)!, "*.tmp", SearchOption.AllDirectories));
    }

    /// <summary>
    /// Four descriptors: both flags set, only update set, neither key present, and a status that is
    /// a string beside an empty update object. The string "yes" does not count as true, so the last
    /// two go on to the game.
    /// </summary>
    [Theory]
    [InlineData("{ \"maintenance\": { \"status\": true, \"message\": \"back at 10\" }, \"update\": { \"status\": true, \"message\": \"new app\", \"url\": \"https://example.org/app\" } }", "maintenance")]
    [InlineData("{ \"update\": { \"status\": true, \"message\": \"new app\", \"url\": \"https://example.org/app\" } }", "update")]
    [InlineData("{ \"extra\": 1 }", "go on")]
    [InlineData("{ \"maintenance\": { \"status\": \"yes\" }, \"update\": {} }", "go on")]
    public void The_descriptor_decides_maintenance_before_update_and_absent_keys_are_false(string json, string outcome)
    {
        using var f = new UpdateFixture();
        BuildGame(f);
        f.Publish(packaged: true, updateJson: json);
        f.StartServer();
        f.Boot();
        // If the panel or its label is null, the comparison is false and the wait simply goes on.
        f.StepUntil(() => f.InMainGame || f.Dialog != null || f.Panel?.label_plan?.text.Length > 0, "an outcome");
        // Ten more frames would bring out a second outcome, such as a dialog after the maintenance
        // text.
        f.Step(10);
        switch (outcome)
        {
            case "maintenance":
                // This descriptor also has update set to true, so a missing dialog proves that
                // maintenance is looked at first. The run must stop before it asks for the list.
                Assert.Null(f.Dialog);
                Assert.False(f.InMainGame);
                Assert.Equal("back at 10", f.Panel!.label_plan!.text);
                Assert.True(f.Panel.background!.activeSelf);
                Assert.DoesNotContain("/version1.0/Linux/version.txt", f.TakeRequests());
                break;
            case "update":
                UIMessageBox box = f.Dialog!;
                Assert.Equal("new app", box.mlabelMessage!.text);
                Assert.Equal("前往", box.mlabelBtnYes!.text);
                Assert.Equal("关闭", box.mlabelBtnNo!.text);
                // Yes opens the address from the descriptor and closes the box, but the old app
                // must not go on into the game.
                box.mBtnYes!.onClick.Invoke();
                f.Step(2);
                Assert.Equal(["https://example.org/app"], f.Backend.OpenedUrls);
                Assert.Null(f.Dialog);
                Assert.False(f.InMainGame);
                break;
            default:
                f.StepUntil(() => f.InMainGame, "the main scene");
                break;
        }
    }

    [Fact]
    public void With_the_server_down_the_retry_dialog_retries_from_the_start_and_no_quits()
    {
        using var f = new UpdateFixture();
        BuildGame(f);
        f.Publish(packaged: true);
        f.StartServer();
        // The server is started just to get an address. Once it is stopped nothing answers there,
        // and the address is set again by hand for the boot.
        string url = f.BaseUrl;
        f.StopServer();
        OrinGlobal.m_baseDownloadResourceURL = url + "/";
        f.Boot();
        f.StepUntil(() => f.Dialog != null, "the retry dialog");
        // Kept to check below that the retry goes on with the same panel instead of creating
        // another.
        UIResourcesUpdate panel = f.Panel!;
        Assert.Equal("请检查网络", f.Dialog!.mlabelMessage!.text);
        Assert.Equal("重试", f.Dialog.mlabelBtnYes!.text);
        // Only the part up to "?t=" is compared; the value after it is left open.
        Assert.Contains(f.Log.Texts(LogLevel.Info), t => t.StartsWith("请求更新配置文件失败:" + url + "/version1.0/Linux/update.json?t=", StringComparison.Ordinal));

        f.StartServer();
        f.Dialog.OnClickYes();
        // A second click while the box may still exist must not start a second retry; the count of
        // one descriptor request below proves it.
        f.Dialog?.OnClickYes();
        f.Step();
        Assert.Null(f.Dialog);
        Assert.Same(panel, f.Panel);
        f.StepUntil(() => f.InMainGame, "the main scene after the retry");
        Assert.Equal(1, f.TakeRequests().Count(r => r.EndsWith("update.json", StringComparison.Ordinal)));

        // The other button quits.
        f.StopServer();
        OrinGlobal.m_baseDownloadResourceURL = url + "/";
        ResourcesManager manager = ResourcesManager.GetInstance();
        // No callback is needed, because this run is meant to end with the No button.
        manager.StartRoutine(manager.Initialize(null));
        f.StepUntil(() => f.Dialog != null, "the second retry dialog");
        f.Dialog!.mBtnNo!.onClick.Invoke();
        f.Step();
        // Inside the Orin namespaces the name Engine means the namespace Orin.Engine, so the class
        // has to be written as Engine.Engine.
        Assert.False(Engine.Engine.isRunning);
    }

    [Fact]
    public void A_descriptor_that_is_not_json_shows_the_retry_dialog_with_a_log_line()
    {
        using var f = new UpdateFixture();
        BuildGame(f);
        f.Publish(packaged: true);
        // The server answers normally but the body is not JSON. The player gets the same dialog as
        // with no network; the error line in the log tells the two apart.
        File.WriteAllText(Path.Combine(f.ServerDir, "update.json"), "<html>proxy error</html>");
        f.StartServer();
        f.Boot();
        f.StepUntil(() => f.Dialog != null, "the retry dialog");
        Assert.Equal("请检查网络", f.Dialog!.mlabelMessage!.text);
        Assert.Contains(f.Log.Texts(LogLevel.Error), t => t.Contains("is not valid JSON", StringComparison.Ordinal));
    }

    [Fact]
    public void A_corrupt_file_fails_the_run_keeps_the_finished_ones_and_the_retry_fetches_only_what_is_missing()
    {
        using var f = new UpdateFixture();
        BuildGame(f);
        f.Publish(packaged: true);
        // These eight files are published to the server only, so each must be downloaded.
        for (int i = 0; i < 8; i++) f.Build($"level/{i}", "level " + i);
        f.Publish(packaged: false);
        // The list was written before this change and keeps the token of "level 5", so the
        // download of this file fails its check.
        File.WriteAllText(Path.Combine(f.ServerDir, "level", "5"), "tampered");
        f.StartServer();
        f.Boot();
        f.StepUntil(() => f.Dialog != null, "the download failure dialog");
        Assert.Equal("资源下载失败", f.Dialog!.mlabelMessage!.text);
        Assert.False(File.Exists(Path.Combine(f.DownloadDir, "level", "5")));
        var local = new VeskLanguage(File.ReadAllText(Path.Combine(f.DownloadDir, "version.txt")));
        Assert.False(local.mDictionary.ContainsKey("level/5"));
        // key[6..] drops the six characters of "level/": "level/3" gives "3", so the file must
        // read "level 3".
        foreach (var (key, _) in local.mDictionary.Where(e => e.Key.StartsWith("level/", StringComparison.Ordinal)))
            Assert.Equal("level " + key[6..], f.Local(key));
        // How many files finish before the failure depends on timing, so the number is counted and
        // not fixed. With 5 finished, the retry has to ask for 3.
        int finishedBefore = local.mDictionary.Count(e => e.Key.StartsWith("level/", StringComparison.Ordinal));
        Assert.Contains(f.Log.Texts(LogLevel.Info), t => t.StartsWith("有部分资源下载失败", StringComparison.Ordinal));

        f.Build("level/5", "level 5");
        f.Publish(packaged: false);
        // Throws away the requests of the failed run; otherwise they would be counted as part of
        // the retry.
        f.TakeRequests();
        f.Dialog.OnClickYes();
        f.StepUntil(() => f.InMainGame, "the main scene after the retry");
        string[] fetched = [.. f.TakeRequests().Where(r => r.Contains("/level/", StringComparison.Ordinal))];
        Assert.Equal(8 - finishedBefore, fetched.Length);
        Assert.Contains("/version1.0/Linux/level/5", fetched);
        Assert.Equal("level 5", f.Local("level/5"));
    }

    /// <summary>
    /// The keys cover a step to the parent folder, a rooted path, a backslash, a drive letter, and
    /// a path that climbs out only in its middle: pics/../../x comes down to ../x.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/etc/owned")]
    [InlineData("a\\b")]
    [InlineData("c:/x")]
    [InlineData("pics/../../x")]
    public void A_version_list_key_that_leaves_the_download_directory_is_refused(string key)
    {
        using var f = new UpdateFixture();
        BuildGame(f);
        f.Publish(packaged: true);
        // Appended after Publish with a token of the usual 32 hex digits, so the key is the only
        // odd part of the line.
        File.AppendAllText(Path.Combine(f.ServerDir, "version.txt"), key + " = 0123456789abcdef0123456789abcdef\n");
        f.StartServer();
        f.Boot();
        f.StepUntil(() => f.Dialog != null, "the download failure dialog");
        // The log line must name the refused key, so that the bad entry can be found in the list.
        Assert.Contains(f.Log.Texts(LogLevel.Error), t => t.Contains(key, StringComparison.Ordinal) && t.Contains("refused", StringComparison.Ordinal));
        Assert.DoesNotContain(f.TakeRequests(), r => r.Contains("escape", StringComparison.Ordinal) || r.Contains("owned", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(f.Root, "user", "abdoc", "version1.0", "escape")));
    }

    [Fact]
    public void With_an_update_key_a_signed_list_boots_and_a_tampered_or_unsigned_one_stops_on_the_panel()
    {
        // The first value signs the list when publishing; the second is what the client checks the
        // signature with.
        var (pem, pub) = ResourcePublisher.NewSigningKey();
        using (var f = new UpdateFixture())
        {
            BuildGame(f);
            f.Publish(packaged: true, signingKey: pem);
            // Set after the fixture is created and before Boot, so the check is in force when the
            // list arrives.
            OrinGlobal.UpdatePublicKey = pub;
            f.StartServer();
            f.Boot();
            f.StepUntil(() => f.InMainGame, "the main scene");
        }
        foreach (string fault in new[] { "tampered", "unsigned" })
        {
            using var f = new UpdateFixture();
            BuildGame(f);
            f.Publish(packaged: true, signingKey: pem);
            string list = Path.Combine(f.ServerDir, "version.txt");
            // The added line leaves the .sig file belonging to the old text, so the signature no
            // longer fits. The other case removes the signature altogether.
            if (fault == "tampered") File.AppendAllText(list, "ab_evil = 0123456789abcdef0123456789abcdef\n");
            else File.Delete(list + ".sig");
            OrinGlobal.UpdatePublicKey = pub;
            f.StartServer();
            f.Boot();
            // Waits for the log line, because this failure brings up no dialog to wait for.
            f.StepUntil(() => f.Log.Texts(LogLevel.Error).Any(t => t.StartsWith("version list refused", StringComparison.Ordinal)), "the refusal");
            // Gives a retry dialog or the main scene a few frames to appear before both are ruled
            // out.
            f.Step(5);
            Assert.Null(f.Dialog);
            Assert.False(f.InMainGame);
            Assert.Equal("资源校验失败", f.Panel!.label_plan!.text);
            Assert.DoesNotContain(f.TakeRequests(), r => r.EndsWith("ab_evil", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_plain_http_server_off_loopback_is_refused_unless_allowed()
    {
        // Null means the address is accepted. https passes for any host tried here, plain http
        // only for loopback, given as an IPv4 address, a name or an IPv6 address.
        Assert.Null(ResourceServerPolicy.Refusal("https://cdn.example.org/game/version1.0/Linux/"));
        Assert.Null(ResourceServerPolicy.Refusal("http://127.0.0.1:8090/game/"));
        Assert.Null(ResourceServerPolicy.Refusal("http://localhost:8090/game/"));
        Assert.Null(ResourceServerPolicy.Refusal("http://[::1]:8090/game/"));
        Assert.NotNull(ResourceServerPolicy.Refusal("http://cdn.example.org/game/"));
        Assert.NotNull(ResourceServerPolicy.Refusal("ftp://cdn.example.org/game/"));
        // An address without a scheme and host is refused as well.
        Assert.NotNull(ResourceServerPolicy.Refusal("version1.0/Linux/"));

        using var f = new UpdateFixture();
        // No server is started and .invalid names never resolve, so the panel text has to come
        // from the refusal and not from an answer.
        OrinGlobal.m_baseDownloadResourceURL = "http://cdn.invalid/game/";
        f.Boot();
        f.Step(5);
        Assert.Equal("资源校验失败", f.Panel!.label_plan!.text);
        // The log line names the setting that lifts the rule.
        Assert.Contains(f.Log.Texts(LogLevel.Error), t => t.Contains("allowInsecureResourceServer", StringComparison.Ordinal));
        // The policy reads the flag at each call: the address refused above is now accepted.
        OrinGlobal.allowInsecureResourceServer = true;
        Assert.Null(ResourceServerPolicy.Refusal("http://cdn.example.org/game/"));
    }

    [Theory]
    [InlineData("existing empty download folder")]
    [InlineData("no packaged list")]
    [InlineData("copy killed half way")]
    public void The_first_run_copy_happens_once_per_app_version_and_a_half_copy_is_redone(string situation)
    {
        using var f = new UpdateFixture();
        BuildGame(f);
        f.Publish(packaged: true);
        // The copy is gathered in this folder beside the download folder, so one left behind marks
        // a copy that did not finish.
        string staging = f.DownloadDir + ".orin-copy";
        switch (situation)
        {
            case "existing empty download folder":
                // A download folder that exists, even an empty one, counts as already copied, so
                // the packaged files are left alone and the three files come from the server.
                Directory.CreateDirectory(f.DownloadDir);
                break;
            case "no packaged list":
                // Without the packaged list there is no copy either, and the files are downloaded.
                File.Delete(Path.Combine(f.PackagedDir, "version.txt"));
                break;
            default:
                Directory.CreateDirectory(staging);
                // A stale entry shows whether the leftover is reused: if it were, ab_lua would
                // differ from the server's list and be fetched.
                File.WriteAllText(Path.Combine(staging, "version.txt"), "ab_lua = stale\n");
                break;
        }
        f.StartServer();
        f.Boot();
        f.StepUntil(() => f.InMainGame, "the main scene");
        string[] files = [.. f.TakeRequests().Skip(2)];
        if (situation == "copy killed half way")
        {
            // No download means the copy was made again in full from the packaged files, and the
            // leftover folder is gone.
            Assert.Empty(files);
            Assert.False(Directory.Exists(staging));
        }
        else
        {
            // The complete set: the manifest, named after the platform, and the two bundles.
            // Ordinal order puts the capital L before the lowercase names.
            Assert.Equal(["/version1.0/Linux/Linux", "/version1.0/Linux/ab_data", "/version1.0/Linux/ab_lua"], files.Order(StringComparer.Ordinal));
        }
        if (situation == "no packaged list")
            Assert.Contains(f.Log.Texts(LogLevel.Info), t => t.StartsWith("本地版本文件不存在 ", StringComparison.Ordinal));
    }
}
