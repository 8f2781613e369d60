namespace Orin.Engine;

/// <summary>A clip that a layer of an <see cref="Animator"/> plays and the share it has in the layer's pose.</summary>
public readonly struct AnimatorClipInfo
{
    internal AnimatorClipInfo(AnimationClip clip, float weight)
    {
        this.clip = clip;
        this.weight = weight;
    }

    public AnimationClip clip { get; }

    public float weight { get; }
}
