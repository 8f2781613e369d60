namespace Orin.Engine;

/// <summary>A move from one state (or from any state) to another, taken when all its conditions
/// hold and, with <see cref="hasExitTime"/>, when the state's normalised time passes <see cref="exitTime"/>.</summary>
public sealed class AnimatorStateTransition
{
    /// <summary>The state it leaves; none for a transition from any state.</summary>
    public string? from { get; set; }

    public string to { get; set; } = "";

    public List<AnimatorCondition> conditions { get; set; } = [];

    public bool hasExitTime { get; set; }

    /// <summary>Normalised time of the state it leaves: below 1 it is tested on every loop, from 1 on once.</summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>Seconds of cross-fade; 0 switches at once.</summary>
    public float duration { get; set; }

    /// <summary>Normalised time the state it enters starts at.</summary>
    public float offset { get; set; }
}
