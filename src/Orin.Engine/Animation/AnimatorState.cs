namespace Orin.Engine;

/// <summary>A state of a controller layer: a clip played at a speed, looping or held at its end.</summary>
public sealed class AnimatorState
{
    public string name { get; set; } = "";

    /// <summary>None for an empty state, which poses nothing.</summary>
    public AnimationClip? clip { get; set; }

    public float speed { get; set; } = 1f;

    /// <summary>None takes the clip's own mode (looping when it is <see cref="WrapMode.Loop"/>).</summary>
    public bool? loop { get; set; }

    public string tag { get; set; } = "";

    public int nameHash => Animator.StringToHash(name);

    internal bool Loops => loop ?? clip?.wrapMode == WrapMode.Loop;
}
