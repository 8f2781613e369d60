/*
 * Drives a real window with xdotool and checks what the engine's input, the event system and an
 * input field make of it. Each test opens a window under its own title, by which the shell script
 * finds it, and most add an InputProbe that records input during Engine.Step. Frames run only when
 * the test steps them, so there are two ways to run a script: RunWhile steps frames alongside the
 * tool, while RunBetweenTwoPolls lets the tool finish first, so that all its events wait for the
 * same poll. The checks then read the probe's lists or the UI components.
 */
using System.Diagnostics;

namespace Orin.Desktop.Tests;

public sealed class InputTests : WindowTest
{
    /// <summary>Writes down, frame by frame, what the engine's input said.</summary>
    public sealed class InputProbe : ScriptComponent
    {
        /// <summary>
        /// The lists grow in frame order, so their positions tell which event came first; the pinch
        /// test relies on this.
        /// </summary>
        public readonly List<Vector3> Presses = [];
        public readonly List<(int Finger, TouchPhase Phase, Vector2 Position)> Touches = [];
        public readonly List<string> Typed = [];
        public readonly List<(bool Down, bool Held, bool Up)> Enter = [];

        protected override void Update()
        {
            // Frames where all three are false are left out, so a tap that falls within one frame
            // leaves the single entry (true, false, true).
            if (Input.GetKeyDown(KeyCode.Return) || Input.GetKey(KeyCode.Return) || Input.GetKeyUp(KeyCode.Return))
                Enter.Add((Input.GetKeyDown(KeyCode.Return), Input.GetKey(KeyCode.Return), Input.GetKeyUp(KeyCode.Return)));
            if (Input.GetMouseButtonDown(0))
                Presses.Add(Input.mousePosition);
            foreach (Touch t in Input.touches)
                Touches.Add((t.fingerId, t.phase, t.position));
            // One entry is added for each frame that had text, so comparing the list itself, not
            // its joined text, also shows that the characters came in one frame.
            if (Input.inputString.Length > 0)
                Typed.Add(Input.inputString);
        }
    }

    /// <summary>
    /// Hands the script to sh so that it can use variables, pipes and &amp;&amp;. The caller owns
    /// the process and must dispose it; standard error is redirected so that a failed check can
    /// quote it.
    /// </summary>
    private static Process Xdotool(string script)
    {
        var start = new ProcessStartInfo("sh") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        return Process.Start(start) ?? throw new InvalidOperationException("xdotool could not be started");
    }

    /// <summary>Steps real-time frames while the tool runs, then a few more for the last events.</summary>
    private static void RunWhile(Process tool)
    {
        var clock = Stopwatch.StartNew();
        // The 20 seconds bound a hanging tool, for instance when search --sync waits for a window
        // that never shows.
        while (!tool.HasExited && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Orin.Engine.Engine.Step(1f / 60f);
            Thread.Sleep(10);
        }
        for (int i = 0; i < 5; i++)
        {
            Orin.Engine.Engine.Step(1f / 60f);
            Thread.Sleep(10);
        }
        // This check has to come first: ExitCode throws while the process runs, and ReadToEnd,
        // which is evaluated even on success, would block until the tool closes the stream.
        Assert.True(tool.HasExited, "xdotool did not finish");
        Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
    }

    [WindowFact]
    public void A_click_reaches_the_engine_as_a_primary_press_and_touch_zero()
    {
        Open("orin-click-test");
        InputProbe probe = new SceneObject("probe").AddComponent<InputProbe>();
        Orin.Engine.Engine.Step(1f / 60f);

        // Window coordinates count from the top left; the engine's from the bottom left.
        using Process tool = Xdotool(
            "w=$(xdotool search --sync --name '^orin-click-test$' | head -n1) && " +
            "xdotool mousemove --window \"$w\" 100 50 && sleep 0.2 && xdotool mousedown 1 && sleep 0.2 && " +
            "xdotool mousemove --window \"$w\" 120 60 && sleep 0.2 && xdotool mouseup 1 && " +
            "xdotool type --window \"$w\" 'hi'");
        RunWhile(tool);

        Assert.Single(probe.Presses);
        // With a height of 240, a pointer 50 pixels from the top gives y = 240 - 50 = 190.
        Assert.Equal(new Vector3(100f, Height - 50f, 0f), probe.Presses[0]);
        // Distinct keeps the order of first appearance, so repeated Moved frames collapse into one
        // and the first and last elements show how the touch opened and closed.
        TouchPhase[] phases = [.. probe.Touches.Where(t => t.Finger == 0).Select(t => t.Phase).Distinct()];
        Assert.Equal(TouchPhase.Began, phases[0]);
        Assert.Contains(TouchPhase.Moved, phases);
        Assert.Equal(TouchPhase.Ended, phases[^1]);
        Assert.Equal(new Vector2(120f, Height - 60f), probe.Touches.Last(t => t.Finger == 0).Position);
        Assert.DoesNotContain(probe.Touches, t => t.Finger == 1);
        Assert.Equal("hi", string.Concat(probe.Typed));
    }

