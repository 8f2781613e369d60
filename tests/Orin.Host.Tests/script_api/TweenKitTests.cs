/*
 * Starts tweens from Lua, advances time with m_f.Step, and compares positions, text and warnings
 * with values worked out by hand. Objects are created in C# and published to the scripts as
 * globals through Node or m_f.Set. No tween moves until Step is called, so a tween of one second
 * takes ten steps. The script helper try gives "ok" or the error message, so refused calls can be
 * compared as text.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The "TweenKit" functions started from scripts, over frames of 0.1 s.</summary>
public sealed class TweenKitTests : IDisposable
{
    private readonly TweenFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Creates a scene object and publishes its node under the same name as a Lua global. With rect
    /// set the node is a RectNode, which the callers cast to.
    /// </summary>
    private SceneNode Node(string global, bool rect = false)
    {
        SceneNode node = new SceneObject(global, rect).node;
        m_f.Set(global, node);
        return node;
    }

    [Fact]
    public void TweenMove_eases_out_quadratically_by_default_and_linearly_with_ease_1()
    {
        SceneNode eased = Node("eased"), linear = Node("linear"), named = Node("named");
        eased.position = new Vector3(0f, 2f, 0f);
        // A nil ease selects the default, the quadratic one, while code 1 is linear.
        m_f.Run("TweenKit.TweenMove(eased, V(10, 2, 0), 1, nil) TweenKit.TweenMove(linear, V(0, 0, -5), 1, 1)");
        // An ease that is not a number reads as 0, as any integer argument does.
        m_f.Run("TweenKit.TweenMove(named, V(0, 10, 0), 1, 'Linear')");
        for (int frame = 1; frame <= 10; frame++)
        {
            m_f.Step();
            float t = frame / 10f;
            // Quadratic ease-out covers t × (2 - t) of the way: at frame 5 that is 0.5 × 1.5 =
            // 0.75, so x is 7.5, where a linear tween would be at 5.
            Assert.Equal(10f * t * (2f - t), eased.position.x, 3);
            Assert.Equal(2f, eased.position.y, 4);
            Assert.Equal(-5f * t, linear.position.z, 3);
            Assert.Equal(10f * t * (2f - t), named.position.y, 3);
        }
        // At the end the target is hit exactly, without a rounding remainder, and finished tweens
        // leave the active list.
        Assert.Equal(new Vector3(10f, 2f, 0f), eased.position);
        Assert.Equal(0, Tweens.activeCount);
    }

    // Which handles each function takes as its target; a refused one is a tween without a target.
    [Theory]
    [InlineData("TweenKit.TweenMove(rect, V(4, 0, 0), 0.2, 1)", "rect", true)]
    [InlineData("TweenKit.TweenMove(label, V(4, 0, 0), 0.2, 1)", "plain", false)]
    [InlineData("TweenKit.TweenAnchorPos(rect, 4, 0, 0.2)", "rect", true)]
    [InlineData("TweenKit.TweenAnchorPos(plain, 4, 0, 0.2)", "plain", false)]
    [InlineData("TweenKit.CameraOrthographicTo(cam, 4, 0.2, 1)", "cam", true)]
    [InlineData("TweenKit.CameraOrthographicTo(plain, 4, 0.2, 1)", "plain", false)]
    [InlineData("TweenKit.TweenText(label, 'four', 0.2, 1)", "label", true)]
    [InlineData("TweenKit.TweenText(rect, 'four', 0.2, 1)", "label", false)]
    [InlineData("TweenKit.TweenText(nil, 'four', 0.2, 1)", "label", false)]
    public void Kind_tests_of_the_targets(string call, string target, bool accepted)
    {
        SceneNode plain = Node("plain");
        var rect = (RectNode)Node("rect", rect: true);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        m_f.Set("cam", camera);
        var label = new SceneObject("label", rect: true).AddComponent<Text>();
        label.text = "";
        m_f.Set("label", label);
        m_f.Run(call);
        // Three steps are 0.3 s, more than the 0.2 s that each tween lasts, so an accepted one has
        // reached its end.
        m_f.Step(3);
        // Each call aims at 4, be it a coordinate, a camera size or the four letters of 'four', so
        // a single number can be compared for the different kinds of target. For plain, x and y
        // are added so that a move along either would show.
        float reached = target switch
        {
            "rect" => call.Contains("AnchorPos", StringComparison.Ordinal) ? rect.anchoredPosition.x : rect.position.x,
            "plain" => plain.position.x + plain.position.y,
            "cam" => camera.orthographicSize,
            _ => label.text.Length,
        };
        // 5 is the orthographic size the camera starts with; the other values start at 0.
        float untouched = target == "cam" ? 5f : 0f;
        Assert.Equal(accepted ? 4f : untouched, reached, 4);
        // A target of the wrong kind is no script error: the call goes through and leaves exactly
        // one warning.
        Assert.Equal(accepted ? 0 : 1, m_f.Warnings("tween was started without a target"));
    }

    [Fact]
    public void TweenAnchorPos_uses_the_default_ease()
    {
        var rect = (RectNode)Node("rect", rect: true);
        m_f.Run("TweenKit.TweenAnchorPos(rect, 10, -20, 1)");
        m_f.Step(5);
        // Half the time with the default ease gives three quarters of the way: 7.5 of 10 and -15
        // of -20.
        Assert.Equal(new Vector2(7.5f, -15f), rect.anchoredPosition);
        Assert.Equal(Ease.OutQuad, Tweens.defaultEase);
    }

    [Fact]
    public void TweenKill_stops_where_it_is_and_leaves_finished_or_stopped_tweens_alone()
    {
        var label = new SceneObject("label", rect: true).AddComponent<Text>();
        label.text = "";
        m_f.Set("label", label);
        m_f.Run("done = 0 t = TweenKit.TweenText(label, 'abcdefghij', 1, 1) TweenOps.OnComplete(t, function() done = done + 1 end)");
        Assert.Equal("TweenHandle", m_f.Eval("getmetatable(t).name"));
        m_f.Step(4);
        m_f.Run("TweenKit.TweenKill(t)");
        m_f.Step(3);
        // Four of ten frames at an even pace show four of ten letters; the three steps after the
        // kill add none.
        Assert.Equal("abcd", label.text);
        // Killing a tween a second time, killing nil and killing a number must all pass without an
        // error.
        Assert.Equal("ok ok ok", m_f.Eval("try(TweenKit.TweenKill, t) .. ' ' .. try(TweenKit.TweenKill, nil) .. ' ' .. try(TweenKit.TweenKill, 42)"));

        m_f.Run("u = TweenKit.TweenText(label, 'xyz', 0.2, 1) TweenOps.OnComplete(u, function() done = done + 1 end)");
        m_f.Step(3);
        m_f.Run("TweenKit.TweenKill(u)");
        Assert.Equal("xyz", label.text);
        // done is 1 because only u ran to its end: killing t did not count as completing it, and
        // killing u after its end did not report it again.
        Assert.Equal("1 false", m_f.Eval("done .. ' ' .. tostring(TweenOps.IsActive(u))"));
        Assert.Empty(m_f.Log.Texts(LogLevel.Error));
        Assert.Empty(m_f.Log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void TweenText_writes_markup_whole()
    {
        var label = new SceneObject("label", rect: true).AddComponent<Text>();
        label.text = "";
        m_f.Set("label", label);
        m_f.Run("TweenKit.TweenText(label, '<color=#FFCC00>Gold</color> x<b>10</b>', 1, Ease.Linear)");
        // Eight characters over ten frames: the count shown is floor(0.8 * frame).
        string[] byCount = ["<color=#FFCC00></color><b></b>", "<color=#FFCC00>G</color><b></b>", "<color=#FFCC00>Go</color><b></b>",
            "<color=#FFCC00>Gol</color><b></b>", "<color=#FFCC00>Gold</color><b></b>", "<color=#FFCC00>Gold</color> <b></b>",
            "<color=#FFCC00>Gold</color> x<b></b>", "<color=#FFCC00>Gold</color> x<b>1</b>"];
        for (int frame = 1; frame < 10; frame++)
        {
            m_f.Step();
            // Whole-number division gives the floor, so frame 4 has 32 / 10 = 3 visible
            // characters. Tags take no part in the count, and both pairs are present and closed
            // from the first frame.
            Assert.Equal(byCount[frame * 8 / 10], label.text);
        }
        m_f.Step();
        Assert.Equal("<color=#FFCC00>Gold</color> x<b>10</b>", label.text);
    }

    [Fact]
    public void A_destroyed_target_stops_its_tween_with_one_warning()
    {
        SceneNode node = Node("mover");
        m_f.Run("TweenKit.TweenMove(mover, V(10), 1, 1)");
        m_f.Step(2);
        // The object is destroyed in the middle of the tween. Ten more steps follow, so a warning
        // repeated on each frame would push the count above 1.
        EngineObject.Destroy(node.sceneObject);
        m_f.Step(10);
        Assert.Equal(1, m_f.Warnings("target of a move tween was destroyed"));
        Assert.Equal(0, Tweens.activeCount);
    }

    /// <summary>
    /// Arguments are checked before the target: two of the calls pass nil as target and still
    /// report the bad ease or duration. The ease is tested before it is cut to a whole number, so
    /// the message shows -1.5.
    /// </summary>
    [Theory]
    [InlineData("TweenKit.TweenMove, mover, V(1), 1, 38", "TweenMove: the ease (argument 4) must be nil or a code from 0 to 37, got 38")]
    [InlineData("TweenKit.CameraOrthographicTo, nil, 1, 1, -1.5", "CameraOrthographicTo: the ease (argument 4) must be nil or a code from 0 to 37, got -1.5")]
    [InlineData("TweenKit.TweenAnchorPos, nil, 1, 1, -2", "TweenAnchorPos: a tween's duration must be a finite number of seconds, zero or more")]
    public void Bad_arguments_are_script_errors(string call, string error)
    {
        Node("mover");
        Assert.Equal(error, m_f.Eval("try(" + call + ")"));
        // A refused call must not leave a half-made tween among the active ones.
        Assert.Equal(0, Tweens.activeCount);
    }
}
