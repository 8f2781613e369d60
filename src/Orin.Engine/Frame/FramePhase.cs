namespace Orin.Engine;

/// <summary>Points in the frame where subsystems can hook in.</summary>
public enum FramePhase
{
    /// <summary>After input is polled, before any Update (the UI event system dispatches here).</summary>
    AfterInput,

    /// <summary>After Update, routines and delayed calls, before LateUpdate (animations, then tweens, advance here).</summary>
    AfterUpdate,

    /// <summary>After LateUpdate, before the scene change point (physics sends trigger notifications here).</summary>
    AfterLateUpdate,
}
