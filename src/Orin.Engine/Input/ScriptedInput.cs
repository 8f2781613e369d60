/*
 * Turns queued calls into per-frame input state. The public methods only enqueue a Command; Poll
 * first retires ended fingers and resets the change marks, then feeds the queue to Apply until it
 * is empty or a call must wait, and last writes the result into the InputFrame. Fingers, held
 * buttons, held keys and the pointer persist between polls, while the change marks cover a single
 * one. A call that contradicts the current state is logged and dropped when applied, whereas a bad
 * button index throws when queued.
 */
namespace Orin.Engine;

/// <summary>Input for tests and headless runs. Calls queue up and are applied at the next poll, in
/// order. Each finger, button and key changes at most once per frame: when a queued call would
/// change one a second time (a touch put down and lifted before the same poll), it and every call
/// after it wait for the next frame, so no phase is lost. A lifted touch is reported once as
/// <see cref="TouchPhase.Ended"/> and is gone in the frame after.</summary>
public sealed class ScriptedInput : IInputSource
{
    private enum Kind
    {
        TouchDown,
        TouchMove,
        TouchUp,
        TouchCancel,
        PointerDown,
        PointerMove,
        PointerUp,
        Scroll,
        KeyDown,
        KeyUp,
        Text,
    }

    /// <summary>
    /// Id carries the finger id, the mouse button or the KeyCode as an int, depending on Kind;
    /// Position doubles as the scroll delta.
    /// </summary>
    private readonly record struct Command(Kind Kind, int Id, Vector2 Position, string? Text);

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Previous;
        public TouchPhase Phase;
        public bool ChangedThisFrame;
    }

    private readonly Queue<Command> pending = new();
    private readonly List<Finger> fingers = [];
    private readonly bool[] held = new bool[InputFrame.MouseButtonCount];
    private readonly HashSet<KeyCode> keysHeld = [];
    private readonly bool[] buttonsChanged = new bool[InputFrame.MouseButtonCount];
    private readonly HashSet<KeyCode> keysChanged = [];
    private Vector2 pointer;

    /// <summary>Calls not applied yet.</summary>
    public int PendingCount => pending.Count;

    public void TouchDown(int fingerId, Vector2 position) => pending.Enqueue(new Command(Kind.TouchDown, fingerId, position, null));
    public void TouchMove(int fingerId, Vector2 position) => pending.Enqueue(new Command(Kind.TouchMove, fingerId, position, null));
    public void TouchUp(int fingerId) => pending.Enqueue(new Command(Kind.TouchUp, fingerId, default, null));
    public void TouchCancel(int fingerId) => pending.Enqueue(new Command(Kind.TouchCancel, fingerId, default, null));

    public void PointerDown(Vector2 position, int button = 0)
    {
        CheckButton(button);
        pending.Enqueue(new Command(Kind.PointerDown, button, position, null));
    }

    public void PointerMove(Vector2 position) => pending.Enqueue(new Command(Kind.PointerMove, 0, position, null));

    public void PointerUp(int button = 0)
    {
        CheckButton(button);
        pending.Enqueue(new Command(Kind.PointerUp, button, default, null));
    }

    /// <summary>Press in the next frame, release in the frame after.</summary>
    public void Click(Vector2 position, int button = 0)
    {
        PointerDown(position, button);
        PointerUp(button);
    }

    public void Scroll(Vector2 delta) => pending.Enqueue(new Command(Kind.Scroll, 0, delta, null));
    public void KeyDown(KeyCode key) => pending.Enqueue(new Command(Kind.KeyDown, (int)key, default, null));
    public void KeyUp(KeyCode key) => pending.Enqueue(new Command(Kind.KeyUp, (int)key, default, null));

    /// <summary>Press in the next frame, release in the frame after.</summary>
    public void KeyPress(KeyCode key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        pending.Enqueue(new Command(Kind.Text, 0, default, text));
    }

    public void Poll(InputFrame frame)
    {
        // Fingers that ended in the previous poll were reported then and go before the queue is
        // read, so TouchUp(1) followed by TouchDown(1) lifts in one frame and starts a new Began
        // touch in the next.
        fingers.RemoveAll(f => f.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        foreach (Finger f in fingers)
        {
            f.ChangedThisFrame = false;
            f.Previous = f.Position;
        }
        // kept between polls, so a frame allocates nothing
        bool[] buttonsChanged = this.buttonsChanged;
        Array.Clear(buttonsChanged);
        HashSet<KeyCode> keysChanged = this.keysChanged;
        keysChanged.Clear();

        // The call leaves the queue only once Apply accepts it, so a refused call stays at the
        // head, holds back everything behind it and is tried first in the next poll.
        while (pending.Count > 0 && Apply(pending.Peek(), frame, buttonsChanged, keysChanged))
            pending.Dequeue();

        foreach (Finger f in fingers)
        {
            // A resting finger is reported too, since InputFrame.BeginFrame emptied the touch
            // list; without this line its Began or Moved phase would repeat.
            if (!f.ChangedThisFrame)
                f.Phase = TouchPhase.Stationary;
            // Only a move changes Position after Previous was set, so a finger going from (10, 10)
            // to (15, 10) reports (5, 0) and a lifted one reports zero.
            Vector2 delta = f.Phase == TouchPhase.Began ? Vector2.zero : f.Position - f.Previous;
            frame.Touches.Add(new Touch(f.Id, f.Position, delta, f.Phase));
        }
        frame.MousePosition = new Vector3(pointer.x, pointer.y, 0f);
        // Held buttons and keys are overwritten with this object's own, so whatever the backend
        // wrote there is replaced.
        for (int b = 0; b < held.Length; b++)
            frame.MouseHeld[b] = held[b];
        frame.KeysHeld.Clear();
        frame.KeysHeld.UnionWith(keysHeld);
    }

    /// <summary>Applies one call; false when it must wait for the next frame.</summary>
    private bool Apply(Command c, InputFrame frame, bool[] buttonsChanged, HashSet<KeyCode> keysChanged)
    {
        switch (c.Kind)
        {
            case Kind.TouchDown:
                {
                    Finger? f = FindFinger(c.Id);
                    // Tested before the error case, because a finger lifted in this poll is still
                    // in the list and would otherwise count as already down.
                    if (f is not null && f.ChangedThisFrame)
                        return false;
                    if (f is not null)
                    {
                        Log.Error($"ScriptedInput: finger {c.Id} is already down");
                        // Returning true consumes the faulty call; false would leave it at the
                        // head, where it would block the very TouchUp that could clear it.
                        return true;
                    }
                    fingers.Add(new Finger { Id = c.Id, Position = c.Position, Previous = c.Position, Phase = TouchPhase.Began, ChangedThisFrame = true });
                    return true;
                }
            case Kind.TouchMove:
            case Kind.TouchUp:
            case Kind.TouchCancel:
                {
                    Finger? f = FindFinger(c.Id);
                    if (f is not null && f.ChangedThisFrame)
                        return false;
                    if (f is null)
                    {
                        Log.Error($"ScriptedInput: finger {c.Id} is not down");
                        return true;
                    }
                    f.ChangedThisFrame = true;
                    if (c.Kind == Kind.TouchMove)
                    {
                        f.Position = c.Position;
                        f.Phase = TouchPhase.Moved;
                    }
                    else
                    {
                        f.Phase = c.Kind == Kind.TouchUp ? TouchPhase.Ended : TouchPhase.Canceled;
                    }
                    return true;
                }
            case Kind.PointerDown:
            case Kind.PointerUp:
                {
                    if (buttonsChanged[c.Id])
                        return false;
                    bool down = c.Kind == Kind.PointerDown;
                    // A repeated press or release is dropped before the change mark is set, so
                    // with button 0 held, PointerDown then PointerUp logs an error and still
                    // releases in the same poll.
                    if (held[c.Id] == down)
                    {
                        Log.Error($"ScriptedInput: mouse button {c.Id} is already {(down ? "down" : "up")}");
                        return true;
                    }
                    if (down)
                        pointer = c.Position;
                    held[c.Id] = down;
                    buttonsChanged[c.Id] = true;
                    (down ? frame.MouseDown : frame.MouseUp)[c.Id] = true;
                    return true;
                }
            case Kind.PointerMove:
                // A press keeps the position it was made at for its own frame.
                if (buttonsChanged.Any(b => b))
                    return false;
                // With no button changed, successive moves apply in one poll and only the last
                // shows: (1, 1) then (2, 2) leaves (2, 2).
                pointer = c.Position;
                return true;
            case Kind.Scroll:
                // Scrolling has no once-per-frame limit: (0, 1) and (0, 2) in one poll add (0, 3)
                // to whatever the backend scrolled.
                frame.MouseScrollDelta += c.Position;
                return true;
            case Kind.KeyDown:
            case Kind.KeyUp:
                {
                    var key = (KeyCode)c.Id;
                    if (keysChanged.Contains(key))
                        return false;
                    bool down = c.Kind == Kind.KeyDown;
                    if (keysHeld.Contains(key) == down)
                    {
                        Log.Error($"ScriptedInput: key {key} is already {(down ? "down" : "up")}");
                        return true;
                    }
                    if (down)
                        keysHeld.Add(key);
                    else
                        keysHeld.Remove(key);
                    keysChanged.Add(key);
                    (down ? frame.KeysDown : frame.KeysUp).Add(key);
                    return true;
                }
            case Kind.Text:
                // Text never waits by itself, so Type("ab") and Type("c") join into "abc"; queued
                // after a KeyPress it lands with the release, behind the waiting KeyUp.
                frame.Text.Append(c.Text);
                return true;
            default:
                throw new InvalidOperationException($"unknown input call {c.Kind}");
        }
    }

    private Finger? FindFinger(int id) => fingers.Find(f => f.Id == id);

    private static void CheckButton(int button)
    {
        // Checked when the call is queued, so a bad index throws at the caller and Apply can index
        // the button arrays directly.
        if ((uint)button >= InputFrame.MouseButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, $"mouse buttons are 0 to {InputFrame.MouseButtonCount - 1}");
    }
}
