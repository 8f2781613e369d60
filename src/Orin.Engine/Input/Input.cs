/*
 * Holds one shared InputFrame and answers the game's input queries from it. Engine.Step calls Poll
 * before the AfterInput hooks and any Update, so the rest of that frame sees one unchanging state.
 * Poll clears the last frame's changes, lets the backend and then the optional source write, and
 * keeps copies of the touches and text; Reset drops held state as well.
 */
namespace Orin.Engine;

/// <summary>The input of the current frame, polled once at its start.</summary>
public static class Input
{
    private static readonly InputFrame current = new();
    private static Touch[] touchArray = [];

    public static int touchCount => touchArray.Length;

    /// <summary>A copy of this frame's touches in the order the fingers went down.</summary>
    public static Touch[] touches => (Touch[])touchArray.Clone();

    public static Vector3 mousePosition => current.MousePosition;
    public static Vector2 mouseScrollDelta => current.MouseScrollDelta;
    public static string inputString { get; private set; } = "";

    /// <summary>Whether this frame's touches are the mouse's own, mirrored by the backend.</summary>
    public static bool touchesFromMouse => current.TouchesFromMouse;
    public static bool anyKey => current.KeysHeld.Count > 0 || current.MouseHeld.Any(b => b);
    public static bool anyKeyDown => current.KeysDown.Count > 0 || current.MouseDown.Any(b => b);

    public static Touch GetTouch(int index)
    {
        // The cast turns a negative index into a huge number, -1 into 4294967295, so one
        // comparison rejects both ends; with no touches even index 0 throws.
        if ((uint)index >= (uint)touchArray.Length)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there are {touchArray.Length} touches this frame");
        return touchArray[index];
    }

    public static bool GetMouseButton(int button) => current.MouseHeld[CheckButton(button)];
    public static bool GetMouseButtonDown(int button) => current.MouseDown[CheckButton(button)];
    public static bool GetMouseButtonUp(int button) => current.MouseUp[CheckButton(button)];

    public static bool GetKey(KeyCode key) => current.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => current.KeysDown.Contains(key);
    public static bool GetKeyUp(KeyCode key) => current.KeysUp.Contains(key);

    internal static void Poll(IPlatformBackend backend, IInputSource? source)
    {
        current.BeginFrame();
        backend.PollInput(current);
        // The source writes second, into the frame the backend has just filled, so what it assigns
        // wins: ScriptedInput replaces the pointer position and held keys but adds to touches and
        // scroll.
        source?.Poll(current);
        touchArray = [.. current.Touches];
        inputString = current.Text.ToString();
    }

    internal static void Reset()
    {
        current.Clear();
        touchArray = [];
        inputString = "";
    }

    private static int CheckButton(int button)
    {
        if ((uint)button >= InputFrame.MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, $"mouse buttons are 0 to {InputFrame.MouseButtonCount - 1}");
        return button;
    }
}
