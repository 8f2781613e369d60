/*
 * Feeds events to the fixture's `Input` object and reads the outcome through the static
 * `Orin.Engine.Input`, which is spelled in full to tell the two apart. Each test queues events,
 * calls Step to run a frame and then checks what that frame reports. The phases depend on how
 * events fall into frames, so the place of each Step matters as much as the events.
 */
namespace Orin.Engine.Tests;

public sealed class InputTests : EngineTest
{
    /// <summary>
    /// Joins all touches as "finger:phase" in list order, so one string comparison checks count,
    /// order and phases; no touches give "".
    /// </summary>
    private static string Touches() =>
        string.Join(" ", Orin.Engine.Input.touches.Select(t => $"{t.fingerId}:{t.phase}"));

    [Fact]
    public void Two_finger_gesture_goes_through_every_phase()
    {
        Input.TouchDown(0, new Vector2(10f, 10f));
        Input.TouchDown(1, new Vector2(50f, 50f));
        Step();
        Assert.Equal("0:Began 1:Began", Touches());

        Step();
        Assert.Equal("0:Stationary 1:Stationary", Touches());

        // Finger 1 goes from (50, 50) to (60, 45), hence the delta of (10, -5). Finger 0 gets no
        // event and stays Stationary.
        Input.TouchMove(1, new Vector2(60f, 45f));
        Step();
        Assert.Equal("0:Stationary 1:Moved", Touches());
        Assert.Equal(new Vector2(10f, -5f), Orin.Engine.Input.GetTouch(1).deltaPosition);
        Assert.Equal(new Vector2(60f, 45f), Orin.Engine.Input.GetTouch(1).position);

        Input.TouchUp(0);
        Step();
        Assert.Equal("0:Ended 1:Stationary", Touches());

        // An Ended touch is listed for one frame only. Finger 1 then sits at index 0, and GetTouch
        // takes an index, not a finger id, so GetTouch(1) throws.
        Step();
        Assert.Equal("1:Stationary", Touches());
        Assert.Equal(1, Orin.Engine.Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Orin.Engine.Input.GetTouch(1));
    }

    [Fact]
    public void A_tap_inside_one_frame_is_reported_over_two_frames()
    {
        Input.TouchDown(3, new Vector2(1f, 2f));
        Input.TouchUp(3);
        // The release of finger 3 is held back a frame so that Began is seen, and the click queued
        // behind it waits as well: button down in the second frame, up in the third.
        Input.Click(new Vector2(5f, 6f));
        Step();
        Assert.Equal("3:Began", Touches());
        Assert.False(Orin.Engine.Input.GetMouseButtonDown(0));
        Step();
        Assert.Equal("3:Ended", Touches());
        Assert.True(Orin.Engine.Input.GetMouseButtonDown(0));
        Assert.True(Orin.Engine.Input.GetMouseButton(0));
        Assert.Equal(new Vector3(5f, 6f, 0f), Orin.Engine.Input.mousePosition);
        Step();
        Assert.Equal("", Touches());
        Assert.True(Orin.Engine.Input.GetMouseButtonUp(0));
        Assert.False(Orin.Engine.Input.GetMouseButton(0));
        Step();
        Assert.False(Orin.Engine.Input.GetMouseButtonUp(0));
        Assert.Equal(0, Input.PendingCount);
    }

    [Fact]
    public void Keys_and_text()
    {
        Input.KeyDown(KeyCode.A);
        Input.Type("hé");
        Step();
        Assert.True(Orin.Engine.Input.GetKeyDown(KeyCode.A));
        Assert.True(Orin.Engine.Input.GetKey(KeyCode.A));
        Assert.Equal("hé", Orin.Engine.Input.inputString);
        Input.KeyUp(KeyCode.A);
        Step();
        Assert.True(Orin.Engine.Input.GetKeyUp(KeyCode.A));
        Assert.False(Orin.Engine.Input.GetKey(KeyCode.A));
        // Typed text lasts for a single frame.
        Assert.Equal("", Orin.Engine.Input.inputString);
    }

    [Fact]
    public void Calls_for_fingers_that_are_not_down_are_logged_and_dropped()
    {
        Input.TouchMove(7, Vector2.zero);
        Input.TouchUp(8);
        Step();
        Assert.Equal(2, Recorder.Errors.Length);
        Assert.Equal(0, Orin.Engine.Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Orin.Engine.Input.GetMouseButton(7));
    }
}
