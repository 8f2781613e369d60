/*
 * Checks how FrameDriver and Engine run frames: how many, with what frame time, when frames are
 * presented, and how a run ends. Most tests hang a callback on a Probe, which acts in its update
 * by looking at Time.frameCount, then let FrameDriver.Run go until MaxFrames, a quit or a close
 * request. Setting FixedDelta gives frame times that do not depend on the clock; leaving it out
 * paces frames in real time. The last tests call Step directly to check hook order and the refusal
 * of nested calls.
 */
namespace Orin.Engine.Tests;

public sealed class FrameTests : EngineTest
{
    [Fact]
    public void The_frame_driver_runs_fixed_frames_and_quits_through_the_quit_path()
    {
        Probe.Make("p");
        // Drops what creating the probe has written, so the journal holds only entries from the
        // run.
        Journal.Clear();
        int frames = new FrameDriver { FixedDelta = 0.02f, MaxFrames = 3 }.Run();
        Assert.Equal(3, frames);
        Assert.Equal(3, Time.frameCount);
        Assert.Equal(0.06f, Time.time, 1e-5f);
        Assert.Equal(3, Backend.FramesRendered);
        Assert.False(Engine.isRunning);
        Assert.False(Application.isPlaying);
        Assert.Equal(["p.OnApplicationQuit", "p.OnDisable", "p.OnDestroy"], Journal.Entries.TakeLast(3));
        // Run has shut the engine down by the time it returns, so a further step has to throw.
        Assert.Throws<InvalidOperationException>(() => Engine.Step(0.1f));
    }

    [Fact]
    public void A_frame_held_back_by_the_window_is_shown_before_the_driver_waits_for_the_frame_rate()
    {
        // 5 frames a second leave each headless frame a wait of most of 200 ms
        Application.targetFrameRate = 5;
        Assert.Equal(2, new FrameDriver { MaxFrames = 2 }.Run());
        Assert.Equal(2, Backend.Presents);
    }

    [Fact]
    public void A_wait_left_out_of_a_frame_does_not_count_in_the_next_frames_time()
    {
        // Without leaving it out the second frame would count the whole wait (its time capped at 1 s).
        Application.targetFrameRate = 1000;
        var deltas = new List<float>();
        var p = Probe.Make("p");
        p.onUpdate = _ =>
        {
            deltas.Add(Time.deltaTime);
            if (Time.frameCount == 1)
            {
                // The sleep really passes, and LeaveOut tells the driver to take the same span off
                // the next frame's time.
                Thread.Sleep(600);
                FrameDriver.LeaveOut(TimeSpan.FromMilliseconds(600));
            }
        };
        // The cap is raised to 1 s on purpose: one below 0.5 s would satisfy the check even if the
        // wait had been counted.
        new FrameDriver { MaxFrames = 2, MaxRealDelta = 1f }.Run();
        Assert.Equal(2, deltas.Count);
        Assert.True(deltas[1] < 0.5f, $"the second frame counted {deltas[1]} s");
    }

    [Fact]
    public void Unpaced_frames_are_not_shown_early()
    {
        new FrameDriver { FixedDelta = 0.02f, MaxFrames = 3 }.Run();
        // Compare the paced run above, which presents once per frame: with no wait to come, there
        // is no reason to present ahead.
        Assert.Equal(0, Backend.Presents);
    }

    [Theory]
    [InlineData(false, true, 1)] // real time, the boot ends at frame 5: collected once, after frame 15
    [InlineData(true, true, 0)] // fixed frame times (tests, benches): never
    [InlineData(false, false, 0)] // a boot that does not end: never
    public void The_boots_garbage_is_collected_once_some_frames_after_the_game_has_started(bool fixedTimes, bool bootEnds, int expected)
    {
        Application.targetFrameRate = 1000;
        var seen = new List<int>();
        var p = Probe.Make("p");
        p.onUpdate = _ =>
        {
            // The count is read during the update, before the frame is over, so a collection after
            // frame 15 first shows in frame 16, at index 15.
            seen.Add(FrameDriver.bootCollections);
            if (bootEnds && Time.frameCount == 5)
                FrameDriver.booting = false;
        };
        // The counter is static and may already have counted earlier runs, so only the difference
        // is checked.
        int before = FrameDriver.bootCollections;
        int gen2 = GC.CollectionCount(2);
        FrameDriver.booting = true;
        // Thirty frames run well past frame 15, so a second collection would show up in the
        // difference too.
        new FrameDriver { FixedDelta = fixedTimes ? 0.01f : null, MaxFrames = 30 }.Run();
        Assert.Equal(expected, FrameDriver.bootCollections - before);
        if (expected == 1)
        {
            Assert.True(GC.CollectionCount(2) > gen2);
            Assert.Equal(before, seen[14]); // frame 15's update
            Assert.Equal(before + 1, seen[15]); // frame 16's
        }
    }

