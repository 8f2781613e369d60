/*
 * Turns elapsed time into skeleton poses through up to 64 tracks, each holding a current entry, a
 * queue linked forward by next and a chain of fading entries linked back by mixingFrom. Callers
 * choose animations with the Set and Add methods, call Update to move time on, then Apply to write
 * the pose; Apply changes no playback state. Begin installs an entry and Advance moves its clock,
 * and both only add callbacks to pending. Drain raises those callbacks once the tracks are
 * consistent, so a path that queues one must end in Drain. SkeletonStateData supplies the fade
 * length between two animations.
 */
namespace Orin.Engine;

/// <summary>Default and per-pair mix durations, in seconds.</summary>
public sealed class SkeletonStateData
{
    /// <summary>
    /// Keyed by the two names in order, so a mix set for walk to run says nothing about run to
    /// walk.
    /// </summary>
    private readonly Dictionary<(string From, string To), float> mixes = [];

    public SkeletonStateData(SkeletonData skeletonData)
    {
        ArgumentNullException.ThrowIfNull(skeletonData);
        this.skeletonData = skeletonData;
    }

    public SkeletonData skeletonData { get; }
    public float defaultMix { get; set; }

    /// <summary>
    /// Overwrites an earlier value for the pair and raises a negative duration to 0, which means a
    /// cut with no fade.
    /// </summary>
    public void SetMix(string fromName, string toName, float duration) => mixes[(fromName, toName)] = MathF.Max(0f, duration);

    /// <summary>
    /// A pair set to 0 stays a cut; defaultMix answers only for a pair that was not set.
    /// </summary>
    public float GetMix(SkeletonAnimation from, SkeletonAnimation to) =>
        mixes.TryGetValue((from.name, to.name), out float d) ? d : defaultMix;
}

/// <summary>One animation playing (or queued) on a track.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimation animation, bool loop)
    {
        this.trackIndex = trackIndex;
        this.animation = animation;
        this.loop = loop;
    }

    public int trackIndex { get; }
    public SkeletonAnimation animation { get; }
    public bool loop { get; set; }
    public float timeScale { get; set; } = 1f;
    public float alpha { get; set; } = 1f;

    /// <summary>Seconds since the entry started; for a queued entry, the previous entry's time at which it starts.</summary>
    public float delay { get; internal set; }
    /// <summary>
    /// Unwrapped time: it grows past the end even in a loop, because queue delays and pass counts
    /// are measured on it.
    /// </summary>
    public float trackTime { get; set; }
    public float mixDuration { get; set; }
    /// <summary>
    /// Runs on the state's time scale but not the entry's own, so slowing one entry does not
    /// stretch its fade.
    /// </summary>
    public float mixTime { get; internal set; }
    public TrackEntry? mixingFrom { get; internal set; }
    public TrackEntry? next { get; internal set; }

    /// <summary>
    /// Negative until the first Advance. Only the sign is tested, to let that first step collect
    /// events from before time 0.
    /// </summary>
    internal float lastTime = -1f;
    internal bool started;
    internal bool completedOnce;
    internal bool ended;

    /// <summary>
    /// Compares identity, so another animation of zero duration does not count as empty and does
    /// not free its track.
    /// </summary>
    public bool isEmpty => ReferenceEquals(animation, SkeletonAnimation.Empty);

    /// <summary>Where in the animation the entry is: wrapped when it loops, held at the end when not.</summary>
    public float animationTime
    {
        get
        {
            float d = animation.duration;
            // Avoids a remainder by zero, which would give NaN as the time to pose at.
            if (d <= 0f)
                return 0f;
            // With duration 2 and trackTime 5, a loop gives 1 and a single pass gives 2.
            return loop ? trackTime % d : MathF.Min(trackTime, d);
        }
    }

    /// <summary>Whether one pass of the animation has finished.</summary>
    public bool isComplete => trackTime >= animation.duration;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    internal void RaiseStart() => Start?.Invoke(this);
    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    internal void RaiseEvent(SkeletonEvent e) => Event?.Invoke(this, e);
}

