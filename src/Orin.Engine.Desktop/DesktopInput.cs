using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>Reads the window's input into the engine's frame: the mouse is the primary pointer and
/// touch 0 (while its left button is held); holding Ctrl while dragging adds touch 1 mirrored
/// through the window's centre, for two-finger gestures. Buttons and typed characters come from
/// the window's events as they happened (<see cref="WindowCallbacks"/>) where those can be heard,
/// else from the window library's state as of its last poll.</summary>
internal sealed class DesktopInput
{
    private InputEdges? edges;
    private Vector2 lastPointer;
    private bool primaryDown;
    private bool quickTapEnding;
    private bool mirrorDown;
    private Vector2 lastMirror;

    /// <summary>Starts hearing the window's events; called once the window is open.</summary>
    public void Attach() => edges = WindowCallbacks.Install();

    public void Detach()
    {
        WindowCallbacks.Uninstall();
        edges = null;
    }

    public void Poll(InputFrame frame)
    {
        int h = Raylib.GetScreenHeight(), w = Raylib.GetScreenWidth();
        System.Numerics.Vector2 m = Raylib.GetMousePosition();
        var pointer = new Vector2(m.X, h - m.Y);
        frame.MousePosition = new Vector3(pointer.x, pointer.y, 0f);
        frame.TouchesFromMouse = true;
        System.Numerics.Vector2 wheel = Raylib.GetMouseWheelMoveV();
        frame.MouseScrollDelta += new Vector2(wheel.X, wheel.Y);
        ReadButtons(frame);

        frame.KeysHeld.Clear();
        foreach ((int rl, KeyCode key) in KeyMap.Keys)
        {
            var k = (KeyboardKey)rl;
            if (Raylib.IsKeyDown(k))
                frame.KeysHeld.Add(key);
            if (Raylib.IsKeyPressed(k))
                frame.KeysDown.Add(key);
            if (Raylib.IsKeyReleased(k))
                frame.KeysUp.Add(key);
        }
        // The held-state compare above misses a key pressed and released between two polls (a
        // quick tap on a slow frame); the window library's queue of presses still has it.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (KeyMap.ByRaylib.TryGetValue(k, out KeyCode key) && frame.KeysDown.Add(key) && !frame.KeysHeld.Contains(key))
                frame.KeysUp.Add(key);
        }
        ReadText(frame);

        bool down = frame.MouseHeld[0] || frame.MouseDown[0];
        bool ctrl = frame.KeysHeld.Contains(KeyCode.LeftControl) || frame.KeysHeld.Contains(KeyCode.RightControl);
        TouchPhase? primary;
        if (quickTapEnding)
        {
            // the second half of a click that came whole between two polls
            quickTapEnding = false;
            primary = TouchPhase.Ended;
        }
        else if (!primaryDown && frame.MouseDown[0] && frame.MouseUp[0] && !frame.MouseHeld[0])
        {
            // a finger has one phase a frame: began now, ended in the next frame
            primaryDown = true;
            quickTapEnding = true;
            primary = TouchPhase.Began;
        }
        else
        {
            primary = Phase(ref primaryDown, down || frame.MouseUp[0], frame.MouseUp[0], pointer, lastPointer);
        }
        if (primary is { } p)
            frame.Touches.Add(new Touch(0, pointer, p == TouchPhase.Began ? Vector2.zero : pointer - lastPointer, p));
        var mirror = new Vector2(w - pointer.x, h - pointer.y);
        bool mirrorWanted = primaryDown && ctrl;
        TouchPhase? second = Phase(ref mirrorDown, mirrorWanted || mirrorDown, !mirrorWanted || frame.MouseUp[0], mirror, lastMirror);
        if (second is { } s)
            frame.Touches.Add(new Touch(1, mirror, s == TouchPhase.Began ? Vector2.zero : mirror - lastMirror, s));
        if (primary == TouchPhase.Ended)
            primaryDown = false;
        if (second == TouchPhase.Ended)
            mirrorDown = false;
        lastPointer = pointer;
        lastMirror = mirror;
    }

    private void ReadButtons(InputFrame frame)
    {
        if (edges is not null)
        {
            edges.TakeMouse(frame);
            return;
        }
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            var button = (MouseButton)b;
            frame.MouseHeld[b] = Raylib.IsMouseButtonDown(button);
            frame.MouseDown[b] |= Raylib.IsMouseButtonPressed(button);
            frame.MouseUp[b] |= Raylib.IsMouseButtonReleased(button);
        }
    }

    private void ReadText(InputFrame frame)
    {
        if (edges is null)
        {
            for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            {
                if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                    frame.Text.Append(char.ConvertFromUtf32(c));
            }
            return;
        }
        // the library's own queue holds a copy of the first 16
        while (Raylib.GetCharPressed() != 0)
        {
        }
        int dropped = edges.TakeText(frame.Text);
        if (dropped > 0)
            Log.Warning($"window: {dropped} typed characters dropped (at most {InputEdges.CharacterLimit} are kept between two frames)");
    }

    /// <summary>The phase of a finger this frame, or none when it is not down.</summary>
    private static TouchPhase? Phase(ref bool wasDown, bool present, bool ending, Vector2 now, Vector2 before)
    {
        if (!present)
            return null;
        if (!wasDown)
        {
            if (ending)
                return null;
            wasDown = true;
            return TouchPhase.Began;
        }
        if (ending)
            return TouchPhase.Ended;
        return now == before ? TouchPhase.Stationary : TouchPhase.Moved;
    }
}
