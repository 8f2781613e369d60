/*
 * Drives track 0 of a skeleton graphic. Start, or a PlayAction that comes before it, fetches the
 * graphic through Take, and Register hooks OnComplete to its animation state. When a one-shot
 * action completes, OnComplete calls PlayAction with the idle action, looping.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>Plays named actions on track 0 of the skeleton graphic of its object; a one-shot action
/// returns to <see cref="idle"/> (looping) when its pass ends.</summary>
public sealed class BoneGraphAnimation : ScriptComponent
{
    public string idle = "idle";
    private SkeletonGraphic? sg;
    private bool mLoop = true;
    private string mAniName = "";
    private SkeletonAnimationState? registeredOn;

    protected override void Start() => Take();

    public void PlayAction(string name, bool loop)
    {
        if (sg is null)
            Take();
        mAniName = name ?? "";
        mLoop = loop;
        if (sg is null)
            return;
        if (sg.AnimationState is null)
            sg.Initialize(false);
        Register();
        SkeletonAnimationState? state = sg.AnimationState;
        if (state is null)
            return;
        // An unknown name is logged and leaves the track as it is.
        if (state.data.skeletonData.FindAnimation(mAniName) is null)
        {
            Log.Error($"BoneGraphAnimation on '{this.name}': animation '{mAniName}' is not in skeleton '{state.data.skeletonData.name}'");
            return;
        }
        state.SetAnimation(0, mAniName, mLoop);
    }

    private void Take()
    {
        sg = GetComponent<SkeletonGraphic>();
        if (sg is { AnimationState: null })
            sg.Initialize(false);
        Register();
    }

    private void Register()
    {
        SkeletonAnimationState? state = sg?.AnimationState;
        // A state that already has the handler is skipped; a second subscription would run
        // OnComplete twice per pass.
        if (state is null || ReferenceEquals(state, registeredOn))
            return;
        registeredOn = state;
        state.Complete += OnComplete;
    }

    private void OnComplete(TrackEntry entry)
    {
        // PlayAction sets mLoop to true here, so the passes of the looping idle do not start it
        // over.
        if (!mLoop && entry.animation.name == mAniName)
            PlayAction(idle, true);
    }
}
