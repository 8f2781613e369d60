using System.Collections;

namespace Orin.Engine;

/// <summary>Plays clips on its object: named states, each with its own time, speed, wrap mode,
/// weight and layer. Playing states advance once per frame after Update (and routines) by the
/// scaled frame time, fire the events they pass, and write the weighted mean of their curves to the
/// nodes. A state playing <see cref="WrapMode.Once"/> that reaches its end leaves the last frame
/// applied and stops, its time back at 0. Events fire when playback moves forward, and for
/// once/clamped states also backward.</summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    private readonly List<AnimationState> states = [];
    private bool autoPlayed;

    /// <summary>The default clip, played by <see cref="Play()"/>; setting one adds a state for it.</summary>
    public AnimationClip? clip
    {
        get;
        set
        {
            field = value;
            if (value is not null && !states.Exists(s => ReferenceEquals(s.clip, value)))
                AddClip(value, value.name);
        }
    }

    /// <summary>The clips of the states, in their order; setting replaces every state with one per clip, named after it.</summary>
    public AnimationClip[] clips
    {
        get => [.. states.Select(s => s.clip)];
        set
        {
            states.Clear();
            foreach (AnimationClip c in value ?? [])
            {
                if (c is not null && this[c.name] is null)
                    AddClip(c, c.name);
            }
        }
    }

    /// <summary>Plays the default clip when the component is first enabled.</summary>
    public bool playAutomatically { get; set; } = true;

    /// <summary>Setting it sets the mode of every state (and of the states added later).</summary>
    public WrapMode wrapMode
    {
        get;
        set
        {
            field = value;
            foreach (AnimationState s in states)
                s.wrapMode = value;
        }
    }

    public bool isPlaying => states.Exists(s => s.enabled);

    public AnimationState? this[string name] => states.Find(s => s.name == name);

    public int GetClipCount() => states.Count;

    public AnimationClip? GetClip(string name) => this[name]?.clip;

    /// <summary>Adds a state named <paramref name="newName"/> for the clip (replacing a state of that name).</summary>
    public void AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ArgumentNullException.ThrowIfNull(newName);
        int at = states.FindIndex(s => s.name == newName);
        var state = new AnimationState(newName, clip) { wrapMode = wrapMode };
        if (at >= 0)
            states[at] = state;
        else
            states.Add(state);
    }

    public void RemoveClip(string name) => states.RemoveAll(s => s.name == name);

    /// <summary>Plays the default clip's state; false when there is none.</summary>
    public bool Play()
    {
        AnimationClip? c = clip;
        AnimationState? state = c is null ? null : states.Find(s => ReferenceEquals(s.clip, c));
        return state is not null && Play(state.name);
    }

    /// <summary>Plays the named state, stopping the others of its layer; a state already playing goes on
    /// from where it is. False (and a warning) when there is no state of that name.</summary>
    public bool Play(string animation)
    {
        ArgumentNullException.ThrowIfNull(animation);
        AnimationState? state = this[animation];
        if (state is null)
        {
            Log.Warning($"The animation state '{animation}' of '{name}' cannot be played: there is no state of that name");
            return false;
        }
        foreach (AnimationState other in states)
        {
            if (!ReferenceEquals(other, state) && other.layer == state.layer && other.enabled)
                StopState(other);
        }
        if (!state.enabled)
            state.Restart(state.speed < 0f ? state.length : 0f);
        state.enabled = true;
        state.weight = 1f;
        return true;
    }

    public void Stop()
    {
        foreach (AnimationState s in states)
            StopState(s);
    }

    public void Stop(string animation)
    {
        if (this[animation] is { } s)
            StopState(s);
    }

    public bool IsPlaying(string animation) => this[animation]?.enabled == true;

    public void Rewind()
    {
        foreach (AnimationState s in states)
            s.Restart(0f);
    }

    public void Rewind(string animation) => this[animation]?.Restart(0f);

    /// <summary>Writes the playing states' pose now.</summary>
    public void Sample() => AnimationSampler.Apply(this, [.. states.Where(s => s.enabled)]);

    public IEnumerator<AnimationState> GetEnumerator() => states.ToList().GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal void Tick(float deltaTime)
    {
        var finished = new List<AnimationState>();
        foreach (AnimationState s in states.ToArray())
        {
            if (!s.enabled)
                continue;
            float before = s.eventTime;
            s.Advance(deltaTime);
            float now = s.time;
            s.eventTime = now;
            AnimationEvents.FirePassed(this, s, before, now);
            if (isDestroyed || !s.enabled)
                continue;
            if (s.EffectiveWrap == WrapMode.Once && (s.speed >= 0f ? s.time >= s.length : s.time <= 0f))
                finished.Add(s);
        }
        if (isDestroyed)
            return;
        AnimationSampler.Apply(this, [.. states.Where(s => s.enabled)]);
        foreach (AnimationState s in finished)
            StopState(s);
    }

    internal override void LifecycleEnable()
    {
        AnimationSystem.Add(this);
        if (!autoPlayed && playAutomatically && clip is not null)
        {
            autoPlayed = true;
            Play();
        }
    }

    internal override void LifecycleDisable() => AnimationSystem.Remove(this);

    private static void StopState(AnimationState s)
    {
        s.enabled = false;
        s.weight = 0f;
        s.Restart(0f);
    }
}
