/*
 * Pins down when routines and delayed calls run, wait, stop and clean up. A routine runs to its
 * first yield inside StartRoutine, then advances once per frame between Update and LateUpdate as
 * the engine steps. Probe supplies the component that owns the routines, and Step advances frames
 * of 0.1 s. Expected frame numbers therefore follow from counting the yields, or from adding up
 * 0.1 s times the time scale.
 */
using System.Collections;

namespace Orin.Engine.Tests;

public sealed class RoutineTests : EngineTest
{
    /// <summary>
    /// Waits on one instruction and notes the frame in which it went on, so an empty list means it
    /// is still waiting.
    /// </summary>
    private static IEnumerator Yielding(object? instruction, List<int> resumedAt)
    {
        yield return instruction;
        resumedAt.Add(Time.frameCount);
    }

    /// <summary>
    /// The first yield is reached at the start, so a count of 2 started before frame 1 yields again
    /// in frame 1 and ends in frame 2.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++)
            yield return null;
    }

    // Frames of 0.1 s; the routine starts before frame 1.
    [Theory]
    [InlineData("null", 1f, 1)]
    [InlineData("seconds", 1f, 3)]
    [InlineData("seconds", 0.5f, 5)]
    [InlineData("seconds", 0f, -1)]
    [InlineData("realtime", 0.5f, 3)]
    [InlineData("realtime", 0f, 3)]
    [InlineData("until", 1f, 4)]
    [InlineData("while", 1f, 2)]
    [InlineData("routine", 1f, 2)]
    [InlineData("nested", 1f, 2)]
    public void A_yield_resumes_in_the_expected_frame(string kind, float timeScale, int expectedFrame)
    {
        var p = Probe.Make("p");
        Time.timeScale = timeScale;
        // At scale 1, 0.25 s is passed in frame 3 (0.3 s); at scale 0.5 a frame adds 0.05 s, so it
        // takes until frame 5; at scale 0 scaled time stands still and the wait never ends. Real
        // time ignores the scale and gives frame 3 each time.
        object? instruction = kind switch
        {
            "null" => null,
            "seconds" => new WaitForSeconds(0.25f),
            "realtime" => new WaitForSecondsRealtime(0.25f),
            "until" => new WaitUntil(() => Time.frameCount >= 4),
            "while" => new WaitWhile(() => Time.frameCount < 2),
            "routine" => p.StartRoutine(Frames(2)),
            "nested" => Frames(2),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        var resumedAt = new List<int>();
        Routine r = p.StartRoutine(Yielding(instruction, resumedAt));
        Assert.False(r.isDone);

        Step(8);

        // A negative frame stands for a wait that must outlast all 8 steps.
        if (expectedFrame < 0)
        {
            Assert.Empty(resumedAt);
            Assert.False(r.isDone);
        }
        else
        {
            Assert.Equal([expectedFrame], resumedAt);
            Assert.True(r.isDone);
        }
    }

    [Fact]
    public void A_routine_runs_at_once_to_its_first_yield_then_once_per_frame_after_the_updates()
    {
        var p = Probe.Make("p");
        IEnumerator Body()
        {
            while (true)
            {
                Journal.Add($"routine@{Time.frameCount}");
                yield return null;
            }
        }
        // Starts the routine from inside Update, so its first entry lands in frame 1 before
        // LateUpdate, and it must not be advanced a second time in that frame.
        p.onUpdate = self =>
        {
            if (Time.frameCount == 1)
                self.StartRoutine(Body());
        };
        // Drops the entries made while the probe was created.
        Journal.Clear();
        Step(3);
        Assert.Equal(
            ["p.Start", "p.Update", "routine@1", "p.LateUpdate",
             "p.Update", "routine@2", "p.LateUpdate",
             "p.Update", "routine@3", "p.LateUpdate"],
            Journal.Take());
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routines_stop_for_good_when_the_component_stops_being_active_and_enabled(string how)
    {
        var p = Probe.Make("p");
        int runs = 0;
        IEnumerator Body()
        {
            while (true)
            {
                runs++;
                yield return null;
            }
        }
        Routine r = p.StartRoutine(Body());
        Step(2);
        // One run at the start and one for each of the two frames.
        Assert.Equal(3, runs);

        switch (how)
        {
            case "disable": p.enabled = false; break;
            case "deactivate": p.sceneObject.SetActive(false); break;
            case "destroy": EngineObject.DestroyImmediate(p); break;
            case "stop": p.StopRoutine(r); break;
        }
        Assert.True(r.isDone);
        // Enabling the component again must not revive the routine. A destroyed component is left
        // out, as it cannot be brought back.
        if (how != "destroy")
        {
            p.enabled = true;
            p.sceneObject.SetActive(true);
        }
        Step(2);
        Assert.Equal(3, runs);
    }

    // The outer body waits on a sub-routine; both hold a finally that must run once, and a body
    // stopping itself must not be disposed while it is still running.
    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("self")]
    [InlineData("reset")]
    public void Stopped_routines_dispose_their_bodies_once(string how)
    {
        var p = Probe.Make("p");
        var events = new List<string>();
        // Declared before the bodies because Inner captures it; it is assigned by the time Inner
        // reads it in frame 2.
        Routine? r = null;
        IEnumerator Inner()
        {
            try
            {
                while (true)
                {
                    if (how == "self" && Time.frameCount == 2)
                    {
                        // Stops the outer routine while this body is executing on its behalf. The
                        // body must carry on to its next yield, so "after stop" comes before
                        // either finally.
                        p.StopRoutine(r);
                        events.Add("after stop");
                    }
                    yield return null;
                }
            }
            finally
            {
                events.Add("inner finally");
            }
        }
        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
            }
            finally
            {
                events.Add("outer finally");
            }
        }
        r = p.StartRoutine(Outer());
        Step(1);
        Assert.Empty(events);
        switch (how)
        {
            case "stop": p.StopRoutine(r); break;
            case "destroy": EngineObject.DestroyImmediate(p.sceneObject); break;
            // Frame 2, the one in which Inner stops its own routine.
            case "self": Step(1); break;
            case "reset": RoutineScheduler.Reset(); break;
        }
        // Extra frames would expose a body that still runs or is disposed again.
        Step(2);
        // The inner body is disposed before the outer one that waits on it.
        string[] expected = how == "self" ? ["after stop", "inner finally", "outer finally"] : ["inner finally", "outer finally"];
        Assert.Equal(expected, events);
        Assert.True(r.isDone);
    }

    [Fact]
    public void A_routine_cannot_start_on_an_inactive_component()
    {
        var p = Probe.Make("p");
        p.sceneObject.SetActive(false);
        // The caller still gets a routine, one that is already done, and the refusal shows up in
        // the log.
        Routine r = p.StartRoutine(Frames(1));
        Assert.True(r.isDone);
        Assert.Contains(Recorder.Errors, e => e.Contains("not active and enabled", StringComparison.Ordinal));
    }

    // Waiters are woken in the order they were started, not in the order they began to wait, and
    // stopped routines leave the others' order alone.
    [Fact]
    public void Waiters_wake_in_start_order_and_stops_keep_the_order_of_the_rest()
    {
        var p = Probe.Make("p");
        var q = Probe.Make("q");
        var trace = new List<string>();
        // Yields at the start and in frame 1, and finishes in frame 2.
        IEnumerator Target()
        {
            yield return null;
            yield return null;
        }
        IEnumerator WaitAfter(string name, int frames, Routine target)
        {
            for (int i = 0; i < frames; i++)
                yield return null;
            yield return target;
            trace.Add(name + "@" + Time.frameCount);
        }
        IEnumerator Ticker(string name)
        {
            while (true)
            {
                yield return null;
                trace.Add(name);
            }
        }
        Routine target = p.StartRoutine(Target());
        // "a" begins to wait only in frame 1, after "b" and "c", yet must wake first because it
        // was started first. "b" belongs to another component, so the order holds across owners.
        p.StartRoutine(WaitAfter("a", 1, target));
        q.StartRoutine(WaitAfter("b", 0, target));
        p.StartRoutine(WaitAfter("c", 0, target));
        Step(3);
        Assert.Equal(["a@2", "b@2", "c@2"], trace);

        trace.Clear();
        var tickers = new List<Routine>();
        // Even tickers run on p and odd ones on q. Stopping t2 and everything on q leaves t0 and
        // t4, still in that order.
        for (int i = 0; i < 6; i++)
            tickers.Add((i % 2 == 0 ? p : q).StartRoutine(Ticker("t" + i)));
        p.StopRoutine(tickers[2]);
        q.StopAllRoutines();
        Step();
        Assert.Equal(["t0", "t4"], trace);
        Assert.True(tickers[1].isDone && tickers[2].isDone && tickers[3].isDone && tickers[5].isDone);
        // The target and its waiters have finished, so only the two remaining tickers count.
        Assert.Equal(2, RoutineScheduler.Count);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_finished_and_its_waiter_goes_on()
    {
        var p = Probe.Make("p");
        IEnumerator Failing()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }
        var resumedAt = new List<int>();
        // The inner routine yields at the start and throws in frame 1; its waiter resumes in that
        // same frame as if it had ended normally.
        p.StartRoutine(Yielding(p.StartRoutine(Failing()), resumedAt));
        Step(3);
        Assert.Equal([1], resumedAt);
        Assert.Contains(Recorder.Errors, e => e.Contains("routine broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Invoke_calls_after_the_delay_and_repeating_calls_keep_their_rate()
    {
        var once = Probe.Make("once");
        var again = Probe.Make("again");
        // 0.25 s is reached in frame 3. The repeating call is due at 0.1, 0.3 and 0.5 s, which
        // gives frames 1, 3 and 5.
        once.Invoke("Ping", 0.25f);
        again.InvokeRepeating("SecretPing", 0.1f, 0.2f);
        Assert.True(once.IsInvoking("Ping"));

        Step(6);
        Assert.Equal([3], once.pingFrames);
        Assert.False(once.IsInvoking("Ping"));
        Assert.Equal([1, 3, 5], again.pingFrames);

        again.CancelInvoke("SecretPing");
        // Without a name, IsInvoking asks about any pending call.
        Assert.False(again.IsInvoking());
        Step(3);
        Assert.Equal([1, 3, 5], again.pingFrames);
    }

    [Fact]
    public void Delayed_calls_are_cancelled_when_the_component_is_disabled()
    {
        var p = Probe.Make("p");
        p.InvokeRepeating("Ping", 0f, 0.1f);
        Step(2);
        // Switched off and on with no frame between, so the disabling itself must cancel the
        // calls. The two pings come from the first two frames.
        p.enabled = false;
        p.enabled = true;
        Step(2);
        Assert.Equal(2, p.pings);
        Assert.False(p.IsInvoking("Ping"));
    }

    [Theory]
    [InlineData("Missing", 0.2f)]
    [InlineData("Greet", 0.2f)]
    [InlineData("Ping", 0f)]
    public void A_bad_delayed_call_is_logged_and_not_scheduled(string method, float rate)
    {
        var p = Probe.Make("p");
        // A method that cannot be called this way and a repeat rate of zero are both refused up
        // front, with one error and no exception.
        p.InvokeRepeating(method, 0f, rate);
        Assert.False(p.IsInvoking());
        Assert.Single(Recorder.Errors);
        Step();
        Assert.Equal(0, p.pings);
    }

    [Fact]
    public void Time_follows_the_time_scale_and_unscaled_time_does_not()
    {
        Assert.Equal(0, Time.frameCount);
        Step(2);
        Time.timeScale = 0.5f;
        Step(2);
        Assert.Equal(4, Time.frameCount);
        Assert.Equal(0.05f, Time.deltaTime, 1e-6f);
        Assert.Equal(0.1f, Time.unscaledDeltaTime, 1e-6f);
        // Two frames of 0.1 s and two of 0.05 s make 0.3 s; unscaled, four frames make 0.4 s.
        Assert.Equal(0.3f, Time.time, 1e-5f);
        Assert.Equal(0.4f, Time.unscaledTime, 1e-5f);
        // A negative scale and a step that is not a number are rejected by throwing, not by
        // logging.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.timeScale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Step(float.NaN));
    }
}
