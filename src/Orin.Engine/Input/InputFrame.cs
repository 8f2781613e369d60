using System.Text;

namespace Orin.Engine;

/// <summary>The input of one frame as sources write it. Touches, the pointer position and held
/// buttons and keys describe the frame's state; the down and up sets say what changed in it.</summary>
public sealed class InputFrame
{
    public const int MouseButtonCount = 7;

    public List<Touch> Touches { get; } = [];
    public Vector3 MousePosition { get; set; }
    public Vector2 MouseScrollDelta { get; set; }
    public bool[] MouseHeld { get; } = new bool[MouseButtonCount];
    public bool[] MouseDown { get; } = new bool[MouseButtonCount];
    public bool[] MouseUp { get; } = new bool[MouseButtonCount];
    public HashSet<KeyCode> KeysHeld { get; } = [];
    public HashSet<KeyCode> KeysDown { get; } = [];
    public HashSet<KeyCode> KeysUp { get; } = [];
    public StringBuilder Text { get; } = new();

    /// <summary>Set by a backend whose touches only mirror the mouse: the event system then follows the mouse.</summary>
    public bool TouchesFromMouse { get; set; }

    /// <summary>Clears what changed in the last frame; held state, touches and the pointer position stay.</summary>
    internal void BeginFrame()
    {
        Touches.Clear();
        MouseScrollDelta = Vector2.zero;
        Array.Clear(MouseDown);
        Array.Clear(MouseUp);
        KeysDown.Clear();
        KeysUp.Clear();
        Text.Clear();
    }

    internal void Clear()
    {
        BeginFrame();
        MousePosition = Vector3.zero;
        TouchesFromMouse = false;
        Array.Clear(MouseHeld);
        KeysHeld.Clear();
    }
}
