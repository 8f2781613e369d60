using System.Collections;

namespace Orin.Engine;

/// <summary>Runs routines: a new one at once up to its first yield, then once per frame after the
/// updates, from the frame after each yield. A yielded <see cref="IEnumerator"/> runs at once as a
/// sub-routine, and its parent goes on in the same frame when it ends. A body that ends or is
/// stopped is disposed when it is <see cref="IDisposable"/>, so it can let go of what it holds.</summary>
internal static class RoutineScheduler
{
    private const double TimeTolerance = 1e-6;

    // Stopped routines stay in `running` until the next compaction, so a stop costs O(1) however
    // many routines run; `byOwner` lets an owner stop its own without scanning everyone's.
    private static readonly List<Routine> running = [];
    private static readonly Dictionary<ScriptComponent, List<Routine>> byOwner = new(ReferenceEqualityComparer.Instance);
    private static int live;
    private static long lastOrder;
    private static bool resuming;

    public static int Count => live;

    public static Routine Start(ScriptComponent owner, IEnumerator body)
    {
        var routine = new Routine(owner) { order = ++lastOrder };
        routine.stack.Push(body);
        if (!resuming && running.Count - live > live + 64)
            Compact();
        running.Add(routine);
        live++;
        if (!byOwner.TryGetValue(owner, out List<Routine>? own))
            byOwner[owner] = own = [];
        else if (own.Count >= 16 && own.Count == own.Capacity)
            own.RemoveAll(static r => r.isDone); // before it grows: amortised O(1) per start
        own.Add(routine);
        Step(routine);
        return routine;
    }

    public static void Stop(Routine routine)
    {
        if (routine.isDone)
            return;
        MarkDone(routine);
        DisposeAll(routine);
    }

    public static void StopAll(ScriptComponent owner)
    {
        if (!byOwner.Remove(owner, out List<Routine>? own))
            return;
        for (int i = own.Count - 1; i >= 0; i--)
        {
            Routine r = own[i];
            if (!r.isDone)
            {
                MarkDone(r);
                DisposeAll(r);
            }
        }
    }

    private static void MarkDone(Routine r)
    {
        r.isDone = true;
        live--;
    }

    private static void Compact()
    {
        running.RemoveAll(static r => r.isDone);
        live = running.Count;
        List<ScriptComponent>? idle = null;
        foreach (var (owner, own) in byOwner)
        {
            own.RemoveAll(static r => r.isDone);
            if (own.Count == 0)
                (idle ??= []).Add(owner);
        }
        if (idle is not null)
        {
            foreach (ScriptComponent owner in idle)
                byOwner.Remove(owner);
        }
    }

    /// <summary>Resumes every routine whose wait is over, in the order they were started.</summary>
    public static void ResumeAll()
    {
        int frame = Time.frameCount;
        // Routines started during the pass wait for the next one; the list only grows meanwhile.
        int n = running.Count;
        bool outer = !resuming;
        resuming = true;
        try
        {
            for (int i = 0; i < n && i < running.Count; i++) // a reset from a body empties the list
                ResumeOne(running[i], frame);
        }
        finally
        {
            resuming = !outer;
        }
        if (outer && live < running.Count)
            Compact();
    }

    private static void ResumeOne(Routine r, int frame)
    {
        if (r.isDone || r.readyFrame > frame)
            return;
        bool ready;
        try
        {
            ready = r.wait switch
            {
                Routine.WaitKind.Frame => true,
                Routine.WaitKind.GameSeconds => Time.timeAsDouble + TimeTolerance >= r.until,
                Routine.WaitKind.RealSeconds => Time.unscaledTimeAsDouble + TimeTolerance >= r.until,
                Routine.WaitKind.Routine => r.awaited!.isDone,
                Routine.WaitKind.Custom => !r.custom!.keepWaiting,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Stop(r);
            return;
        }
        if (ready)
            StepAndWake(r, frame);
    }

    /// <summary>A routine that finishes wakes the routines waiting for it in the same pass.</summary>
    private static void StepAndWake(Routine r, int frame)
    {
        Step(r);
        if (!r.isDone || r.waiters is not { } waiters)
            return;
        r.waiters = null;
        waiters.Sort(static (a, b) => a.order.CompareTo(b.order)); // in the order they were started
        foreach (Routine w in waiters)
        {
            if (!w.isDone && w.wait == Routine.WaitKind.Routine && ReferenceEquals(w.awaited, r) && w.readyFrame <= frame)
                StepAndWake(w, frame);
        }
    }

    public static void Reset()
    {
        Routine[] all = running.ToArray();
        running.Clear();
        byOwner.Clear();
        live = 0;
        foreach (Routine r in all)
        {
            if (r.isDone)
                continue;
            r.isDone = true;
            DisposeAll(r);
        }
    }

    // A routine stopped from inside its own body is disposed once that body has returned.
    private static void DisposeAll(Routine r)
    {
        if (r.stepping)
            return;
        while (r.stack.Count > 0)
            Dispose(r.stack.Pop());
    }

    private static void Dispose(IEnumerator body)
    {
        if (body is not IDisposable d)
            return;
        try
        {
            d.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private static void Step(Routine r)
    {
        while (!r.isDone)
        {
            IEnumerator top = r.stack.Peek();
            bool more;
            r.stepping = true;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                r.stepping = false;
                Stop(r);
                DisposeAll(r);
                return;
            }
            finally
            {
                r.stepping = false;
            }
            if (r.isDone)
            {
                DisposeAll(r); // stopped from inside its own body
                return;
            }
            if (!more)
            {
                Dispose(r.stack.Pop());
                if (r.stack.Count == 0)
                {
                    Stop(r);
                    return;
                }
                continue;
            }
            object? yielded = top.Current;
            if (yielded is IEnumerator sub)
            {
                r.stack.Push(sub);
                continue;
            }
            Wait(r, yielded);
            return;
        }
    }

    private static void Wait(Routine r, object? yielded)
    {
        r.readyFrame = Time.frameCount + 1;
        r.awaited = null;
        r.custom = null;
        switch (yielded)
        {
            case WaitForSeconds s:
                r.wait = Routine.WaitKind.GameSeconds;
                r.until = Time.timeAsDouble + s.seconds;
                break;
            case WaitForSecondsRealtime s:
                r.wait = Routine.WaitKind.RealSeconds;
                r.until = Time.unscaledTimeAsDouble + s.seconds;
                break;
            case Routine other when ReferenceEquals(other, r):
                Log.Error("A routine cannot wait for itself; it goes on in the next frame");
                r.wait = Routine.WaitKind.Frame;
                break;
            case Routine other:
                r.wait = Routine.WaitKind.Routine;
                r.awaited = other;
                if (!other.isDone)
                    (other.waiters ??= []).Add(r);
                break;
            case CustomWait c:
                r.wait = Routine.WaitKind.Custom;
                r.custom = c;
                break;
            default:
                r.wait = Routine.WaitKind.Frame;
                break;
        }
    }
}