    [WindowFact]
    public void Ctrl_while_dragging_adds_a_second_touch_mirrored_through_the_centre()
    {
        Open("orin-pinch-test");
        InputProbe probe = new SceneObject("probe").AddComponent<InputProbe>();
        Orin.Engine.Engine.Step(1f / 60f);

        using Process tool = Xdotool(
            "w=$(xdotool search --sync --name '^orin-pinch-test$' | head -n1) && " +
            "xdotool mousemove --window \"$w\" 100 100 && sleep 0.2 && xdotool mousedown 1 && sleep 0.2 && " +
            "xdotool keydown Control_L && sleep 0.2 && xdotool mousemove --window \"$w\" 80 90 && sleep 0.2 && " +
            "xdotool keyup Control_L && sleep 0.2 && xdotool mouseup 1");
        RunWhile(tool);

        var second = probe.Touches.Where(t => t.Finger == 1).ToList();
        Assert.NotEmpty(second);
        Assert.Equal(TouchPhase.Began, second[0].Phase);
        // Control is released while the mouse button is still down, so it is the key, not the
        // button, that ends the second touch here.
        Assert.Equal(TouchPhase.Ended, second[^1].Phase);
        // Finger 0 at (80, 90) from the top left is (80, 150) from the bottom left; its mirror is (240, 90).
        Assert.Contains(second, t => t.Phase == TouchPhase.Moved && t.Position == new Vector2(Width - 80f, 90f));
        // Finger 0 stays down after the second finger lifts.
        int secondEnd = probe.Touches.FindIndex(t => t.Finger == 1 && t.Phase == TouchPhase.Ended);
        // The list holds both fingers, so everything after the index of finger 1's end was
        // recorded later, in that frame or a following one.
        Assert.Contains(probe.Touches.Skip(secondEnd + 1), t => t.Finger == 0 && t.Phase != TouchPhase.Ended);
    }

    [WindowFact]
    public void A_key_tapped_and_text_typed_between_two_polls_reach_the_next_frame()
    {
        Open("orin-tap-test");
        InputProbe probe = new SceneObject("probe").AddComponent<InputProbe>();
        Orin.Engine.Engine.Step(1f / 60f);
        Orin.Engine.Engine.Step(1f / 60f);

        // No frame runs while the tool works: everything lands between the same two polls, as it
        // does when one frame is slow.
        using var keys = new TypedCharacters("ab你好");
        using Process tool = Xdotool(
            "w=$(xdotool search --sync --name '^orin-tap-test$' | head -n1) && " +
            "xdotool type --window \"$w\" --delay 30 'ab你好' && xdotool key --window \"$w\" Return");
        // Waiting here without stepping is what keeps all events between two polls; RunWhile would
        // spread them over many frames.
        Assert.True(tool.WaitForExit(20_000), "xdotool did not finish");
        Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
        // The tool's exit does not mean that its last events have reached the window, hence the
        // pause before the first step.
        Thread.Sleep(200);
        // The first step reads the waiting events at its end, and the second is the frame in which
        // the probe sees them.
        Orin.Engine.Engine.Step(1f / 60f);
        Orin.Engine.Engine.Step(1f / 60f);

        Assert.Equal(["ab你好"], probe.Typed);
        // Pressed and released in the one frame, as the event system and the input field expect.
        Assert.Equal([(true, false, true)], probe.Enter);
    }

