namespace Orin.Engine;

/// <summary>A call made when playback passes <see cref="time"/> of a clip: the public method
/// <see cref="functionName"/> of each component of the animated object, given the parameter that
/// matches its one parameter's type (text, float, int, or this event), or nothing.</summary>
public sealed class AnimationEvent
{
    public float time { get; set; }
    public string functionName { get; set; } = "";
    public string stringParameter { get; set; } = "";
    public float floatParameter { get; set; }
    public int intParameter { get; set; }
}