/// <summary>Plays animations on numbered tracks and poses a skeleton from them. Callbacks (the state's
/// and each entry's) are queued while the state advances and run after it, so a handler may set or
/// queue animations safely; a failing handler is logged and the others still run.</summary>
public sealed class SkeletonAnimationState
{
    /// <summary>
    /// The list index is the track number, and null marks a free track; the list grows on demand
    /// and does not shrink.
    /// </summary>
    private readonly List<TrackEntry?> tracks = [];
    /// <summary>
    /// Callbacks in the order they will run; Event is null except for KindEvent.
    /// </summary>
    private readonly List<(TrackEntry Entry, int Kind, SkeletonEvent? Event)> pending = [];
    private readonly List<SkeletonEvent> scratch = [];
    /// <summary>
    /// True while handlers run, so a Drain reached from inside a handler leaves its work to the
    /// outer one.
    /// </summary>
    private bool draining;

    public SkeletonAnimationState(SkeletonStateData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
    }

    public SkeletonStateData data { get; }
    public float timeScale { get; set; } = 1f;
    public IReadOnlyList<TrackEntry?> tracksList => tracks;

    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;
    public event Action<TrackEntry, SkeletonEvent>? Event;

    private const int KindStart = 0, KindComplete = 1, KindEnd = 2, KindEvent = 3;

    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < tracks.Count ? tracks[trackIndex] : null;

    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop) =>
        SetAnimation(trackIndex, Find(animationName), loop);

    /// <summary>Replaces what the track plays; the replaced entry mixes out over the mix duration of the pair.</summary>
    public TrackEntry SetAnimation(int trackIndex, SkeletonAnimation animation, bool loop) => SetAnimation(trackIndex, animation, loop, null);

    /// <summary>
    /// A null mix means the pair's own duration. An explicit one must arrive here, because Begin
    /// reads mixDuration to choose between fading and ending the old entry.
    /// </summary>
    private TrackEntry SetAnimation(int trackIndex, SkeletonAnimation animation, bool loop, float? mix)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        TrackEntry? current = GetCurrent(trackIndex);
        TrackEntry entry = new(trackIndex, animation, loop);
        if (current is not null)
        {
            // Queued entries were timed against the entry being replaced, so they go with it.
            DropQueue(current);
            entry.mixDuration = mix ?? data.GetMix(current.animation, animation);
        }
        Begin(trackIndex, entry, current);
        Drain();
        return entry;
    }

    public TrackEntry AddAnimation(int trackIndex, string animationName, bool loop, float delay) =>
        AddAnimation(trackIndex, Find(animationName), loop, delay);

    /// <summary>Queues an animation after the track's last entry. A delay of 0 or less counts from the end
    /// of the last entry's pass (less its mix duration); a delay above 0 counts from its start.
    /// On an empty track the animation starts at once.</summary>
    public TrackEntry AddAnimation(int trackIndex, SkeletonAnimation animation, bool loop, float delay)
    {
        ArgumentNullException.ThrowIfNull(animation);
        CheckTrack(trackIndex);
        TrackEntry? last = GetCurrent(trackIndex);
        if (last is null)
            return SetAnimation(trackIndex, animation, loop);
        while (last.next is not null)
            last = last.next;
        TrackEntry entry = new(trackIndex, animation, loop) { mixDuration = data.GetMix(last.animation, animation) };
        // With duration 2, mix 0.25 and delay 0, the new entry starts at 1.75, so the fade
        // finishes as the pass ends. The clamp keeps a long mix from giving a negative start.
        if (delay <= 0f)
            delay = MathF.Max(0f, last.animation.duration - entry.mixDuration + delay);
        entry.delay = delay;
        last.next = entry;
        return entry;
    }

    /// <summary>Mixes the track out to the setup pose over <paramref name="mixDuration"/> seconds.</summary>
    public TrackEntry SetEmptyAnimation(int trackIndex, float mixDuration)
    {
        TrackEntry e = SetAnimation(trackIndex, SkeletonAnimation.Empty, false, MathF.Max(0f, mixDuration));
        // On a free track there is no pair to mix, so the duration passed above was not stored;
        // this keeps the property as requested.
        e.mixDuration = MathF.Max(0f, mixDuration);
        return e;
    }

    public TrackEntry AddEmptyAnimation(int trackIndex, float mixDuration, float delay)
    {
        TrackEntry e = AddAnimation(trackIndex, SkeletonAnimation.Empty, false, delay <= 0f ? delay + mixDuration : delay);
        // Replaces the pair's mix; for a queued entry this is in time, since Begin reads the value
        // only when the entry starts.
        e.mixDuration = MathF.Max(0f, mixDuration);
        return e;
    }

    public void ClearTrack(int trackIndex)
    {
        TrackEntry? current = GetCurrent(trackIndex);
        if (current is null)
            return;
        // Freed before the callbacks run, so an End handler finds the track empty and can start
        // something on it.
        tracks[trackIndex] = null;
        DropQueue(current);
        for (TrackEntry? e = current; e is not null; e = e.mixingFrom)
            EndEntry(e);
        Drain();
    }

    public void ClearTracks()
    {
        for (int i = 0; i < tracks.Count; i++)
            ClearTrack(i);
    }

    /// <summary>Advances every track by <paramref name="delta"/> seconds (times the state's and each entry's time scale).</summary>
    public void Update(float delta)
    {
        // Written as a negated comparison so that NaN is rejected along with negative values.
        if (!(delta >= 0f) || float.IsInfinity(delta))
            return;
        delta *= timeScale;
        for (int i = 0; i < tracks.Count; i++)
        {
            TrackEntry? current = tracks[i];
            if (current is null)
                continue;
            float d = delta * current.timeScale;
            Advance(current, d);
            TrackEntry? next = current.next;
            if (next is not null && current.trackTime >= next.delay)
            {
                // Converts the overshoot to the next entry's speed: at trackTime 1.2, delay 1 and
                // speeds 2 and 1, the next entry begins 0.1 seconds in. The zero check avoids a
                // division by zero. One queued entry at most starts per track in each call.
                float overflow = (current.trackTime - next.delay) / (current.timeScale == 0f ? 1f : current.timeScale) * next.timeScale;
                current.next = null;
                Begin(i, next, current);
                next.trackTime = 0f;
                Advance(next, overflow);
                current = next;
            }
            // Mixing-out entries keep their own time running while they fade.
            TrackEntry? to = current;
            for (TrackEntry? from = current.mixingFrom; from is not null; to = from, from = from.mixingFrom)
            {
                // Moves the clock without Advance, so a fading entry raises no more animation
                // events or Complete.
                from.trackTime += delta * from.timeScale;
                to.mixTime += delta;
                if (to.mixTime >= to.mixDuration)
                {
                    // At full mix the older entry's weight is 0, so it and the chain behind it end
                    // together.
                    to.mixingFrom = null;
                    for (TrackEntry? e = from; e is not null; e = e.mixingFrom)
                        EndEntry(e);
                    break;
                }
            }
            // A track mixed out to the setup pose is free again.
            if (current.isEmpty && current.mixingFrom is null && current.next is null)
            {
                // An empty entry with something queued is kept until then, because its trackTime
                // is the clock the queued delay is compared with.
                tracks[i] = null;
                EndEntry(current);
            }
        }
        // Runs after the loop, so handlers cannot change tracks while they are being advanced.
        Drain();
    }

    /// <summary>Poses the skeleton's bones and slots from the tracks, over the pose it holds (normally
    /// the setup pose). Returns whether anything was applied.</summary>
    public bool Apply(Skeleton skeleton)
    {
        ArgumentNullException.ThrowIfNull(skeleton);
        bool any = false;
        for (int i = 0; i < tracks.Count; i++)
        {
            TrackEntry? current = tracks[i];
            if (current is null)
                continue;
            any = true;
            // Tracks apply in ascending order, so a higher one poses over the result of those
            // below.
            ApplyEntry(current, skeleton, current.alpha, i == 0 ? MixBlend.Setup : MixBlend.Replace);
        }
        return any;
    }

    private static void ApplyEntry(TrackEntry entry, Skeleton skeleton, float alpha, MixBlend blend)
    {
        float mix = 1f;
        if (entry.mixingFrom is { } from)
        {
            // With mixTime 0.1 of 0.4, mix is 0.25: the older entry is applied first at 0.75 of
            // the weight, then this one at 0.25. The recursion reaches the oldest entry first, and
            // weights multiply down the chain.
            mix = entry.mixDuration > 0f ? MathF.Min(1f, entry.mixTime / entry.mixDuration) : 1f;
            ApplyEntry(from, skeleton, alpha * (1f - mix) * from.alpha, blend);
        }
        entry.animation.Apply(skeleton, entry.animationTime, alpha * mix, blend);
    }

    private void Advance(TrackEntry e, float d)
    {
        float before = e.trackTime;
        e.trackTime += d;
        float dur = e.animation.duration;
        EventTimeline? events = e.animation.eventTimeline;
        if (events is not null && dur > 0f)
        {
            scratch.Clear();
            // Uses the current trackTime rather than lastTime, so a trackTime assigned from
            // outside moves the window without firing the events skipped over.
            float last = e.lastTime < 0f ? -1f : before;
            if (e.loop)
            {
                float from = last < 0f ? -1f : last % dur;
                // Counts loop ends crossed in this step: with duration 1, going from 0.9 to 1.2
                // gives 1, so events are collected from 0.9 to 1 and then from the start to 0.2.
                int passes = last < 0f ? 0 : (int)(e.trackTime / dur) - (int)(last / dur);
                float to = e.trackTime % dur;
                // One frame can wrap the loop; a frame longer than several passes fires each event once.
                if (passes > 0)
                {
                    events.Collect(from, dur, scratch);
                    events.Collect(-1f, to, scratch);
                }
                else
                {
                    events.Collect(from, to, scratch);
                }
            }
            else if (last < dur)
            {
                // Capped at the end; once a step begins at or past it, nothing more is collected.
                events.Collect(last, MathF.Min(e.trackTime, dur), scratch);
            }
            foreach (SkeletonEvent ev in scratch)
                pending.Add((e, KindEvent, ev));
        }
        if (e.loop && dur > 0f)
        {
            // Complete is queued once per step in which the pass count rises, however many passes
            // it covered.
            if (e.lastTime >= 0f && (int)(e.trackTime / dur) > (int)(before / dur))
                pending.Add((e, KindComplete, null));
        }
        else if (!e.completedOnce && e.trackTime >= dur)
        {
            // Latched because trackTime stays past the end on later steps. Zero-duration entries
            // come here too, even when looping.
            e.completedOnce = true;
            pending.Add((e, KindComplete, null));
        }
        e.lastTime = e.trackTime;
    }

    private void Begin(int trackIndex, TrackEntry entry, TrackEntry? replaced)
    {
        while (tracks.Count <= trackIndex)
            tracks.Add(null);
        tracks[trackIndex] = entry;
        if (replaced is not null)
        {
            // The replaced entry brings its own mixingFrom along, so interrupting a fade lengthens
            // the chain instead of snapping.
            if (entry.mixDuration > 0f)
            {
                entry.mixingFrom = replaced;
            }
            else
            {
                for (TrackEntry? e = replaced; e is not null; e = e.mixingFrom)
                    EndEntry(e);
            }
        }
        entry.started = true;
        pending.Add((entry, KindStart, null));
    }

    private void DropQueue(TrackEntry current)
    {
        TrackEntry? q = current.next;
        current.next = null;
        // Marked ended without queuing End, since these entries never raised Start.
        for (; q is not null; q = q.next)
            q.ended = true;
    }

    private void EndEntry(TrackEntry e)
    {
        // Keeps End to one call per entry.
        if (e.ended)
            return;
        e.ended = true;
        pending.Add((e, KindEnd, null));
    }

    private void Drain()
    {
        if (draining)
            return;
        draining = true;
        try
        {
            // Count is read again on each turn, so callbacks added by a handler run in this same
            // pass. Clearing waits until the loop is over to keep the indexes valid.
            for (int i = 0; i < pending.Count; i++)
            {
                (TrackEntry entry, int kind, SkeletonEvent? ev) = pending[i];
                // Sits inside the loop so that a throw does not stop the callbacks queued after
                // it.
                try
                {
                    switch (kind)
                    {
                        case KindStart:
                            entry.RaiseStart();
                            Start?.Invoke(entry);
                            break;
                        case KindComplete:
                            entry.RaiseComplete();
                            Complete?.Invoke(entry);
                            break;
                        case KindEnd:
                            entry.RaiseEnd();
                            End?.Invoke(entry);
                            break;
                        default:
                            entry.RaiseEvent(ev!);
                            Event?.Invoke(entry, ev!);
                            break;
                    }
                }
                catch (Exception x)
                {
                    Log.Exception(x);
                }
            }
        }
        finally
        {
            pending.Clear();
            draining = false;
        }
    }

    /// <summary>
    /// Throws on a null or unknown name before any track is touched.
    /// </summary>
    private SkeletonAnimation Find(string animationName) =>
        data.skeletonData.FindAnimation(animationName ?? throw new ArgumentNullException(nameof(animationName)))
        ?? throw new ArgumentException($"animation '{animationName}' is not in skeleton '{data.skeletonData.name}'", nameof(animationName));

    private static void CheckTrack(int trackIndex)
    {
        // Tracks are a dense list; a script asking for track 10 million must not allocate it.
        if (trackIndex < 0 || trackIndex > 63)
            throw new ArgumentOutOfRangeException(nameof(trackIndex), trackIndex, "track index must be 0 to 63");
    }
}
