/*
 * Runs tweens against a stepped engine, where a second is ten frames. Node and MoveX make an
 * object and a tween of its x position, linear unless a test asks otherwise, so after n steps a
 * move from 0 to 10 stands at n. The tests then control the tween, let it loop, change its values
 * or take its target away, and check position, state and callback counts. Problems that do not
 * throw are read from the recorder through Warnings.
 */
namespace Orin.Engine.Tests;

/// <summary>Tweens across frames of 0.1 s: values, control, loops, value changes and lost targets.</summary>
public sealed class TweenTests : EngineTest
{
    private static SceneNode Node(float x = 0f)
    {
        SceneNode node = new SceneObject("mover").node;
        node.position = new Vector3(x, 0f, 0f);
        return node;
    }

    private static Tweener<Vector3> MoveX(SceneNode node, float to, float duration = 1f, Ease ease = Ease.Linear)
    {
        Tweener<Vector3> t = Tweens.Move(node, new Vector3(to, 0f, 0f), duration);
        // Set after creation because Tweens.Move starts with its own default ease, the OutQuad
        // curve expected in the first test.
        t.ease = ease;
        return t;
    }

    private int Warnings(string part) => Recorder.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(part, StringComparison.Ordinal));

    [Fact]
    public void A_move_follows_its_ease_and_completes_once()
    {
        SceneNode linear = Node(), eased = Node();
        Tweener<Vector3> a = MoveX(linear, 10f);
        Tweens.Move(eased, new Vector3(10f, 0f, 0f), 1f);
        int completed = 0, killed = 0;
        a.onComplete = () => completed++;
        a.onKill = () => killed++;
        for (int frame = 1; frame <= 9; frame++)
        {
            Step();
            float t = frame / 10f;
            Assert.Equal(10f * t, linear.position.x, 3);
            // The OutQuad formula t * (2 - t), scaled to the distance.
            Assert.Equal(10f * t * (2f - t), eased.position.x, 3);
        }
        Assert.Equal(0, completed);
        Step();
        Assert.Equal(10f, linear.position.x, 4);
        // Finishing also kills the tween, as autoKill is left on, so both callbacks run once.
        Assert.Equal((1, 1), (completed, killed));
        Assert.False(a.isActive);
        Step(3);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void A_tween_made_during_a_frame_first_moves_in_the_next_one()
    {
        var obj = new SceneObject("maker");
        Tween? made = null;
        // Update runs each frame, and the null check lets it make just one tween. It is made
        // inside the frame, so it must not move until the next Step.
        obj.AddComponent<Probe>().onUpdate = p => made ??= MoveX(p.node, 10f);
        Step();
        Assert.NotNull(made);
        Assert.Equal(0f, obj.node.position.x);
        Step();
        Assert.Equal(1f, obj.node.position.x, 4);
    }

    [Fact]
    public void Kill_stops_where_it_is_without_completing()
    {
        SceneNode node = Node();
        Tweener<Vector3> t = MoveX(node, 10f);
        int completed = 0, killed = 0;
        t.onComplete = () => completed++;
        t.onKill = () => killed++;
        Step(3);
        t.Kill();
        // A second Kill must not run onKill again.
        t.Kill();
        Step(10);
        Assert.Equal(3f, node.position.x, 3);
        Assert.Equal((0, 1), (completed, killed));
        // A killed tween ignores every control call, so the node stays at 3.
        t.Complete();
        t.Restart();
        t.Goto(0.5f);
        Assert.Equal(3f, node.position.x, 3);
        Assert.False(t.isPlaying);
    }

    [Fact]
    public void Kill_with_complete_applies_the_end_first()
    {
        SceneNode node = Node();
        Tweener<Vector3> t = MoveX(node, 10f);
        int completed = 0;
        t.onComplete = () => completed++;
        Step(2);
        t.Kill(complete: true);
        // Complete puts the value at its end at once, with no further frame.
        Assert.Equal(10f, node.position.x);
        Assert.Equal(1, completed);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Pause_play_backwards_rewind_and_forward_again()
    {
        SceneNode node = Node();
        Tweener<Vector3> t = MoveX(node, 10f);
        // Without this the tween would be killed on reaching its end and could not be played
        // again.
        t.autoKill = false;
        int rewound = 0, completed = 0;
        t.onRewind = () => rewound++;
        t.onComplete = () => completed++;
        Step(4);
        t.Pause();
        Step(3);
        Assert.Equal(4f, node.position.x, 3);
        t.PlayBackwards();
        Step(2);
        Assert.Equal(2f, node.position.x, 3);
        // Just two frames of way are left; the tween stops at the start and calls onRewind once,
        // not on each further frame.
        Step(5);
        Assert.Equal(0f, node.position.x);
        Assert.False(t.isPlaying);
        Assert.Equal(1, rewound);
        t.PlayForward();
        Step(10);
        Assert.Equal(10f, node.position.x, 4);
        Assert.True(t.isComplete);
        Assert.True(t.isActive, "kept alive without auto-kill");
        t.Play();
        Assert.False(t.isPlaying, "nothing to play at the end");
        // Flip turns the direction, so Play has somewhere to go again: five frames back from 10
        // give 5.
        t.Flip();
        t.Play();
        Step(5);
        Assert.Equal(5f, node.position.x, 3);
        Assert.False(t.isComplete);
        // Arriving at the end counted once; the refused Play and the way back add nothing.
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Goto_restart_and_rewind_place_the_value_at_once()
    {
        SceneNode node = Node(2f);
        Tweener<Vector3> t = MoveX(node, 12f);
        int completed = 0;
        t.onComplete = () => completed++;
        t.Goto(0.25f);
        // The node starts at 2, so a quarter of the way to 12 is 2 + 2.5 = 4.5. Goto also pauses
        // unless andPlay is given.
        Assert.Equal(4.5f, node.position.x, 4);
        Assert.False(t.isPlaying);
        Step(3);
        Assert.Equal(4.5f, node.position.x, 4);
        t.Goto(0.5f, andPlay: true);
        Step();
        // Goto places the value at 7 and the one frame after it adds 1.
        Assert.Equal(8f, node.position.x, 3);
        t.Rewind();
        Assert.Equal(2f, node.position.x);
        Assert.False(t.isPlaying);
        t.Restart();
        Step(2);
        Assert.Equal(4f, node.position.x, 3);
        // A time past the duration is held at the end, where the tween completes and is killed as
        // if it had played there.
        t.Goto(5f);
        Assert.Equal(12f, node.position.x);
        Assert.Equal(1, completed);
        Assert.False(t.isActive);
    }

    [Fact]
    public void A_delay_waits_before_the_first_run_and_the_start_is_taken_then()
    {
        SceneNode node = Node();
        Tweener<Vector3> t = MoveX(node, 10f);
        t.delay = 0.25f;
        Step(2);
        // Moved while the delay still runs; the start value is read afterwards, so the move goes
        // from 5 and not from 0.
        node.position = new Vector3(5f, 0f, 0f);
        Assert.False(t.isInitialized);
        Step();
        Assert.True(t.isInitialized);
        // The third frame reaches 0.3 s, 0.05 s past the delay, and that rest is used: 5 + 5 *
        // 0.05 = 5.25.
        Assert.Equal(5.25f, node.position.x, 3);
    }

    [Fact]
    public void Loops_restart_or_yoyo_and_count_their_steps()
    {
        SceneNode restart = Node(), yoyo = Node();
        Tweener<Vector3> a = MoveX(restart, 10f, 0.5f);
        a.SetLoops(2);
        Tweener<Vector3> b = MoveX(yoyo, 10f, 0.5f);
        b.SetLoops(3, LoopType.Yoyo);
        int steps = 0;
        b.onStepComplete = () => steps++;
        // 0.7 s is one loop of 0.5 and 0.2 of the next: the restarting move is at 4 again, the
        // yoyo on its way back at 10 - 4 = 6.
        Step(7);
        Assert.Equal(4f, restart.position.x, 3);
        Assert.Equal(6f, yoyo.position.x, 3);
        Assert.Equal(1, b.completedLoops);
        Assert.Equal(1, steps);
        Step(3);
        Assert.Equal(10f, restart.position.x, 4);
        Assert.False(a.isActive);
        Step(5);
        // Three yoyo loops go there, back and there, so the end is 10; an even number would end at
        // 0.
        Assert.Equal(10f, yoyo.position.x, 4);
        // The last loop also counts as a step.
        Assert.Equal(3, steps);
        Assert.Equal(1.5d, b.fullDuration, 5);
    }

    [Fact]
    public void Endless_loops_complete_at_the_end_of_the_current_loop()
    {
        SceneNode node = Node();
        Tweener<Vector3> t = MoveX(node, 10f, 0.5f);
        t.SetLoops(-1);
        Step(12);
        Assert.True(t.isActive);
        // 1.2 s is two full loops and 0.2 s of the third.
        Assert.Equal(4f, node.position.x, 3);
        Assert.Equal(float.PositiveInfinity, TweenOps.Duration(t));
        t.Complete();
        Assert.Equal(10f, node.position.x);
        // Complete goes to the end of the loop in progress, the third: 3 * 0.5 = 1.5.
        Assert.Equal(1.5f, t.Elapsed(), 4);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Time_scale_and_unscaled_time()
    {
        SceneNode slow = Node(), unscaled = Node();
        MoveX(slow, 10f).timeScale = 0.5f;
        MoveX(unscaled, 10f).ignoreTimeScale = true;
        Time.timeScale = 0.5f;
        Step(2);
        // The two scales multiply: 0.2 s * 0.5 * 0.5 = 0.05 s of a move of 10. The other tween
        // ignores the engine's scale and gets the full 0.2 s.
        Assert.Equal(0.5f, slow.position.x, 3);
        Assert.Equal(2f, unscaled.position.x, 3);
    }

    [Fact]
    public void Changing_values_on_the_way()
    {
        SceneNode node = Node();
        Tweener<Vector3> t = MoveX(node, 10f);
        Step(5);
        t.ChangeEndValue(new Vector3(20f, 0f, 0f));
        // The value changes at once, without a step: half of 20 instead of half of 10.
        Assert.Equal(10f, node.position.x, 3);
        t.ChangeStartValue(new Vector3(10f, 0f, 0f), newDuration: 2f);
        // The 0.5 s already played are kept, so with a duration of 2 the progress is a quarter: 10
        // + 10 * 0.25 = 12.5.
        Assert.Equal(12.5f, node.position.x, 3);
        t.ChangeValues(new Vector3(0f, 1f, 0f), new Vector3(0f, 3f, 0f));
        Assert.Equal(new Vector3(0f, 1.5f, 0f), node.position);
        // Starts over from where the node is: from 1.5 to 5.5 with nothing played, so five frames
        // later it is half way at 3.5. With the old time kept it would have reached the end.
        t.ChangeEndValueFromCurrent(new Vector3(0f, 5.5f, 0f), newDuration: 1f);
        Step(5);
        Assert.Equal(3.5f, node.position.y, 3);
        // The tween moves a Vector3, so a float is refused when the call is made.
        Assert.Throws<ArgumentException>(() => t.ChangeEndValue(3f));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.ChangeEndValue(Vector3.zero, float.NaN));
    }

    [Fact]
    public void A_destroyed_target_stops_the_tween_with_one_warning()
    {
        SceneNode node = Node();
        Tweener<Vector3> t = MoveX(node, 10f);
        int completed = 0;
        t.onComplete = () => completed++;
        Step(2);
        EngineObject.Destroy(node.sceneObject);
        Step(5);
        // Control calls after the loss change nothing and must not log the warning a second time.
        t.Restart();
        t.Goto(0.5f);
        Assert.False(t.isActive);
        Assert.Equal(0, completed);
        Assert.Equal(1, Warnings("target of a move tween was destroyed"));
    }

    [Fact]
    public void Tweens_without_a_target_warn_once_and_do_nothing()
    {
        Tween[] tweens =
        [
            Tweens.Move(null, Vector3.one, 1f),
            Tweens.OrthographicSize(null, 3f, 1f),
            Tweens.AnchorPos(null, Vector2.one, 1f),
            Tweens.Text(null, "hi", 1f),
        ];
        Step(12);
        foreach (Tween t in tweens)
        {
            t.Restart();
            Assert.False(t.isActive);
            Assert.False(TweenOps.IsPlaying(t));
        }
        // One warning for each of the four tweens, which the twelve frames and the restarts do not
        // repeat. The message names the kind of tween, as the next check shows.
        Assert.Equal(4, Warnings("tween was started without a target"));
        Assert.Equal(1, Warnings("A text tween"));
        Assert.Equal(0, Tweens.activeCount);
    }

    [Fact]
    public void Orthographic_size_anchored_position_and_plain_values()
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.orthographicSize = 5f;
        var rect = new SceneObject("panel", rect: true).node as RectNode;
        Assert.NotNull(rect);
        float value = 1f;
        Tweens.OrthographicSize(camera, 3f, 0.5f).ease = Ease.Linear;
        Tweener<Vector2> anchor = Tweens.AnchorPos(rect, new Vector2(100f, -50f), 0.5f);
        Tweens.To(() => value, v => value = v, 3f, 0.5f).ease = Ease.InQuad;
        Assert.Equal(Ease.OutQuad, anchor.ease);
        Step(2);
        // 0.2 of 0.5 s is a progress of 0.4. Linear: 5 - 2 * 0.4 = 4.2; OutQuad: 0.4 * 1.6 = 0.64;
        // InQuad: 0.4 * 0.4 = 0.16.
        Assert.Equal(4.2f, camera.orthographicSize, 4);
        Assert.Equal(100f * 0.64f, rect.anchoredPosition.x, 3);
        Assert.Equal(1f + 2f * 0.16f, value, 4);
        Step(3);
        Assert.Equal(new Vector2(100f, -50f), rect.anchoredPosition);
        Assert.Equal(3f, value);
    }

    [Fact]
    public void Bad_durations_and_codes_are_refused()
    {
        SceneNode node = Node();
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Move(node, Vector3.one, -1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => Tweens.Move(node, Vector3.one, float.NaN));
        Assert.Throws<ArgumentOutOfRangeException>(() => TweenOps.SetEase(MoveX(node, 1f), (Ease)40));
        Tweener<Vector3> instant = MoveX(node, 7f, 0f);
        // A duration of zero finishes on the next step even when no time passes, and must not
        // divide by zero.
        Step(dt: 0f);
        Assert.Equal(7f, node.position.x);
        Assert.False(instant.isActive);
    }
}
