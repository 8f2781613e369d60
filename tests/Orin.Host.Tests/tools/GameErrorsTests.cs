/*
 * Tests how GameErrors collects failures, writes report files and feeds ErrorOverlay. Each test
 * installs GameErrors, with a report directory or null, and boots a BootFixture, mostly with a
 * script whose tick throws. It then steps frames or logs errors and looks at the error list, the
 * files and the overlay's rows. GameErrors, the overlay's clipboard, its first scene and the app
 * key are static, so they are reset or put back after each test.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The one error path: script errors, host exceptions at the frame and resource failures
/// are folded, reported in files and shown in the overlay.</summary>
public sealed class GameErrorsTests : IDisposable
{
    /// <summary>
    /// Fails in every tick, with the same message each time, which is what makes the errors fold
    /// into one.
    /// </summary>
    private const string TickFails = BootFixture.RecordingGlobals + "function TickGame(dt) error('tick broke') end";

    /// <summary>
    /// A new name for each test instance keeps the file counts below free of other tests' reports.
    /// </summary>
    private readonly string m_reports = Path.Combine(Path.GetTempPath(), "orin-reports-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initializers run before the constructor and the test body, so this holds the key as it
    /// was before a test replaces it.
    /// </summary>
    private readonly string m_key = OrinGlobal.APP_KEY;

    public GameErrorsTests()
    {
        GameErrors.Reset();
    }

    public void Dispose()
    {
        GameErrors.Reset();
        ErrorOverlayKeys.Clipboard = null;
        OrinGlobal.APP_KEY = m_key;
        // The directory is missing when a test installed GameErrors with null, and Delete would
        // throw on that.
        if (Directory.Exists(m_reports)) Directory.Delete(m_reports, recursive: true);
    }

    [Fact]
    public void A_script_error_every_frame_is_one_error_with_a_count_and_one_report_without_secrets()
    {
        OrinGlobal.APP_KEY = "verysecretappkey9876";
        using var f = new BootFixture("return function() return true end", TickFails);
        GameErrors.Install(m_reports);
        f.Boot();
        f.Step(10);
        // Ten steps raise the error ten times, yet there is a single entry; repeats only raise its
        // Count.
        GameError error = Assert.Single(GameErrors.Errors);
        Assert.True(error.Count >= 10, $"counted {error.Count}");
        Assert.EndsWith("tick broke", error.Message);
        Assert.StartsWith("stack traceback:", error.Traceback);
        string report = File.ReadAllText(Assert.Single(Directory.GetFiles(m_reports)));
        // The expected path is put together from the report directory and the file's own name, so
        // this holds only if the report lies directly in m_reports.
        Assert.Equal(error.ReportPath, Path.Combine(m_reports, Path.GetFileName(error.ReportPath!)));
        Assert.Contains("error:\n  Game.lua:", report);
        Assert.Contains("traceback:\n  stack traceback:", report);
        Assert.Contains("game: ", report);
        Assert.Contains("player: Orin ", report);
        // Masking keeps the last four characters, so verysecretappkey9876 becomes ***9876: enough
        // to tell two keys apart without giving the key.
        Assert.Contains("  APP_KEY = ***9876", report);
        Assert.DoesNotContain("verysecretappkey9876", report);
        // The log's tail ends with what led to the error.
        Assert.Contains("log (last ", report);
        Assert.Contains("  Info\t当前渠道 >>>>>>>>> GameStore", report);
        Assert.Empty(Directory.GetFiles(m_reports, "*.tmp"));
    }

    [Fact]
    public void Host_exceptions_and_resource_failures_take_the_same_path_and_reports_are_bounded_per_run()
    {
        using var f = new BootFixture("return function() return true end");
        GameErrors.Install(m_reports);
        f.Boot();
        Log.Exception(new InvalidOperationException("host broke"));
        // The frame handler follows a host exception with the script's traceback: one error, one report.
        Log.Error("Lua traceback:\nstack traceback:\n\t[C]: in function 'Tick'");
        // The JSON stops after the colon, so parsing fails at load; Load then returns null and the
        // parser's message becomes the second error.
        Resources.RegisterTemplate("Broken", "{ \"name\": ");
        Assert.Null(Resources.Load("Broken"));
        GameError[] errors = GameErrors.Errors;
        Assert.Equal(LogLevel.Exception, errors[0].Level);
        Assert.Equal("InvalidOperationException: host broke", errors[0].Message);
        // The traceback logged after the exception is joined to the first error, and its report
        // file holds it as well. It makes no entry of its own, which is why the broken template is
        // at index 1.
        Assert.EndsWith("Lua traceback:\nstack traceback:\n\t[C]: in function 'Tick'", errors[0].Traceback);
        Assert.Contains("in function 'Tick'", File.ReadAllText(errors[0].ReportPath!));
        Assert.StartsWith("Template 'Broken' couldn't be loaded: line 1, column ", errors[1].Message);
        // Different texts keep these from folding. With the two errors before them the list
        // reaches ReportsPerRun + 7, while the files stop at ReportsPerRun and the last error has
        // no report path.
        for (int i = 0; i < GameErrors.ReportsPerRun + 5; i++) Log.Error("distinct " + i);
        Assert.Equal(GameErrors.ReportsPerRun, Directory.GetFiles(m_reports).Length);
        Assert.Equal(GameErrors.ReportsPerRun + 7, GameErrors.Errors.Length);
        Assert.Null(GameErrors.Errors[^1].ReportPath);
    }

    /// <summary>
    /// One overlay goes through its whole life here: shown, copied from, dismissed, shown again for
    /// another error, and closed by a reload that works.
    /// </summary>
    [Fact]
    public void The_overlay_shows_the_error_and_its_keys_dismiss_copy_and_reload_the_fixed_script()
    {
        using var f = new BootFixture("return function() return true end", TickFails);
        GameErrors.Install(m_reports);
        var clipboard = new FakeClipboard();
        ErrorOverlayKeys.Clipboard = clipboard;
        ErrorOverlay overlay = ErrorOverlay.Install();
        f.Boot();
        f.Step(3);
        // The rows run from the heading with the count through message and traceback to the line
        // of keys, which stays last.
        string[] rows = overlay.Rows;
        Assert.StartsWith("Script error (happened ", rows[0]);
        Assert.EndsWith("tick broke", rows[1]);
        Assert.Equal("stack traceback:", rows[2]);
        Assert.Equal(ErrorOverlay.KeysLine, rows[^1]);
        Assert.Contains(rows, r => r.StartsWith("report: " + m_reports, StringComparison.Ordinal));

        // Control is held down over the frames in which C is pressed, and let go only after them;
        // otherwise C would arrive without its modifier.
        f.Input.KeyDown(KeyCode.LeftControl);
        f.Input.KeyPress(KeyCode.C);
        f.Step(2);
        f.Input.KeyUp(KeyCode.LeftControl);
        Assert.Contains("tick broke", clipboard.Text);
        Assert.Contains("stack traceback:", clipboard.Text);
        Assert.Contains("copied to the clipboard", overlay.Rows);

        // Dismissed, the same error going on does not bring it back; another error does.
        f.Input.KeyPress(KeyCode.Escape);
        f.Step(3);
        Assert.False(overlay.Visible);
        Log.Error("something else");
        f.Step();
        Assert.True(overlay.Visible);
        Assert.Equal("something else", overlay.Rows[1]);

        // Fixed on disk and reloaded: the game goes on and the overlay closes.
        f.WriteScript("Game.lua", BootFixture.RecordingGlobals + "ticks = 0\nfunction TickGame(dt) ticks = ticks + 1 end");
        // The script was written moments ago, so a coarse file clock could give both versions the
        // same time. Five seconds ahead makes the new one clearly later.
        File.SetLastWriteTimeUtc(Path.Combine(f.Root, "Lua", "Game.lua"), DateTime.UtcNow.AddSeconds(5));
        f.Input.KeyPress(KeyCode.F5);
        f.Step(4);
        Assert.False(overlay.Visible, string.Join("\n", overlay.Rows));
        Assert.Contains("reloaded script module 'Game'", f.Log.Texts(LogLevel.Info));
        // The fixed script sets ticks to 0 when it runs, so the value counts frames since the
        // reload. Two of the four steps are enough, which leaves room for the reload itself.
        Assert.True(int.Parse(f.Eval("ticks")!, System.Globalization.CultureInfo.InvariantCulture) >= 2);
    }

    [Fact]
    public void F6_restarts_the_game_from_its_first_scene_in_a_new_state()
    {
        using var f = new BootFixture("return function() return true end", TickFails);
        GameErrors.Install(null);
        ErrorOverlay overlay = ErrorOverlay.Install();
        string first = ErrorOverlay.FirstScene;
        // FirstScene is static, so its old value is kept above and put back in the finally block,
        // also when an assertion fails.
        ErrorOverlay.FirstScene = "MainGame";
        try
        {
            f.Boot();
            LuaState before = wLua.L!;
            f.Step(2);
            Assert.True(overlay.Visible);
            f.Input.KeyPress(KeyCode.F6);
            f.Step(2);
            // The handle of the old Lua state is zero once it is closed, so the restart must not
            // leave it open beside the new one.
            Assert.Equal(IntPtr.Zero, before.L);
            // Starting again takes several frames. The limit of 20 turns a start that never
            // finishes into a failed assertion instead of an endless loop.
            for (int i = 0; i < 20 && !EntryPoint.Instance.m_bInited; i++) f.Step();
            Assert.True(EntryPoint.Instance.m_bInited);
            Assert.NotSame(before, wLua.L);
            Assert.Contains("StartGame", f.TakeCalls());
            // A start logs this line once, so two of them mean the first boot and one restart.
            Assert.Equal(2, f.Log.Texts(LogLevel.Info).Count(t => t.StartsWith("当前渠道", StringComparison.Ordinal)));
        }
        finally
        {
            ErrorOverlay.FirstScene = first;
        }
    }

    /// <summary>
    /// Keeps copied text in memory, so the test can read it back and the machine's clipboard is
    /// left alone.
    /// </summary>
    private sealed class FakeClipboard : IClipboard
    {
        public string Text = "";
        public bool Available => true;
        public string Unavailable => "";
        public string GetText() => Text;
        public void SetText(string text) => Text = text;
    }
}
