namespace Orin.Engine;

/// <summary>Work that finishes over several frames. Poll <see cref="isDone"/> on the main thread (a
/// routine may also yield it): work done off the main thread is turned into objects by that poll.</summary>
public abstract class AsyncOperation : CustomWait
{
    private readonly int startFrame = Time.frameCount;

    /// <summary>When set (runs with a fixed frame time), work is done by the first poll in a later frame
    /// than the one that started it, waiting for it if need be, so every run sees the same frames.</summary>
    public static bool finishByNextFrame { get; set; }

    /// <summary>Whether a poll now must wait for unfinished work.</summary>
    protected bool mustFinish => finishByNextFrame && Time.frameCount > startFrame;

    public abstract bool isDone { get; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public abstract float progress { get; }

    public override bool keepWaiting => !isDone;
}
