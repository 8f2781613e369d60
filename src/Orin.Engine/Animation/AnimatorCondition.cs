namespace Orin.Engine;

/// <summary>A test of one parameter that a transition needs to pass.</summary>
public sealed class AnimatorCondition
{
    public string parameter { get; set; } = "";

    public AnimatorConditionMode mode { get; set; } = AnimatorConditionMode.If;

    public float threshold { get; set; }
}
