namespace Orin.Engine;

/// <summary>A value animated over <see cref="duration"/> seconds with an ease, owned by <see cref="Tweens"/>
/// from the moment it is made. Its position runs from 0 to <see cref="duration"/> times <see cref="loops"/>
/// (forward, or back when <see cref="isBackwards"/>). A killed tween is inactive for good: every
/// control call on it does nothing. A tween whose target is destroyed stops, with one warning.</summary>
public abstract class Tween
{
    private double position;
    private float elapsedDelay;
    private bool initialized;

    private protected Tween(string kind, object? target, float duration)
    {
        CheckDuration(duration);
        this.kind = kind;
        this.target = target;
        this.duration = duration;
        ease = Tweens.defaultEase;
        autoKill = Tweens.defaultAutoKill;
        firstFrame = Time.frameCount + 1;
    }

    /// <summary>What is animated, for log lines ("move", "text", ...).</summary>
    public string kind { get; }

    /// <summary>The object animated; null for tweens over plain getters and setters.</summary>
    public object? target { get; }

    public float duration { get; private set; }

    /// <summary>Seconds waited before the first forward run.</summary>
    public float delay { get; set; }

    /// <summary>Number of loops; -1 loops for ever.</summary>
    public int loops { get; private set; } = 1;

    public LoopType loopType { get; private set; }

    public Ease ease { get; set; }

    public float easeOvershootOrAmplitude { get; set; } = EaseCurves.DefaultOvershoot;

    public float easePeriod { get; set; }

    /// <summary>The curve of <see cref="Ease.INTERNAL_Custom"/>.</summary>
    public Func<float, float>? customEase { get; set; }

    /// <summary>Speed of this tween on top of its clock.</summary>
    public float timeScale { get; set; } = 1f;

    /// <summary>Runs on unscaled frame time, so <see cref="Time.timeScale"/> does not slow it.</summary>
    public bool ignoreTimeScale { get; set; }

    /// <summary>Killed as soon as it completes (the default); otherwise it stays to be rewound or replayed.</summary>
    public bool autoKill { get; set; }

    /// <summary>False once killed.</summary>
    public bool isActive { get; private set; } = true;

    public bool isPlaying { get; private set; } = true;

    public bool isComplete { get; private set; }

    public bool isBackwards { get; private set; }

    /// <summary>Whether the start value has been taken (at the first run, or when set).</summary>
    public bool isInitialized => initialized;

    public Action? onComplete { get; set; }
    public Action? onKill { get; set; }
    public Action? onStepComplete { get; set; }
    public Action? onUpdate { get; set; }
    public Action? onRewind { get; set; }

    /// <summary>Raised once, after <see cref="onKill"/>, when the tween is killed; for owners of
    /// resources that the callbacks hold.</summary>
    public event Action<Tween>? Released;

    /// <summary>The first frame that advances the tween: a tween made during a frame starts in the next one.</summary>
    internal int firstFrame { get; }

    /// <summary>The kind of value of the start and end values.</summary>
    public abstract Type valueType { get; }

    public bool targetIsDestroyed => target is EngineObject eo && eo == null;

    /// <summary>The whole length, loops included; infinite for endless loops.</summary>
    public double fullDuration => duration <= 0f ? 0d : loops < 0 ? double.PositiveInfinity : (double)duration * loops;

    /// <summary>Seconds from the start, loops included.</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? (float)position : LocalTime(position, false);

