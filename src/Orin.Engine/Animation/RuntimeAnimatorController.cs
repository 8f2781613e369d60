namespace Orin.Engine;

/// <summary>What an <see cref="Animator"/> plays: the controller asset as the animator sees it.</summary>
public abstract class RuntimeAnimatorController : EngineObject
{
    /// <summary>Every clip the controller's states play, each once.</summary>
    public abstract AnimationClip[] animationClips { get; }
}
