using System.Collections.Concurrent;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Work that the platform services hand to the main thread: results of asynchronous
/// steps and answers of the platform layer run at the start of the next frame, never inside the
/// call that caused them. Any thread may post.</summary>
public static class MainThreadQueue
{
    private static readonly ConcurrentQueue<Action> s_pending = new();

    public static int Count => s_pending.Count;

    public static void Post(Action work)
    {
        ArgumentNullException.ThrowIfNull(work);
        s_pending.Enqueue(work);
    }

    /// <summary>Keeps the drain hooked into the running engine; a reset engine forgets its hooks.</summary>
    internal static void EnsureHooked()
    {
        Engine.Engine.RemoveFrameHook(FramePhase.AfterInput, Drain);
        Engine.Engine.AddFrameHook(FramePhase.AfterInput, Drain);
    }

    /// <summary>Runs what was posted before this call; work posted while draining waits for the next frame.</summary>
    public static void Drain()
    {
        for (int n = s_pending.Count; n > 0 && s_pending.TryDequeue(out Action? work); n--)
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    internal static void Clear() => s_pending.Clear();
}