    /// <summary>Elapsed time as a share of the whole (loops included) or of one loop.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (duration <= 0f) return isComplete ? 1f : 0f;
        if (!includeLoops || loops < 0) return LocalTime(position, isComplete) / duration;
        return (float)(position / fullDuration);
    }

    public int completedLoops => duration <= 0f ? (isComplete ? Math.Max(loops, 1) : 0)
        : (int)Math.Min(Math.Floor(position / duration), loops < 0 ? int.MaxValue : loops);

    public void SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(count, 1);
        loopType = type;
    }

    // ---- control -------------------------------------------------------------------------

    public void Pause()
    {
        if (!isActive || !isPlaying) return;
        isPlaying = false;
    }

    /// <summary>Goes on in the current direction; nothing when already at that direction's end.</summary>
    public void Play()
    {
        if (!isActive || isPlaying || !CanMove()) return;
        isPlaying = true;
    }

    public void PlayForward()
    {
        if (!isActive) return;
        isBackwards = false;
        Play();
    }

    public void PlayBackwards()
    {
        if (!isActive) return;
        isBackwards = true;
        Play();
    }

    public void TogglePause()
    {
        if (isPlaying) Pause();
        else Play();
    }

    /// <summary>Turns the direction round, playing or not.</summary>
    public void Flip()
    {
        if (!isActive) return;
        isBackwards = !isBackwards;
        if (isPlaying && !CanMove()) isPlaying = false;
    }

    /// <summary>Back to the start and playing forward.</summary>
    public void Restart(bool includeDelay = true)
    {
        if (!Usable()) return;
        Initialize();
        isBackwards = false;
        isComplete = false;
        if (includeDelay) elapsedDelay = 0f;
        position = 0d;
        Apply();
        isPlaying = true;
    }

    /// <summary>Back to the start, paused.</summary>
    public void Rewind(bool includeDelay = true)
    {
        if (!Usable()) return;
        Initialize();
        isComplete = false;
        isPlaying = false;
        if (includeDelay) elapsedDelay = 0f;
        bool moved = position > 0d;
        position = 0d;
        Apply();
        if (moved) onRewind?.Invoke();
    }

    /// <summary>Jumps to <paramref name="seconds"/> from the start (loops included), skipping the delay;
    /// reaching the end completes the tween.</summary>
    public void Goto(float seconds, bool andPlay = false)
    {
        if (!Usable()) return;
        if (float.IsNaN(seconds)) throw new ArgumentException("the time to go to is not a number", nameof(seconds));
        Initialize();
        elapsedDelay = delay;
        position = Math.Clamp(seconds, 0d, fullDuration);
        if (position >= fullDuration)
        {
            Finish();
            return;
        }
        isComplete = false;
        Apply();
        isPlaying = andPlay && CanMove();
    }

    /// <summary>Goes to the end, applies the end value and completes (once).</summary>
    public void Complete()
    {
        if (!Usable() || isComplete) return;
        Initialize();
        position = loops < 0 && duration > 0f ? (Math.Floor(position / duration) + 1d) * duration : fullDuration;
        Finish();
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/>, completes it first.</summary>
    public void Kill(bool complete = false)
    {
        if (!isActive) return;
        if (complete) Complete();
        if (!isActive) return;
        isActive = false;
        isPlaying = false;
        Tweens.Remove(this);
        try
        {
            onKill?.Invoke();
        }
        finally
        {
            Released?.Invoke(this);
            Released = null;
        }
    }

    /// <summary>Takes the start value now rather than at the first run.</summary>
    public void ForceInit()
    {
        if (Usable()) Initialize();
    }

    // ---- values --------------------------------------------------------------------------

    public abstract void ChangeStartValue(object value, float newDuration = -1f);

    public abstract void ChangeEndValue(object value, float newDuration = -1f);

    public abstract void ChangeValues(object startValue, object endValue, float newDuration = -1f);

    /// <summary>Runs from the target's current value to a new end, from the start of the tween.</summary>
    public abstract void ChangeEndValueFromCurrent(object value, float newDuration = -1f);

    private protected abstract void CaptureStart();

    private protected abstract void ApplyProgress(float progress);

    private protected void Initialize()
    {
        if (initialized) return;
        initialized = true;
        CaptureStart();
    }

    private protected void MarkInitialized() => initialized = true;

    private protected void ChangeDuration(float newDuration)
    {
        if (newDuration < 0f) return;
        CheckDuration(newDuration);
        duration = newDuration;
        position = Math.Min(position, fullDuration);
    }

    /// <summary>Shows the new values at once when the tween is under way.</summary>
    private protected void Reapply()
    {
        if (initialized && (position > 0d || isComplete) && Usable()) Apply();
    }

    /// <summary>Restarts from the start after a new start value was taken from the target.</summary>
    private protected void RestartFromValues()
    {
        if (!Usable()) return;
        position = 0d;
        elapsedDelay = delay;
        isComplete = false;
        isBackwards = false;
        isPlaying = true;
    }

    // ---- the frame ---------------------------------------------------------------------------

    internal void Advance(float frameDelta)
    {
        if (!isActive || !isPlaying || !Usable()) return;
        float dt = frameDelta * timeScale;
        // A tween of no length still completes in a frame that takes no time.
        if (!(dt > 0f) && !(dt == 0f && duration <= 0f && delay <= 0f)) return;
        if (!isBackwards && elapsedDelay < delay)
        {
            elapsedDelay += dt;
            if (elapsedDelay < delay) return;
            dt = elapsedDelay - delay;
            elapsedDelay = delay;
        }
        Initialize();
        double full = fullDuration;
        double before = position;
        position = Math.Clamp(position + (isBackwards ? -dt : dt), 0d, full);
        if (!isBackwards && position >= full)
        {
            Finish();
            return;
        }
        isComplete = false;
        Apply();
        // A callback may kill the tween; a killed tween calls nothing more.
        onUpdate?.Invoke();
        if (!isActive) return;
        if (duration > 0f && Math.Floor(position / duration) != Math.Floor(before / duration)) onStepComplete?.Invoke();
        if (!isActive) return;
        if (isBackwards && position <= 0d)
        {
            isPlaying = false;
            onRewind?.Invoke();
        }
    }

    private void Finish()
    {
        isComplete = true;
        isPlaying = false;
        Apply();
        onUpdate?.Invoke();
        if (!isActive) return;
        onStepComplete?.Invoke();
        if (!isActive) return;
        onComplete?.Invoke();
        if (autoKill) Kill();
    }

    private void Apply() => ApplyProgress(EaseCurves.EvaluateFor(this, LocalTime(position, isComplete) / (duration > 0f ? duration : 1f)));

    // The time inside the current loop, with yoyo loops running back on odd loops. A position on a
    // loop boundary is the end of the loop just run when the tween has completed there.
    private float LocalTime(double at, bool atEnd)
    {
        if (duration <= 0f) return atEnd || at > 0d ? 1f : 0f;
        double loop = Math.Floor(at / duration);
        double local = at - loop * duration;
        if (atEnd && local == 0d && at > 0d)
        {
            loop -= 1d;
            local = duration;
        }
        if (loopType == LoopType.Yoyo && loop % 2d == 1d) local = duration - local;
        return (float)local;
    }

    private bool CanMove() => isBackwards ? position > 0d : !isComplete;

    // A destroyed target stops the tween, with one warning.
    private bool Usable()
    {
        if (!isActive) return false;
        if (!targetIsDestroyed) return true;
        Log.Warning($"The target of a {kind} tween was destroyed; the tween stops");
        Kill();
        return false;
    }

    private static void CheckDuration(float seconds)
    {
        if (!(seconds >= 0f) || float.IsInfinity(seconds))
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "a tween's duration must be a finite number of seconds, zero or more");
    }

    internal void KillWithoutTarget()
    {
        isActive = false;
        isPlaying = false;
    }
}