    /// <summary>A 320×240 canvas in window pixels with an event system.</summary>
    private static SceneObject Panel()
    {
        // The button and input field tests need the event system and the raycaster for pointer
        // events to reach their boxes.
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>
    /// Places a box by its bottom left corner in canvas units: with both anchors and the pivot at
    /// zero, (10, 10, 100, 50) covers x 10 to 110 and y 10 to 60. The parent is set before the
    /// position, which is relative to it.
    /// </summary>
    private static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, rect: true);
        o.node.SetParent(parent.node, false);
        var rn = (RectNode)o.node;
        rn.anchorMin = rn.anchorMax = rn.pivot = Vector2.zero;
        rn.sizeDelta = new Vector2(w, h);
        rn.anchoredPosition = new Vector2(x, y);
        o.AddComponent<Image>();
        return o;
    }

    /// <summary>Runs the tool with no frame at all while it works, so that everything it sends
    /// lands between the same two polls, then steps three frames (the window reads its events at
    /// the end of the first, a tap's touch ends in the third).</summary>
    private static void RunBetweenTwoPolls(string script)
    {
        using Process tool = Xdotool(script);
        // The process must have ended before ExitCode is read, and no frame may run until then, or
        // the events would be split over several polls.
        Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
        Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
        Thread.Sleep(200);
        for (int i = 0; i < 3; i++)
            Orin.Engine.Engine.Step(1f / 60f);
    }

    [WindowFact]
    public void A_press_and_release_with_no_pause_between_them_is_a_click_and_the_library_still_sees_the_button()
    {
        Open("orin-fast-click-test");
        InputProbe probe = new SceneObject("probe").AddComponent<InputProbe>();
        Button button = Box(Panel(), "Button", 10, 10, 100, 50).AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        // The scene runs two frames before the tool starts, so the button and the probe are
        // already live when the click comes.
        Orin.Engine.Engine.Step(1f / 60f);
        Orin.Engine.Engine.Step(1f / 60f);

        // (60, 205) from the top left is (60, 35) in the engine: inside the button.
        const string Find = "w=$(xdotool search --sync --name '^orin-fast-click-test$' | head -n1) && ";
        RunBetweenTwoPolls(Find + "xdotool mousemove --window \"$w\" 60 205 && xdotool mousedown 1 mouseup 1");
        Assert.Equal(1, clicks);
        Assert.Single(probe.Presses);
        // As touch 0: began in that frame, ended in the next.
        Assert.Equal([(0, TouchPhase.Began), (0, TouchPhase.Ended)], probe.Touches.Select(t => (t.Finger, t.Phase)));

        // The window library's own state still follows the button.
        RunBetweenTwoPolls(Find + "xdotool mousedown 1");
        // Asking the library directly shows that its own button state is kept up to date alongside
        // the engine's, which the next line reads.
        Assert.True(Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        Assert.True(Input.GetMouseButton(0));
        RunBetweenTwoPolls(Find + "xdotool mouseup 1");
        Assert.False(Raylib_cs.Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left));
        Assert.False(Input.GetMouseButton(0));
        // The second click is the press and release sent by two separate tool runs; the pointer
        // has not moved off the button since the first.
        Assert.Equal(2, clicks);
    }

    [WindowFact]
    public void A_long_burst_typed_between_two_polls_reaches_the_input_field_whole()
    {
        Open("orin-burst-test");
        SceneObject box = Box(Panel(), "Field", 10, 10, 300, 40);
        var label = new SceneObject("Text", rect: true);
        label.node.SetParent(box.node, false);
        InputField field = box.AddComponent<InputField>();
        field.textComponent = label.AddComponent<Text>();
        Orin.Engine.Engine.Step(1f / 60f);
        field.ActivateInputField();
        Orin.Engine.Engine.Step(1f / 60f);
        // Focus is checked before typing, so that a field that never became active is told apart
        // from lost characters.
        Assert.True(field.isFocused);

        // Gives 300 letters cycling through the alphabet with a 0 after every seventh, 342
        // characters in all, starting "abcdefg0hijklmn0". The uneven pattern makes a dropped or
        // swapped character show in the comparison.
        string burst = string.Concat(Enumerable.Range(0, 300).Select(i => (char)('a' + i % 26) + (i % 7 == 6 ? "0" : "")));
        RunBetweenTwoPolls("w=$(xdotool search --sync --name '^orin-burst-test$' | head -n1) && " +
            $"xdotool type --window \"$w\" --delay 2 '{burst}'");
        Assert.Equal(burst, field.text);
    }
}
