/*
 * Boots a minimal game, logs one message per level, and presses F3 and F2 to see what the overlay
 * and the frame-rate display show. Key presses are scripted and take effect as the fixture steps
 * frames, so each press is followed by steps before anything is read. GameErrors is static and is
 * therefore reset before and after the test.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The log overlay's filters and the frame-rate key.</summary>
public sealed class LogOverlayTests : IDisposable
{
    public LogOverlayTests() => GameErrors.Reset();

    public void Dispose() => GameErrors.Reset();

    [Fact]
    public void F3_steps_through_the_filters_and_F2_toggles_the_frame_rate()
    {
        using var f = new BootFixture("return function() return true end");
        GameErrors.Install(null);
        LogOverlay overlay = LogOverlay.Install();
        f.Boot();
        Log.Info("an info line");
        Log.Warning("a warning\nof two lines");
        Log.Error("an error");
        f.Input.KeyPress(KeyCode.F3);
        f.Step(2);
        Assert.Equal(LogOverlay.Filter.All, overlay.Showing);
        string[] all = overlay.Rows;
        Assert.StartsWith("log: every level", all[0]);
        Assert.Contains("Info    an info line", all);
        // A message with a line break takes two rows, the second indented and without a level.
        Assert.Equal(["Warning    a warning", "    of two lines", "Error    an error"], all[^3..]);

        f.Input.KeyPress(KeyCode.F3);
        f.Step(2);
        Assert.DoesNotContain(overlay.Rows, r => r.StartsWith("Info", StringComparison.Ordinal));
        // The continuation row has to stay with its warning, though it names no level itself.
        Assert.Contains("    of two lines", overlay.Rows);
        f.Input.KeyPress(KeyCode.F3);
        f.Step(2);
        // Row 0 is the heading, so it is skipped here.
        Assert.Equal(["Error    an error"], overlay.Rows[1..]);
        f.Input.KeyPress(KeyCode.F3);
        f.Step(2);
        // The fourth press hides the overlay, heading included.
        Assert.Empty(overlay.Rows);

        f.Input.KeyPress(KeyCode.F2);
        f.Step(2);
        SceneObject hud = SceneObject.Find(HUDFPS.ObjectName)!;
        Assert.True(hud.activeSelf);
        f.Input.KeyPress(KeyCode.F2);
        f.Step(2);
        Assert.False(hud.activeSelf);
    }
}
