using Orin.Engine;

namespace Orin.Host;

/// <summary>Plays named actions on the skeleton player of its object; a one-shot action returns to
/// <see cref="idle"/> (looping) when its pass ends.</summary>
public sealed class BoneAnimation : ScriptComponent
{
    public string idle = "idle";
    private SkeletonPlayer? mSkeleton;
    private bool mLoop = true;
    private string mAniName = "";
    private SkeletonAnimationState? registeredOn;

    protected override void Start() => Take();

    public void PlayAction(string name, bool loop)
    {
        if (mSkeleton is null)
            Take();
        mAniName = name ?? "";
        mLoop = loop;
        if (mSkeleton is null)
            return;
        mSkeleton.loop = loop;
        mSkeleton.AnimationName = mAniName;
        Register();
    }

    public void AddAction(int track, string name)
    {
        if (mSkeleton is null)
            Take();
        mSkeleton?.AddAnimation(track, name, true, 0f);
    }

    public void RemoveAction(int track)
    {
        if (mSkeleton is null)
            Take();
        mSkeleton?.SetEmptyAnimation(track, 0f);
    }

    private void Take()
    {
        mSkeleton = GetComponent<SkeletonPlayer>();
        Register();
    }

    // The handler goes on the player's state once; a player that made a new state (a new data asset) gets it again.
    private void Register()
    {
        SkeletonAnimationState? state = mSkeleton?.state;
        if (state is null || ReferenceEquals(state, registeredOn))
            return;
        registeredOn = state;
        state.Complete += OnComplete;
    }

    private void OnComplete(TrackEntry entry)
    {
        if (!mLoop && entry.animation.name == mAniName)
            PlayAction(idle, true);
    }
}
