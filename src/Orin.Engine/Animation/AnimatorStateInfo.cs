namespace Orin.Engine;

/// <summary>Where a layer of an <see cref="Animator"/> stands in one state, as it was when asked.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(string layerName, AnimatorState state, float normalizedTime, float length)
    {
        fullPathHash = Animator.StringToHash($"{layerName}.{state.name}");
        shortNameHash = state.nameHash;
        tagHash = Animator.StringToHash(state.tag);
        this.normalizedTime = normalizedTime;
        this.length = length;
        speed = state.speed;
        loop = state.Loops;
    }

    /// <summary>The hash of "layer name.state name".</summary>
    public int fullPathHash { get; }

    public int shortNameHash { get; }

    public int nameHash => fullPathHash;

    public int tagHash { get; }

    /// <summary>Passes completed plus the part of the current one: 2.5 is half-way through the third
    /// loop; a state that does not loop goes on counting past 1 while it holds its last frame.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of the state's clip (0 for an empty state).</summary>
    public float length { get; }

    public float speed { get; }

    public bool loop { get; }

    /// <summary>Whether the state is called <paramref name="name"/>, by itself or as "layer name.state name".</summary>
    public bool IsName(string name)
    {
        int hash = Animator.StringToHash(name);
        return hash == shortNameHash || hash == fullPathHash;
    }

    public bool IsTag(string tag) => Animator.StringToHash(tag) == tagHash;
}
