using System.Collections;

namespace Orin.Engine;

/// <summary>A running routine. Yield it from another routine to wait until it has finished.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal WaitKind wait;
    internal int readyFrame;
    internal double until;
    internal Routine? awaited;
    internal CustomWait? custom;
    internal bool stepping;
    internal long order;
    internal List<Routine>? waiters;

    internal Routine(ScriptComponent owner)
    {
        this.owner = owner;
    }

    internal ScriptComponent owner { get; }

    /// <summary>True once the routine has run to its end, failed, or was stopped.</summary>
    public bool isDone { get; internal set; }

    internal static Routine Finished(ScriptComponent owner) => new(owner) { isDone = true };

    internal enum WaitKind
    {
        Frame,
        GameSeconds,
        RealSeconds,
        Routine,
        Custom,
    }
}