    [Fact]
    public void Fixed_time_frames_that_wait_on_a_transfer_take_their_frame_time_in_real_time()
    {
        // a loopback server that answers 300 ms after it has read the request
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        var serving = new Thread(() =>
        {
            try
            {
                using System.Net.Sockets.TcpClient client = listener.AcceptTcpClient();
                System.Net.Sockets.NetworkStream stream = client.GetStream();
                var head = new List<byte>();
                int b;
                // Reads byte by byte until the blank line that ends the request headers, or until
                // the connection closes and ReadByte returns -1.
                while (!head.TakeLast(4).SequenceEqual("\r\n\r\n"u8.ToArray()) && (b = stream.ReadByte()) >= 0)
                    head.Add((byte)b);
                Thread.Sleep(300);
                stream.Write("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8);
            }
            catch (System.Net.Sockets.SocketException)
            {
                // the test has ended (failed) and stopped the listener
            }
        });
        serving.Start();
        try
        {
            WebRequest? request = null;
            int sentIn = 0, doneIn = 0;
            var p = Probe.Make("p");
            p.onUpdate = _ =>
            {
                // The first update sends the request; later ones poll it. The doneIn check keeps
                // the first frame that saw the answer.
                if (request is null)
                {
                    request = WebRequest.Get($"http://127.0.0.1:{port}/slow").Send();
                    sentIn = Time.frameCount;
                }
                else if (request.isDone && doneIn == 0)
                {
                    doneIn = Time.frameCount;
                    Application.Quit();
                }
            };
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // The high limit only ends the run if no answer comes; normally Quit does so much
            // earlier.
            new FrameDriver { FixedDelta = 0.05f, MaxFrames = 100_000 }.Run();
            // This bounds the frame count from above: a run of 0.35 s allows 0.35 / 0.05 + 2 = 9
            // frames. The lower bound of 5 sits just under the six frames that fill 300 ms.
            double seconds = clock.Elapsed.TotalSeconds;
            Assert.True(doneIn > 0, $"the answer did not come within {Time.frameCount} frames");
            Assert.Equal("ok", request!.text);
            // as many frames as 0.05 s frames fill the real wait, not as many as an idle loop spins
            Assert.InRange(doneIn - sentIn, 5, seconds / 0.05 + 2);
        }
        finally
        {
            // Stopping the listener also wakes a thread still waiting in AcceptTcpClient, through
            // the exception caught above, so Join does not have to use up its ten seconds.
            listener.Stop();
            serving.Join(TimeSpan.FromSeconds(10));
        }
    }

    [Fact]
    public void The_frame_driver_stops_when_the_window_asks_to_close()
    {
        var p = Probe.Make("p");
        p.onUpdate = _ =>
        {
            // The frame that asks to close still counts, so Run returns 2 and not 100, and the
            // quit callbacks run as for any other end.
            if (Time.frameCount == 2)
                Backend.RequestClose();
        };
        Assert.Equal(2, new FrameDriver { FixedDelta = 0.02f, MaxFrames = 100 }.Run());
        Assert.Contains("p.OnApplicationQuit", Journal.Entries);
    }

    [Fact]
    public void Hooks_run_after_input_before_updates_in_their_order()
    {
        Probe.Make("p");
        Journal.Clear();
        // The hook with the higher order is added first, so the result shows that order decides
        // and not registration. The touch count of 1 proves that the frame's input is in before
        // the hooks run.
        Engine.AddFrameHook(FramePhase.AfterInput, () => Journal.Add($"late hook sees touches={Orin.Engine.Input.touchCount}"), order: 10);
        Engine.AddFrameHook(FramePhase.AfterInput, () => Journal.Add("early hook"), order: -1);
        Input.TouchDown(0, Vector2.zero);
        Step();
        Assert.Equal(["early hook", "late hook sees touches=1", "p.Start", "p.Update", "p.LateUpdate"], Journal.Take());
    }

    [Fact]
    public void Application_state_and_urls()
    {
        Assert.Equal(Path.GetFullPath(DataDir), Application.dataPath);
        Assert.Equal(Path.Combine(Path.GetFullPath(DataDir), "StreamingAssets"), Application.streamingAssetsPath);
        Assert.Equal(RuntimePlatform.LinuxPlayer, Application.platform);
        Assert.Equal((1280, 720), (Screen.width, Screen.height));

        Application.OpenURL("https://example.org/update?x=1");
        Application.OpenURL("file:///etc/passwd");
        Application.OpenURL("not a url");
        // Only the web address reaches the backend. The file address and the malformed text are
        // each refused with one logged error.
        Assert.Equal(["https://example.org/update?x=1"], Backend.OpenedUrls);
        Assert.Equal(2, Recorder.Errors.Length);
    }

    [Fact]
    public void Step_is_refused_from_inside_a_frame()
    {
        var p = Probe.Make("p");
        // The inner call throws inside a callback, and the engine records the exception, so the
        // outer Step returns normally and the check reads the error list.
        p.onUpdate = _ => Engine.Step(0.1f);
        Step();
        Assert.Contains(Recorder.Errors, e => e.Contains("inside a frame", StringComparison.Ordinal));
        Assert.Throws<InvalidOperationException>(() => Engine.Start(new EngineOptions()));
    }
}
