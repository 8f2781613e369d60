using System.Text;

namespace Orin.Engine.Desktop;

/// <summary>Mouse-button edges and typed characters as the window reports them one by one, kept
/// until the next frame takes them. Both are bounded: a stalled frame cannot make them grow.</summary>
internal sealed class InputEdges
{
    public const int MouseEdgeLimit = 256;
    public const int CharacterLimit = 1024;

    private readonly Queue<(int Button, bool Pressed)> mouse = new();
    private readonly Queue<int> characters = new();
    // held: as the frames have been told; reported: as the window last said, dropped edges included
    private readonly bool[] held = new bool[InputFrame.MouseButtonCount];
    private readonly bool[] reported = new bool[InputFrame.MouseButtonCount];
    private bool edgesDropped;

    /// <summary>Characters dropped because the queue was full, since the last take.</summary>
    public int DroppedCharacters { get; private set; }

    public void AddMouse(int button, bool pressed)
    {
        if ((uint)button >= InputFrame.MouseButtonCount)
            return;
        reported[button] = pressed;
        if (mouse.Count >= MouseEdgeLimit)
            edgesDropped = true;
        else
            mouse.Enqueue((button, pressed));
    }

    public void AddCharacter(int codepoint)
    {
        if (characters.Count >= CharacterLimit)
            DroppedCharacters++;
        else
            characters.Enqueue(codepoint);
    }

    /// <summary>Moves into the frame the edges it can tell: per button a press, a release, or a
    /// press and then its release (which the frame handles in that order). An edge that would
    /// follow those waits for the next frame, so a release and a new press are not told back to
    /// front. Held state follows the edges taken.</summary>
    public void TakeMouse(InputFrame frame)
    {
        Span<bool> down = stackalloc bool[InputFrame.MouseButtonCount];
        Span<bool> up = stackalloc bool[InputFrame.MouseButtonCount];
        Span<bool> closed = stackalloc bool[InputFrame.MouseButtonCount];
        int blocked = 0;
        int count = mouse.Count;
        for (int i = 0; i < count; i++)
        {
            (int b, bool pressed) = mouse.Dequeue();
            bool fits = !closed[b] && (pressed ? !down[b] && !up[b] && !held[b] : !up[b] && (held[b] || down[b]));
            if (!fits && pressed == (held[b] || down[b]) && !up[b] && !closed[b])
                continue;   // repeats the state already told (the window said press twice): nothing to tell
            if (!fits)
            {
                // this and every later edge of the button wait, in their order
                closed[b] = true;
                blocked++;
                mouse.Enqueue((b, pressed));
                continue;
            }
            if (pressed)
                down[b] = true;
            else
                up[b] = true;
        }
        if (blocked == 0 && edgesDropped)
        {
            // Edges were lost to the bound: end at the state the window last reported.
            edgesDropped = false;
            for (int b = 0; b < InputFrame.MouseButtonCount; b++)
            {
                bool told = (held[b] || down[b]) && !up[b];
                if (told != reported[b])
                    mouse.Enqueue((b, reported[b]));
            }
        }
        for (int b = 0; b < InputFrame.MouseButtonCount; b++)
        {
            frame.MouseDown[b] |= down[b];
            frame.MouseUp[b] |= up[b];
            held[b] = (held[b] || down[b]) && !up[b];
            frame.MouseHeld[b] = held[b];
        }
    }

    /// <summary>Appends the characters typed since the last take, in their order; returns how many
    /// were dropped to the bound since then.</summary>
    public int TakeText(StringBuilder text)
    {
        while (characters.TryDequeue(out int c))
        {
            if (c is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF))
                text.Append(char.ConvertFromUtf32(c));
        }
        int dropped = DroppedCharacters;
        DroppedCharacters = 0;
        return dropped;
    }
}
