namespace Orin.Engine;

/// <summary>A skeleton drawer with an animation state. Each frame the state advances by the game time
/// times <see cref="timeScale"/>, and bones, slot colours and draw order are rebuilt from the setup pose
/// and the tracks; attachments change only where a key or a script changes them.</summary>
public class SkeletonPlayer : SkeletonDrawer
{
    private string animationName = "";

    private bool loopValue;

    /// <summary>Whether <see cref="AnimationName"/> loops; changing it changes the entry playing on track 0 too.</summary>
    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            if (state?.GetCurrent(0) is { isEmpty: false } e && e.animation.name == animationName)
                e.loop = value;
        }
    }

    public float timeScale = 1f;

    public SkeletonAnimationState? state { get; private set; }

    /// <summary>The animation of track 0. Setting a different name starts it there with <see cref="loop"/>;
    /// "" empties the track; an unknown name is logged and changes nothing.</summary>
    public string AnimationName
    {
        get => state?.GetCurrent(0) is { isEmpty: false } e ? e.animation.name : animationName;
        set
        {
            value ??= "";
            if (state is null)
            {
                animationName = value;
                return;
            }
            TrackEntry? current = state.GetCurrent(0);
            string playing = current is { isEmpty: false } ? current.animation.name : "";
            if (value == playing)
                return;
            if (value.Length == 0)
            {
                state.ClearTrack(0);
                animationName = "";
                return;
            }
            if (state.data.skeletonData.FindAnimation(value) is null)
            {
                Log.Error($"SkeletonPlayer on '{name}': animation '{value}' is not in skeleton '{state.data.skeletonData.name}'");
                return;
            }
            animationName = value;
            // A new animation starts from the setup attachments; within one, a script's attachment holds until a key changes it.
            skeleton?.SetSlotsToSetupPose();
            state.SetAnimation(0, value, loop);
        }
    }

    public override void ClearState()
    {
        base.ClearState();
        state = null;
    }

    protected override void OnSkeletonMade()
    {
        SkeletonStateData? data = skeletonDataAsset?.GetStateData();
        if (data is null)
            return;
        state = new SkeletonAnimationState(data);
        if (animationName.Length > 0)
        {
            string start = animationName;
            animationName = "";
            AnimationName = start;
            if (state.GetCurrent(0) is not null)
            {
                Skeleton!.SetToSetupPose();
                state.Apply(Skeleton!);
                Skeleton!.UpdateWorldTransform();
            }
        }
    }

    private Skeleton? Skeleton => skeleton;

    protected override void AdvanceAndPose(SkeletonUpdateMode mode, float delta)
    {
        if (state is null || mode == SkeletonUpdateMode.Nothing)
            return;
        state.Update(delta * timeScale);
        if (mode < SkeletonUpdateMode.EverythingExceptMesh)
            return;
        skeleton!.SetBonesToSetupPose();
        skeleton.ResetColorsAndDrawOrder();
        state.Apply(skeleton);
        skeleton.UpdateWorldTransform();
    }

    public TrackEntry? SetAnimation(int trackIndex, string animation, bool loopIt) => Guard(() => state!.SetAnimation(trackIndex, animation, loopIt));
    public TrackEntry? AddAnimation(int trackIndex, string animation, bool loopIt, float delay) => Guard(() => state!.AddAnimation(trackIndex, animation, loopIt, delay));
    public TrackEntry? SetEmptyAnimation(int trackIndex, float mixDuration) => Guard(() => state!.SetEmptyAnimation(trackIndex, mixDuration));
    public TrackEntry? AddEmptyAnimation(int trackIndex, float mixDuration, float delay) => Guard(() => state!.AddEmptyAnimation(trackIndex, mixDuration, delay));
    public void ClearTrack(int trackIndex) => state?.ClearTrack(trackIndex);
    public void ClearTracks() => state?.ClearTracks();

    /// <summary>The name of what track <paramref name="trackIndex"/> plays, "" when nothing.</summary>
    public string GetCurrentAnimationName(int trackIndex) => state?.GetCurrent(trackIndex) is { isEmpty: false } e ? e.animation.name : "";

    public void SetMix(string fromName, string toName, float duration) => state?.data.SetMix(fromName, toName, duration);

    // Script calls with a bad name or track get one line in the log and no change.
    private TrackEntry? Guard(Func<TrackEntry> call)
    {
        if (state is null)
        {
            Log.Error($"SkeletonPlayer on '{name}': no skeleton is loaded");
            return null;
        }
        try
        {
            return call();
        }
        catch (ArgumentException e)
        {
            Log.Error($"SkeletonPlayer on '{name}': {e.Message}");
            return null;
        }
    }
}
