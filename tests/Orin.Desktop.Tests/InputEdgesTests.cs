using System.Text;
using Orin.Engine.Desktop;

namespace Orin.Desktop.Tests;

public sealed class InputEdgesTests
{
    /// <summary>Feeds the edges ("d0" press of button 0, "u0" its release) and then tells, frame by
    /// frame, what each frame saw of button 0 as "down/held/up" letters.</summary>
    private static List<string> Frames(string edges, int frames)
    {
        var q = new InputEdges();
        foreach (string e in edges.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            q.AddMouse(e[1] - '0', e[0] == 'd');
        var seen = new List<string>();
        var frame = new InputFrame();
        for (int i = 0; i < frames; i++)
        {
            frame.BeginFrame();
            q.TakeMouse(frame);
            seen.Add((frame.MouseDown[0] ? "D" : "") + (frame.MouseHeld[0] ? "H" : "") + (frame.MouseUp[0] ? "U" : ""));
        }
        return seen;
    }

    [Theory]
    [InlineData("d0 u0", "DU,,")]                  // a whole click between two polls: both, press first
    [InlineData("d0", "DH,H,H")]
    [InlineData("d0 u0 d0", "DU,DH,H")]            // the second press waits: it cannot come after the release in one frame
    [InlineData("d0 u0 d0 u0 d0 u0", "DU,DU,DU")]  // a quick double click stays two clicks
    [InlineData("d0 d1 u1 u0", "DU,,")]            // other buttons do not hold button 0 back
    [InlineData("u0", ",,")]                       // a release of a button never pressed tells nothing
    [InlineData("d0 d0 u0", "DU,,")]               // a repeated press tells nothing more
    public void Each_frame_takes_what_it_can_tell_in_order(string edges, string expected)
    {
        Assert.Equal(expected.Split(','), Frames(edges, 3));
    }

    [Fact]
    public void A_release_and_a_new_press_while_held_come_in_two_frames()
    {
        var q = new InputEdges();
        var frame = new InputFrame();
        q.AddMouse(0, true);
        q.TakeMouse(frame);
        frame.BeginFrame();
        q.AddMouse(0, false);
        q.AddMouse(0, true);
        q.TakeMouse(frame);
        Assert.Equal((false, false, true), (frame.MouseDown[0], frame.MouseHeld[0], frame.MouseUp[0]));
        frame.BeginFrame();
        q.TakeMouse(frame);
        Assert.Equal((true, true, false), (frame.MouseDown[0], frame.MouseHeld[0], frame.MouseUp[0]));
    }

    [Fact]
    public void Edges_past_the_bound_are_dropped_and_the_state_ends_as_the_window_last_said()
    {
        var q = new InputEdges();
        var frame = new InputFrame();
        for (int i = 0; i < InputEdges.MouseEdgeLimit; i++)
            q.AddMouse(0, i % 2 == 0);
        q.AddMouse(0, true);            // dropped: the window's last word is "held"
        int frames = 0;
        bool held = false;
        for (; frames < InputEdges.MouseEdgeLimit; frames++)
        {
            frame.BeginFrame();
            q.TakeMouse(frame);
            held = frame.MouseHeld[0];
            if (held)
                break;
        }
        Assert.True(held, "the press lost to the bound was never told");
        Assert.Equal(InputEdges.MouseEdgeLimit / 2, frames);
        frame.BeginFrame();
        q.TakeMouse(frame);
        Assert.True(frame.MouseHeld[0]);
        Assert.False(frame.MouseDown[0] || frame.MouseUp[0]);
    }

    [Fact]
    public void Typed_characters_keep_their_order_up_to_the_bound_and_bad_code_points_are_skipped()
    {
        var q = new InputEdges();
        foreach (Rune r in "a你😀".EnumerateRunes())
            q.AddCharacter(r.Value);
        q.AddCharacter(0xD800);
        q.AddCharacter(0x110000);
        for (int i = 0; i < InputEdges.CharacterLimit; i++)
            q.AddCharacter('x');
        var text = new StringBuilder();
        int dropped = q.TakeText(text);
        Assert.Equal("a你😀" + new string('x', InputEdges.CharacterLimit - 5), text.ToString());
        Assert.Equal(5, dropped);
        Assert.Equal(0, q.TakeText(text.Clear()));
        Assert.Equal("", text.ToString());
    }
}
