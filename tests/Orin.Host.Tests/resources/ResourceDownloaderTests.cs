/*
 * Checks how downloads are scheduled and counted, and how the message box, the progress text and
 * the local-mode bootstrap behave. The server runs in the test process and its handlers wait on
 * tasks that the test completes, so the test decides when a response ends, while frames advance
 * only through Step and StepUntil. The downloader and the manager are reached through GetInstance
 * and the settings are static, so each test creates its UpdateFixture first and then sets the
 * server address.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class ResourceDownloaderTests
{
    private const string Dir = "/version1.0/Linux/";

    [Fact]
    public void Five_requests_in_flight_one_started_per_frame_and_the_progress_counts_partial_transfers()
    {
        using var f = new UpdateFixture();
        using var server = new LoopbackHttpServer();
        OrinGlobal.m_baseDownloadResourceURL = server.BaseUrl + "/";
        server.Text(Dir + "version.txt", string.Concat(Enumerable.Range(0, 6).Select(i => $"f{i} = token{i}\n")));
        // One gate per file holds its response open, so no transfer can end before the test opens
        // its gate.
        var gates = Enumerable.Range(0, 6).Select(_ => new TaskCompletionSource()).ToArray();
        var halfSent = new TaskCompletionSource();
        for (int i = 0; i < 6; i++)
        {
            // A for loop has a single variable shared by the lambdas; without this copy the
            // handlers would read 6 later and index past the gates.
            int n = i;
            server.Handle(Dir + "f" + n, async c =>
            {
                if (n == 2)
                {
                    // Only f2 declares its length, so only it can count as a fraction: 50 of 100
                    // bytes is 0.5. The flush sends that half before the handler waits.
                    c.Response.ContentLength = 100;
                    await c.Response.Body.WriteAsync(new byte[50]);
                    await c.Response.Body.FlushAsync();
                    halfSent.TrySetResult();
                }
                await gates[n].Task;
                await c.Response.Body.WriteAsync(new byte[n == 2 ? 50 : 10]);
            });
        }
        ResourceDownloader downloader = ResourceDownloader.GetInstance();
        bool? result = null;
        // This only starts the routine; result stays null until a later frame calls back.
        downloader.StartRoutine(downloader.UpdateResources(ok => result = ok));

        var inFlight = new List<int>();
        var clock = Stopwatch.StartNew();
        while (server.Requests.Count(r => r.Path.StartsWith(Dir + "f", StringComparison.Ordinal)) < 5 && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The gates are all closed, so nothing can finish and the count can only grow by the
            // requests started in this frame.
            int before = downloader.InFlightCount;
            f.Step();
            Assert.True(downloader.InFlightCount - before <= 1, "two requests started in one frame");
            inFlight.Add(downloader.InFlightCount);
            Thread.Sleep(2);
        }
        // Ten more frames give a sixth request the chance to appear if the limit of five were not
        // kept.
        for (int i = 0; i < 10; i++)
        {
            f.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(5, downloader.InFlightCount);
        Assert.Equal(1, downloader.PendingCount);
        Assert.DoesNotContain(server.Requests, r => r.Path == Dir + "f5");
        // Nothing finished, f2 half way, the rest at 0 (its length unknown or nothing yet): 0.5 / 6.
        f.StepUntil(() => Math.Abs(downloader.GetRequestProgress() - 0.5f / 6f) < 1e-4f, "the first partial progress " + downloader.GetRequestProgress());

        gates[0].SetResult();
        gates[1].SetResult();
        // Two finished transfers free two places but only f5 is waiting: 5 - 2 + 1 = 4 in flight
        // and none pending.
        f.StepUntil(() => downloader.InFlightCount == 4 && downloader.PendingCount == 0 && halfSent.Task.IsCompleted, "two finished, the sixth started");
        // Finished 2, f2 half way, f3 to f5 at 0: (2 + 0.5) / 6.
        f.StepUntil(() => Math.Abs(downloader.GetRequestProgress() - 2.5f / 6f) < 1e-4f, "the partial progress " + downloader.GetRequestProgress());

        // The first two gates are already completed, and SetResult would throw on them.
        foreach (var gate in gates) gate.TrySetResult();
        f.StepUntil(() => result != null, "the end of the run");
        Assert.True(result);
        // The progress drops back to 0 after the run instead of staying at 1.
        Assert.Equal(0f, downloader.GetRequestProgress());
        var local = new VeskLanguage(File.ReadAllText(Path.Combine(f.DownloadDir, "version.txt")));
        Assert.Equal(6, local.mDictionary.Count);
    }

    [Fact]
    public void An_equal_list_sends_no_file_request_and_reports_success_in_the_frame_of_the_list()
    {
        using var f = new UpdateFixture();
        using var server = new LoopbackHttpServer();
        OrinGlobal.m_baseDownloadResourceURL = server.BaseUrl + "/";
        server.Text(Dir + "version.txt", "Linux = abc\n");
        Directory.CreateDirectory(f.DownloadDir);
        // The byte order mark must not become part of the first key, or "Linux" would look like a
        // new file and be fetched.
        File.WriteAllText(Path.Combine(f.DownloadDir, "version.txt"), "\uFEFFLinux = abc\n");
        ResourceDownloader downloader = ResourceDownloader.GetInstance();
        bool? result = null;
        int frameOfResult = -1;
        downloader.StartRoutine(downloader.UpdateResources(ok =>
        {
            result = ok;
            frameOfResult = Time.frameCount;
        }));
        f.StepUntil(() => result != null, "the result");
        Assert.True(result);
        // The one request is the list itself; UpdateResources is called directly here, so no
        // descriptor is asked for.
        Assert.Single(server.Requests);
        Assert.Contains("开始下载资源  0", f.Log.Texts(LogLevel.Info));
        Assert.Equal(Time.frameCount, frameOfResult);
        Assert.Equal("abc", GameLuaInterface.LocalResourceVersion());
    }

    [Fact]
    public void The_panel_shows_two_decimals_and_the_dialog_answers_once_whatever_labels_it_has()
    {
        using var f = new UpdateFixture();
        Assert.Equal("62.50%", UIResourcesUpdate.Percent(0.625f));
        Assert.Equal("100.00%", UIResourcesUpdate.Percent(1f));
        Assert.Equal("0.00%", UIResourcesUpdate.Percent(0f));
        // Traditional Chinese falls back to English; Chinese and simplified Chinese give
        // "Chinese".
        Assert.Equal("English", UpdateGameResources.FallbackLanguage(SystemLanguage.ChineseTraditional));
        Assert.Equal("Chinese", UpdateGameResources.FallbackLanguage(SystemLanguage.ChineseSimplified));
        Assert.Equal("Chinese", UpdateGameResources.FallbackLanguage(SystemLanguage.Chinese));

        ResourcesManager manager = ResourcesManager.GetInstance();
        var answers = new List<bool>();
        UIMessageBox box = manager.ShowMessageBox("question", "yes", answers.Add)!;
        // The answer must not depend on the labels, so one is removed before the buttons are used.
        box.mlabelBtnNo = null;
        box.OnClickNo();
        // The second click comes before a frame has passed, while the box may still be there; only
        // the first answer, false, may be reported.
        box.OnClickYes();
        f.Step();
        Assert.Equal([false], answers);
        Assert.Null(f.Dialog);

        // With no callback the click still has to close the box.
        UIMessageBox silent = manager.ShowMessageBox("question", "yes", null)!;
        silent.OnClickYes();
        f.Step();
        Assert.Null(f.Dialog);
    }

    [Fact]
    public void A_press_and_release_on_the_yes_button_answers_through_the_event_system()
    {
        using var f = new UpdateFixture();
        Screen.SetSize(1280, 720);
        // The press travels through an EventSystem component, so the scene needs one before any
        // touch is sent.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var answers = new List<bool>();
        ResourcesManager.GetInstance().ShowMessageBox("question", "yes", answers.Add);
        f.Step();
        UIMessageBox box = f.Dialog!;
        Vector3[] corners = box.mBtnYes!.GetComponent<Image>()!.GetWorldCorners();
        // Corners 0 and 2 lie diagonally opposite, so their average is the centre of the button.
        var centre = new Vector2((corners[0].x + corners[2].x) / 2, (corners[0].y + corners[2].y) / 2);
        var input = (ScriptedInput)f.Input;
        input.TouchDown(0, centre);
        // Press and release are given in separate frames, so the event system sees the touch go
        // down before it goes up.
        f.Step();
        input.TouchUp(0);
        f.Step(2);
        Assert.Equal([true], answers);
        Assert.Null(f.Dialog);
    }

    [Fact]
    public void In_local_mode_the_bootstrap_makes_the_user_folder_and_completes_without_a_request()
    {
        using var f = new UpdateFixture();
        ResourcesManager.m_LoadResourcesMode = ResourceMode.Local;
        // Marks the mode as already decided; the last assertion checks that the bootstrap leaves
        // it at Local.
        ResourcesManager.ModeChosen = true;
        // No server is started for this test, so a request to this address could not bring the run
        // to the main scene.
        OrinGlobal.m_baseDownloadResourceURL = "http://127.0.0.1:1/";
        f.Boot();
        f.StepUntil(() => f.InMainGame, "the main scene");
        Assert.True(Directory.Exists(OrinGlobal.UserFilesDownloadPath()));
        Assert.Null(f.Panel);
        Assert.DoesNotContain(f.Log.Texts(LogLevel.Info), t => t.Contains("update.json", StringComparison.Ordinal));
        Assert.Equal(ResourceMode.Local, ResourcesManager.m_LoadResourcesMode);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void A_local_list_that_cannot_be_written_fails_the_run_with_a_log_line(int files)
    {
        // One file: the run's last write, made at once. Three, the second held back: the first write
        // goes to the background, and its failure ends the run before the rest arrive.
        using var f = new UpdateFixture();
        using var server = new LoopbackHttpServer();
        OrinGlobal.m_baseDownloadResourceURL = server.BaseUrl + "/";
        server.Text(Dir + "version.txt", string.Concat(Enumerable.Range(0, files).Select(i => $"f{i} = token{i}\n")));
        var held = new TaskCompletionSource();
        for (int i = 0; i < files; i++)
        {
            int n = i;
            server.Handle(Dir + "f" + n, async c =>
            {
                // f0 is answered at once. With three files, f1 and f2 stay open, so the run can
                // only end through the failed write.
                if (n > 0) await held.Task;
                await c.Response.Body.WriteAsync(new byte[10]);
            });
        }
        // A folder where the list should be: every rename over it fails.
        Directory.CreateDirectory(Path.Combine(f.DownloadDir, "version.txt"));
        ResourceDownloader downloader = ResourceDownloader.GetInstance();
        bool? result = null;
        try
        {
            downloader.StartRoutine(downloader.UpdateResources(ok => result = ok));
            f.StepUntil(() => result != null, "the end of the run");
        }
        finally
        {
            // Releases the waiting handlers even when StepUntil fails, before the server is
            // disposed.
            held.TrySetResult();
        }
        Assert.False(result);
        // Exactly one error line is expected, even with more files in the run.
        Assert.Single(f.Log.Texts(LogLevel.Error), t => t.StartsWith("the local version list cannot be written: ", StringComparison.Ordinal));
        Assert.Contains(f.Log.Texts(LogLevel.Info), t => t.StartsWith("有部分资源下载失败", StringComparison.Ordinal));
        // The downloaded file stays; only recording it has failed. The failed list write must
        // leave no temporary file either.
        Assert.True(File.Exists(Path.Combine(f.DownloadDir, "f0")));
        Assert.Empty(Directory.GetFiles(f.DownloadDir, "*.tmp"));
    }
}
