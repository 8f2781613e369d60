namespace Orin.Engine;

/// <summary>Work that finishes over several frames. Poll <see cref="isDone"/> on the main thread (a
/// routine may also yield it): work done off the main thread is turned into objects by that poll.</summary>
public abstract class AsyncOperation : CustomWait
{
    public abstract bool isDone { get; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public abstract float progress { get; }

    public override bool keepWaiting => !isDone;
}
