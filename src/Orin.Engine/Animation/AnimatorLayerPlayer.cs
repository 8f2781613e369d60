namespace Orin.Engine;

/// <summary>One layer of an animator at run time: the state it is in, the one it is fading to, and
/// the transitions it takes between them.</summary>
internal sealed class AnimatorLayerPlayer
{
    private readonly Animator animator;
    private float fadeElapsed, fadeDuration;

    public AnimatorLayerPlayer(Animator animator, AnimatorControllerLayer layer)
    {
        this.animator = animator;
        definition = layer;
        weight = layer.defaultWeight;
        AnimatorState start = layer.defaultState is { } d ? layer.states.First(s => s.name == d) : layer.states[0];
        current = new Playing(start, 0f);
    }

    public AnimatorControllerLayer definition { get; }

    public float weight { get; set; }

    public Playing current { get; private set; }

    public Playing? next { get; private set; }

    public float FadeProgress => next is null ? 0f : fadeDuration <= 0f ? 1f : Math.Clamp(fadeElapsed / fadeDuration, 0f, 1f);

    public AnimatorState? Find(string stateName) => definition.states.Find(s => s.name == stateName);

    public AnimatorState? Find(int hash) => definition.states.Find(s => s.nameHash == hash || Animator.StringToHash($"{definition.name}.{s.name}") == hash);

    /// <summary>Enters the state at once; the next tick poses it at that time without advancing.</summary>
    public void Jump(AnimatorState state, float? time)
    {
        Playing? already = ReferenceEquals(current.state, state) ? current : ReferenceEquals(next?.state, state) ? next : null;
        next = null;
        // playing the state it is already in goes on from where it is, so it can be asked every frame
        if (time is null && already is not null)
            current = already;
        else
            current = new Playing(state, time ?? 0f);
    }

    public void Fade(AnimatorState state, float seconds, float time)
    {
        if (seconds <= 0f)
        {
            Jump(state, time);
            return;
        }
        next = new Playing(state, time);
        fadeElapsed = 0f;
        fadeDuration = seconds;
    }

    public void Tick(float dt)
    {
        Playing was = current;
        Advance(current, dt);
        if (current != was)
            return;
        if (next is { } incoming)
        {
            Advance(incoming, dt);
            if (current != was || next != incoming)
                return;
            fadeElapsed += Math.Abs(dt);
            if (fadeElapsed < fadeDuration)
                return;
            current = incoming;
            next = null;
        }
        if (animator.isDestroyed)
            return;
        if (Choose() is { } t && Find(t.to) is { } target)
        {
            animator.ConsumeTriggers(t);
            float length = target.clip?.length ?? 0f;
            Fade(target, t.duration, t.offset * length);
            if (t.duration <= 0f)
                Advance(current, 0f);
            else if (next is { } n)
                Advance(n, 0f);
        }
    }

    public void AddPose(AnimationSampler.Pose pose)
    {
        float w = FadeProgress;
        current.AddTo(pose, 1f - w);
        next?.AddTo(pose, w);
    }

    /// <summary>The first transition whose tests pass: from any state first, then from the current
    /// one, each in the order given. None while fading, so a fade always completes.</summary>
    private AnimatorStateTransition? Choose()
    {
        if (next is not null)
            return null;
        foreach (AnimatorStateTransition t in definition.transitions)
        {
            if (t.from is null && t.to != current.state.name && Passes(t))
                return t;
        }
        foreach (AnimatorStateTransition t in definition.transitions)
        {
            if (t.from == current.state.name && Passes(t))
                return t;
        }
        return null;
    }

    private bool Passes(AnimatorStateTransition t)
    {
        if (t.hasExitTime && !current.PassedExitTime(t.exitTime))
            return false;
        return t.conditions.TrueForAll(animator.Holds);
    }

    /// <summary>Moves a state on by <paramref name="dt"/> seconds and fires the events it passed; a
    /// state just entered is posed where it stands instead, firing the events at that very time.</summary>
    private void Advance(Playing p, float dt)
    {
        float from;
        if (p.entered)
        {
            p.entered = false;
            from = p.time - MathF.Max(1e-6f, MathF.Abs(p.time) * 1e-6f);
            p.previous = p.time;
        }
        else
        {
            from = p.time;
            p.previous = p.time;
            p.time += dt * p.state.speed;
        }
        if (p.state.clip is { } clip)
        {
            AnimationEvents.FirePassed(animator, p.state.name, clip, p.state.Loops ? WrapMode.Loop : WrapMode.ClampForever, from, p.time,
                () => !animator.isDestroyed && (current == p || next == p));
        }
    }

    internal sealed class Playing(AnimatorState state, float time)
    {
        public AnimatorState state { get; } = state;

        public float time { get; set; } = time;

        public float previous { get; set; } = time;

        public bool entered { get; set; } = true;

        public float length => state.clip?.length ?? 0f;

        public float normalizedTime => Normalized(time);

        public void AddTo(AnimationSampler.Pose pose, float weight)
        {
            if (state.clip is { } clip && weight > 0f)
                pose.Add(clip, LocalTime(), weight);
        }

        /// <summary>Below 1 the exit time comes round on every loop of a looping state; a state that
        /// does not loop, or an exit time of 1 or more, counts it once, and then it stays passed.</summary>
        public bool PassedExitTime(float exitTime)
        {
            float before = Normalized(previous), now = Normalized(time);
            if (state.Loops && exitTime < 1f)
            {
                // the first k + exitTime after the earlier time, k a whole number of loops
                float at = MathF.Floor(before - exitTime) + 1f + exitTime;
                return at <= now;
            }
            return state.Loops ? before < exitTime && exitTime <= now : now >= exitTime;
        }

        private float Normalized(float t)
        {
            float l = length;
            if (l > 0f)
                return t / l;
            return t > 0f ? 1f : 0f;
        }

        private float LocalTime()
        {
            float l = length;
            if (l <= 0f)
                return 0f;
            if (!state.Loops)
                return Math.Clamp(time, 0f, l);
            float r = time % l;
            return r < 0f ? r + l : r;
        }
    }
}
