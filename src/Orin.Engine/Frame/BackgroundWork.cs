namespace Orin.Engine;

/// <summary>Work on other threads whose end the frames poll for: web transfers and file reads. A run on
/// a fixed frame time lets a frame that polls for such work last up to its frame time in real time, so
/// the work costs the frames it would at that frame rate, not however many empty frames the machine
/// can spin meanwhile (which made a frame-counted run end before a slow download did).</summary>
internal static class BackgroundWork
{
    private static readonly object gate = new();
    private static int pending;
    private static long ended;

    /// <summary>Pieces of work begun and not yet ended.</summary>
    public static int Pending
    {
        get
        {
            lock (gate)
                return pending;
        }
    }

    public static void Begin()
    {
        lock (gate)
            pending++;
    }

    /// <summary>Called once the work's outcome can be read, so a frame woken by it sees it.</summary>
    public static void End()
    {
        lock (gate)
        {
            pending--;
            ended++;
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>A mark to wait from: work that ends after it ends the wait.</summary>
    public static long Mark()
    {
        lock (gate)
            return ended;
    }

    /// <summary>Waits until a piece of work ends after <paramref name="mark"/>, at most until
    /// <paramref name="deadline"/> on <paramref name="clock"/>; at once when nothing is pending or a
    /// piece ended already.</summary>
    public static void WaitForAnEnd(long mark, System.Diagnostics.Stopwatch clock, TimeSpan deadline)
    {
        lock (gate)
        {
            while (pending > 0 && ended == mark)
            {
                TimeSpan left = deadline - clock.Elapsed;
                if (left <= TimeSpan.Zero)
                    return;
                Monitor.Wait(gate, left);
            }
        }
    }
}
