using System.Diagnostics;
using System.Runtime;

namespace Orin.Engine;

/// <summary>Runs frames until the engine quits or a frame count is reached, with a fixed frame
/// time (as fast as possible, but no faster than that time while <see cref="BackgroundWork"/> is
/// pending) or with measured real time (paced to <see cref="Application.targetFrameRate"/>).</summary>
public sealed class FrameDriver
{
    public const int DefaultFrameRate = 60;

    /// <summary>Seconds per frame; none runs on measured real time.</summary>
    public float? FixedDelta { get; init; }

    /// <summary>After this many frames the engine quits through its normal quit path.</summary>
    public int? MaxFrames { get; init; }

    /// <summary>A measured frame longer than this (a stall, a debugger stop) counts as this long.</summary>
    public float MaxRealDelta { get; init; } = 0.25f;

    /// <summary>While set, frames on real time run back to back instead of waiting for the frame rate:
    /// the boot's loading frames, which only hand work on. The host clears it once the game has
    /// started; a boot that never gets there is paced again after <see cref="MaxBootSeconds"/>.</summary>
    public static bool booting { get; set; }

    public const double MaxBootSeconds = 5;

    private static double leftOut;

    /// <summary>Leaves a wait inside this frame out of the next frame's measured time, as if it had come
    /// before the frames: the window's making, waited for by the first frame that draws after the boot's
    /// frames ran beside it. Game time does not jump by it.</summary>
    public static void LeaveOut(TimeSpan wait)
    {
        if (wait > TimeSpan.Zero)
            leftOut += wait.TotalSeconds;
    }

    /// <summary>Returns the number of frames run.</summary>
    public int Run()
    {
        if (FixedDelta is { } f && (!(f >= 0f) || float.IsInfinity(f)))
            throw new InvalidOperationException($"FixedDelta must be a finite number of zero or more, got {f}");
        PendingLoad.finishByNextFrame = FixedDelta is not null;
        if (MaxFrames is < 0)
            throw new InvalidOperationException($"MaxFrames must not be negative, got {MaxFrames}");
        int frames = 0;
        leftOut = 0;
        var clock = Stopwatch.StartNew();
        double last = 0;
        bool wasBooting = booting;
        int collectAt = -1;
        while (Engine.isRunning && (MaxFrames is null || frames < MaxFrames))
        {
            float delta;
            long mark = BackgroundWork.Mark();
            TimeSpan frameStart = clock.Elapsed;
            if (FixedDelta is { } fixedDelta)
            {
                delta = fixedDelta;
            }
            else
            {
                double now = clock.Elapsed.TotalSeconds;
                last = Math.Min(now, last + leftOut);
                leftOut = 0;
                delta = (float)Math.Min(now - last, MaxRealDelta);
                last = now;
            }
            Engine.Step(delta);
            frames++;
            if (wasBooting && !booting && FixedDelta is null)
                collectAt = frames + SettleFrames;
            wasBooting = booting;
            if (frames == collectAt)
                CollectBootGarbage();
            if (FixedDelta is not null)
                BackgroundWork.WaitForAnEnd(mark, clock, frameStart + TimeSpan.FromSeconds(delta));
            if (FixedDelta is null && !(booting && clock.Elapsed.TotalSeconds < MaxBootSeconds))
                Pace(clock, last);
        }
        if (Engine.isRunning && MaxFrames is not null)
            Engine.Shutdown();
        return frames;
    }

    /// <summary>Frames after the boot before its garbage is collected: the first frames of the game still
    /// upload the pictures and atlases whose memory goes with it.</summary>
    public const int SettleFrames = 10;

    /// <summary>How many times the boot's garbage was collected (once per run that finished booting).</summary>
    public static int bootCollections { get; private set; }

    // The boot leaves megabytes of garbage (atlases replaced as their faces grew, pixels let go after their
    // upload, decoded pictures, bundle and script bytes), much of it on the large-object heap, which stays
    // committed until a full collection; at a running game's rate of allocation that may be minutes away.
    // One blocking collection that gives back what it frees costs a few milliseconds, once.
    private static void CollectBootGarbage()
    {
        bootCollections++;
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
    }

    private static void Pace(Stopwatch clock, double frameStart)
    {
        int rate = Application.targetFrameRate > 0 ? Application.targetFrameRate : DefaultFrameRate;
        double wait = frameStart + 1.0 / rate - clock.Elapsed.TotalSeconds;
        if (wait <= 0)
            return;
        // a frame held back for the next one's work is shown now, not after the wait
        Engine.backend.Present();
        wait = frameStart + 1.0 / rate - clock.Elapsed.TotalSeconds;
        if (wait > 0)
            Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
