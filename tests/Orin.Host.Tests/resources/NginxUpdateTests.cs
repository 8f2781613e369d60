/*
 * Runs the resource update over real HTTP and judges it by nginx's request list and by comparing
 * bytes on disk. The first two tests run the client in this process: UpdateFixture publishes
 * files, frames are stepped until a condition holds, and the requests and the download folder are
 * checked. The third starts the player as a separate process, kills it repeatedly, and lets a last
 * run finish on the same user and cache folders. TcpProxy sits between client and nginx where a
 * transfer must be cut or slowed. The request list grows over a whole test, so its length is noted
 * before a phase and skipped afterwards.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Orin.Engine;
using Orin.Tools.Bundles;
using Orin.Tools.Publish;

namespace Orin.Host.Tests;

/// <summary>The whole update against a web server that is not ours: the distribution's nginx on loopback.</summary>
public sealed class NginxUpdateTests
{
    /// <summary>
    /// Both payloads carry the version, so going from "1" to "2" changes the bytes and tokens of
    /// ab_lua and ab_data. The manifest is not among the files the update is expected to fetch.
    /// </summary>
    private static void BuildGame(UpdateFixture f, string version) =>
        new BundleFolder(f.Built)
            .Add("ab_lua", [], ("Assets/Lua/Game/Version.txt", AssetKind.Text, BundleFolder.Text("return 'scripts " + version + "'")))
            .Add("ab_data", [], ("Assets/DataCfg/Version.txt", AssetKind.Text, BundleFolder.Text("tables " + version)))
            .WriteManifest();

    /// <summary>
    /// Starts the bootstrap again on the live manager, without a new Boot. It returns at once; the
    /// caller must step frames until the callback has run.
    /// </summary>
    private static void Rerun(UpdateFixture f, Action done)
    {
        ResourcesManager manager = ResourcesManager.GetInstance();
        manager.StartRoutine(manager.Initialize(done));
    }

    /// <summary>
    /// An empty Diff proves only that the two lists agree on tokens, so the bytes of each file the
    /// server lists are compared as well. Extra local files do not fail it.
    /// </summary>
    private static void AssertSameAsServer(UpdateFixture f)
    {
        var server = new VeskLanguage(File.ReadAllText(Path.Combine(f.ServerDir, "version.txt")));
        var local = new VeskLanguage(File.ReadAllText(Path.Combine(f.DownloadDir, "version.txt")));
        Assert.Empty(local.Diff(server));
        foreach (string key in server.mDictionary.Keys)
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.ServerDir, key)), File.ReadAllBytes(Path.Combine(f.DownloadDir, key)));
    }

    /// <summary>
    /// Gives an empty array while no list exists yet, so a test can poll it from the first frame of
    /// a run.
    /// </summary>
    private static string[] Listed(UpdateFixture f)
    {
        string path = Path.Combine(f.DownloadDir, "version.txt");
        return File.Exists(path) ? [.. new VeskLanguage(File.ReadAllText(path)).mDictionary.Keys] : [];
    }

    /// <summary>
    /// The phases build on each other: each starts from the download folder and lists the one
    /// before it left behind.
    /// </summary>
    [Fact]
    public void First_run_update_of_two_files_server_down_and_a_corrupt_file()
    {
        using var f = new UpdateFixture();
        BuildGame(f, "1");
        f.Build("pics/space", "space 1");
        // The packaged folder and the server get the same content, so the first run has no file to
        // fetch and asks only for the descriptor and the list.
        f.Publish(packaged: true);
        Directory.CreateDirectory(f.ServerRoot);
        using var nginx = new NginxServer(f.ServerRoot);
        UpdateFixture.UseServer(nginx.BaseUrl);

        f.Boot();
        f.StepUntil(() => f.InMainGame, "the first run");
        Assert.Equal(["/version1.0/Linux/update.json", "/version1.0/Linux/version.txt"], nginx.Requests());

        // Two files change.
        BuildGame(f, "2");
        f.Publish(packaged: false);
        // Taken before the rerun starts, so that Skip(seen) leaves just the requests of this
        // update.
        int seen = nginx.Requests().Length;
        bool done = false;
        Rerun(f, () => done = true);
        f.StepUntil(() => done, "the update of two files");
        // The descriptor and the list are requested on each run; without them the bundle requests
        // remain. They are sorted below because downloads overlap and may arrive in either order.
        string[] fetched = [.. nginx.Requests().Skip(seen).Where(r => !r.EndsWith(".json", StringComparison.Ordinal) && !r.EndsWith(".txt", StringComparison.Ordinal))];
        Assert.Equal(["/version1.0/Linux/ab_data", "/version1.0/Linux/ab_lua"], fetched.Order());
        AssertSameAsServer(f);

        // The server goes down: the retry dialog; after it is back, the retry goes through.
        nginx.Stop();
        // Without this reset the flag from the previous phase would end the wait for the retry at
        // once.
        done = false;
        Rerun(f, () => done = true);
        f.StepUntil(() => f.Dialog != null, "the retry dialog");
        Assert.Equal("请检查网络", f.Dialog!.mlabelMessage!.text);
        nginx.Start();
        // The retry carries on the same Initialize call: the callback given to Rerun before the
        // failure is the one that ends the next wait.
        f.Dialog.mBtnYes!.onClick.Invoke();
        f.StepUntil(() => done, "the retry");

        // A file whose bytes do not match its token fails and is fetched again on the retry.
        f.Build("pics/space", "space 3");
        f.Publish(packaged: false);
        // Written after Publish, so the list still holds the token of "space 3" while the served
        // bytes hash to something else.
        File.WriteAllText(Path.Combine(f.ServerDir, "pics", "space"), "corrupted on the server");
        done = false;
        Rerun(f, () => done = true);
        f.StepUntil(() => f.Dialog != null, "the download failure dialog");
        Assert.Equal("资源下载失败", f.Dialog!.mlabelMessage!.text);
        // The failed download must leave the earlier good copy in place, not an empty or corrupt
        // file.
        Assert.Equal("space 1", f.Local("pics/space"));
        // Publishing again puts the built bytes back over the corrupted file, so the token and the
        // content match for the retry.
        f.Publish(packaged: false);
        seen = nginx.Requests().Length;
        f.Dialog.OnClickYes();
        f.StepUntil(() => done, "the retry after the repair");
        Assert.Equal(["/version1.0/Linux/pics/space"], nginx.Requests().Skip(seen).Where(r => r.Contains("pics", StringComparison.Ordinal)));
        Assert.Equal("space 3", f.Local("pics/space"));
        AssertSameAsServer(f);
    }

    [Fact]
    public void A_connection_cut_mid_file_fails_the_run_and_the_retry_fetches_only_what_is_missing()
    {
        using var f = new UpdateFixture();
        BuildGame(f, "1");
        f.Publish(packaged: true);
        // A fixed seed gives the same file contents on each run of the test.
        var random = new Random(7);
        for (int i = 0; i < 12; i++)
        {
            // Only b06 is long enough to reach the cut at 1,000,000 bytes; the eleven other files
            // together make 220,000.
            byte[] data = new byte[i == 6 ? 3_000_000 : 20_000];
            random.NextBytes(data);
            string path = Path.Combine(f.Built, "blobs", "b" + i.ToString("00"));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        // Nothing goes to the packaged folder here, so all twelve blobs have to come over the
        // network.
        f.Publish(packaged: false);
        using var nginx = new NginxServer(f.ServerRoot);
        using var proxy = new TcpProxy(nginx.Port);
        // The client talks to the proxy, while the requests are still counted at nginx behind it.
        UpdateFixture.UseServer(proxy.BaseUrl);
        // b06 is held at the cut until another file is recorded, so the run always has finished files
        // to keep (under load the small files could otherwise still be in flight when b06 fails).
        var cutMayHappen = new TaskCompletionSource();
        proxy.CutNext(100, 1_000_000, cutMayHappen.Task);

        f.Boot();
        f.StepUntil(() => Listed(f).Any(k => k.StartsWith("blobs/", StringComparison.Ordinal)), "a small file recorded while b06 waits at the cut");
        // Still zero shows that the cut waited for the task; releasing it earlier could leave the
        // run with no finished file to keep.
        Assert.Equal(0, proxy.Cuts);
        cutMayHappen.SetResult();
        f.StepUntil(() => f.Dialog != null, "the download failure dialog");
        Assert.True(proxy.Cuts >= 1);
        var local = new VeskLanguage(File.ReadAllText(Path.Combine(f.DownloadDir, "version.txt")));
        // The cut file must be missing from both the list and the disk, or the retry could take a
        // partial file for a finished one.
        Assert.False(local.mDictionary.ContainsKey("blobs/b06"));
        Assert.False(File.Exists(Path.Combine(f.DownloadDir, "blobs", "b06")));
        string[] finished = [.. local.mDictionary.Keys.Where(k => k.StartsWith("blobs/", StringComparison.Ordinal))];
        Assert.NotEmpty(finished);

        // Disarms the connections of the first run too: the client keeps some of them for the retry.
        proxy.CutNext(0, 0);
        // Noted before the click, so the requests counted below belong to the retry alone.
        int seen = nginx.Requests().Length;
        f.Dialog!.OnClickYes();
        f.StepUntil(() => f.InMainGame, "the main scene after the retry");
        string[] again = [.. nginx.Requests().Skip(seen).Where(r => r.Contains("/blobs/", StringComparison.Ordinal))];
        Assert.Contains("/version1.0/Linux/blobs/b06", again);
        // No finished file is asked for again, and the count below must be exactly the rest: with
        // 4 finished, 8 requests. The count also catches a file requested twice.
        Assert.Empty(again.Intersect(finished.Select(k => "/version1.0/Linux/" + k)));
        Assert.Equal(12 - finished.Length, again.Length);
        Assert.Equal(1, proxy.Cuts);
        AssertSameAsServer(f);
        // Searches all subfolders, since the temporary file of a nested download may lie beside
        // its target.
        Assert.Empty(Directory.GetFiles(f.DownloadDir, "*" + WebRequest.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void The_player_killed_five_times_mid_download_ends_with_every_file_whole_and_the_new_scripts_running()
    {
        string root = Directory.CreateTempSubdirectory("orin-kill-").FullName;
        try
        {
            string game = Path.Combine(root, "tessel");
            // Works on a copy because the test edits Main.lua. Build output that came along with
            // the sample is deleted next, so the bundles come from this run.
            TestFolders.CopyTree(Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel"), game);
            foreach (string generated in new[] { Path.Combine(game, "build"), Path.Combine(game, "app", "Data", "StreamingAssets") })
            {
                if (Directory.Exists(generated)) Directory.Delete(generated, recursive: true);
            }
            string packaged = Path.Combine(game, "app", "Data", "StreamingAssets", "Linux");
            string serverRoot = Path.Combine(root, "server");
            string built = Path.Combine(root, "built");
            GameSettings.Load(game).Apply();
            BundleBuilder.Build(game, built, "Linux", OrinGlobal.AssetBundlesSecret());
            // This publish fills the packaged folder too. The second one below leaves it alone, so
            // the player starts with the old scripts and has an update to do.
            ResourcePublisher.Publish(new PublishOptions { SourceDir = built, OutDir = serverRoot, Version = "1.0", Platform = "Linux", PackagedDir = packaged });

            // The server's version: new scripts and enough data that a download takes a while.
            string main = Path.Combine(game, "Lua", "Game", "Main.lua");
            // Replace changes nothing if the exact text "function StartGame()" is not in the
            // sample; the marker would then never be logged and the final run would time out.
            File.WriteAllText(main, File.ReadAllText(main).Replace("function StartGame()", "function StartGame()\n    print('update marker v2')", StringComparison.Ordinal));
            // Cleared so that no file of the first build is published again with the second.
            Directory.Delete(built, recursive: true);
            BundleBuilder.Build(game, built, "Linux", OrinGlobal.AssetBundlesSecret());
            var random = new Random(11);
            for (int i = 0; i < 24; i++)
            {
                // 24 files of 200,000 bytes make 4.8 MB. At 4096 bytes per 4 ms one file is 49
                // chunks, about 0.2 s, which leaves time for a kill to fall inside the download.
                byte[] data = new byte[200_000];
                random.NextBytes(data);
                Directory.CreateDirectory(Path.Combine(built, "extra"));
                File.WriteAllBytes(Path.Combine(built, "extra", "e" + i.ToString("00")), data);
            }
            ResourcePublisher.Publish(new PublishOptions { SourceDir = built, OutDir = serverRoot, Version = "1.0", Platform = "Linux" });
            string serverDir = Path.Combine(serverRoot, "version1.0", "Linux");

            using var nginx = new NginxServer(serverRoot);
            using var proxy = new TcpProxy(nginx.Port) { ChunkSize = 4096, ChunkDelay = TimeSpan.FromMilliseconds(4) };
            string user = Path.Combine(root, "user");
            string cache = Path.Combine(root, "cache");
            // The user and cache folders are shared by the six runs, so each run has to resume
            // from whatever the kill before it left here.
            string download = Path.Combine(cache, "abdoc", "version1.0", "Linux");
            var kills = new Random(5);
            // Counts the kills that left some but not all of the extra files listed. The check
            // after the loop fails if there were none, as the test would then have proved little.
            int partial = 0;
            for (int run = 0; run < 5; run++)
            {
                using Process player = StartPlayer(game, proxy.BaseUrl, user, cache, Path.Combine(root, $"kill{run}.log"));
                // The upper bound is exclusive: 400 to 1599 ms. The seed fixes the delays, but
                // where a kill lands still depends on the speed of the machine.
                Thread.Sleep(kills.Next(400, 1600));
                player.Kill(entireProcessTree: true);
                // The files are read only after the process has ended, so that it is not still
                // writing them during the check.
                player.WaitForExit(10_000);
                AssertNoHalfFiles(download, serverDir);
                string list = Path.Combine(download, "version.txt");
                // A missing list counts as zero extras; a kill may come before the first list is
                // written.
                int extras = File.Exists(list) ? new VeskLanguage(File.ReadAllText(list)).mDictionary.Keys.Count(k => k.StartsWith("extra/", StringComparison.Ordinal)) : 0;
                if (extras is > 0 and < 24) partial++;
            }
            Assert.True(partial > 0, "no kill fell between two downloaded files");
            Assert.True(nginx.Requests().Count(r => r.Contains("/extra/", StringComparison.Ordinal)) > 0, "no download was under way when the player was killed");

            string log = Path.Combine(root, "final.log");
            using (Process player = StartPlayer(game, proxy.BaseUrl, user, cache, log))
            {
                var clock = Stopwatch.StartNew();
                // The marker is printed by the new scripts, so seeing it means the update went
                // through and the new bundle was loaded.
                while (!(File.Exists(log) && ReadShared(log).Contains("LUA: update marker v2", StringComparison.Ordinal)))
                {
                    // Fails early if the player exits or 60 seconds pass, and shows the last 25
                    // log lines without the analytics ones.
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60) && !player.HasExited, "the final run did not start the new scripts:\n" + (File.Exists(log) ? string.Join("\n", ReadShared(log).Split('\n').Where(l => !l.Contains("analytics", StringComparison.Ordinal)).TakeLast(25)) : ""));
                    Thread.Sleep(50);
                }
                player.Kill(entireProcessTree: true);
                player.WaitForExit(10_000);
            }
            var server = new VeskLanguage(File.ReadAllText(Path.Combine(serverDir, "version.txt")));
            var local = new VeskLanguage(File.ReadAllText(Path.Combine(download, "version.txt")));
            Assert.Empty(local.Diff(server));
            // Downloads can be fetched again: they go to the cache folder, not among the user's data.
            Assert.False(Directory.Exists(Path.Combine(user, "abdoc")));
            foreach (string key in server.mDictionary.Keys)
                Assert.Equal(MD5.HashData(File.ReadAllBytes(Path.Combine(serverDir, key))), MD5.HashData(File.ReadAllBytes(Path.Combine(download, key))));
        }
        finally
        {
            // An exception thrown here would replace the failure of the test itself, so an
            // IOException from the clean-up is dropped.
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// The caller owns the returned process and must kill and dispose it. Each path is passed as
    /// its own argument, so spaces in it need no quoting.
    /// </summary>
    private static Process StartPlayer(string game, string server, string user, string cache, string log)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--headless", "--dt", "0.0166", "--server", server, "--user-data", user, "--cache-dir", cache, "--log", log })
            start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // The output is read and thrown away: with redirected streams that nobody reads, the
        // player would block once a pipe is full.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    // Whatever the local list names is whole on disk and matches the server.
    private static void AssertNoHalfFiles(string download, string serverDir)
    {
        string list = Path.Combine(download, "version.txt");
        // Without a list nothing is claimed to be downloaded, so there is nothing to check.
        if (!File.Exists(list)) return;
        var server = new VeskLanguage(File.ReadAllText(Path.Combine(serverDir, "version.txt")));
        foreach (var (key, token) in new VeskLanguage(File.ReadAllText(list)).mDictionary)
        {
            // An entry whose token is not the server's belongs to the older version and is
            // skipped; for instance ab_lua keeps its packaged token until the update of it is
            // recorded.
            if (!server.mDictionary.TryGetValue(key, out string? serverToken) || serverToken != token) continue;
            string path = Path.Combine(download, key);
            Assert.True(File.Exists(path), key + " is listed but missing");
            // The token is the MD5 of the file as 32 lowercase hex digits, so a truncated file
            // cannot match it.
            Assert.Equal(token, Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(path))));
        }
    }

    /// <summary>
    /// The player still has the log open for writing. File.ReadAllText shares the file for reading
    /// only and can fail then, so the stream is opened with ReadWrite sharing.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
