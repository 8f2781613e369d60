namespace Orin.Engine;

/// <summary>A layer of a controller: its states, the one it starts in, and its transitions. Layers
/// above the first lay their pose over the ones below by <see cref="defaultWeight"/>.</summary>
public sealed class AnimatorControllerLayer
{
    public string name { get; set; } = "Base Layer";

    public List<AnimatorState> states { get; set; } = [];

    /// <summary>None starts in the first state.</summary>
    public string? defaultState { get; set; }

    public List<AnimatorStateTransition> transitions { get; set; } = [];

    public float defaultWeight { get; set; } = 1f;
}
