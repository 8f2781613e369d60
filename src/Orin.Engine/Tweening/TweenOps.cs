/*
 * Forwards calls to the tween given and keeps no state here; position, direction and completion
 * are worked out in Tween. Controls pass through on any tween that is not null and leave the test
 * for a killed one to the method called. Setters test isActive themselves, because the Tween
 * properties they write would accept a value even after a kill. Elapsed time, loops and completion
 * stay readable on a killed tween.
 */
namespace Orin.Engine;

/// <summary>Control of running tweens, one tween as the first argument. No tween (null), or a killed
/// one, makes every control do nothing and every query answer as for a stopped tween.</summary>
public static class TweenOps
{
    // ---- control ---------------------------------------------------------------------------

    public static void Complete(Tween? tween) => tween?.Complete();

    /// <summary>
    /// With complete and autoKill both set, completing already kills the tween; Tween.Kill then
    /// checks isActive again, so onKill runs once.
    /// </summary>
    public static void Kill(Tween? tween, bool complete = false) => tween?.Kill(complete);

    public static void Pause(Tween? tween) => tween?.Pause();

    public static void Play(Tween? tween) => tween?.Play();

    public static void PlayForward(Tween? tween) => tween?.PlayForward();

    /// <summary>
    /// A paused tween at position 0 turns round but stays paused, having nowhere to go.
    /// </summary>
    public static void PlayBackwards(Tween? tween) => tween?.PlayBackwards();

    public static void TogglePause(Tween? tween) => tween?.TogglePause();

    public static void Flip(Tween? tween) => tween?.Flip();

    /// <summary>
    /// Without includeDelay, any part of the delay not yet waited still has to pass.
    /// </summary>
    public static void Restart(Tween? tween, bool includeDelay = true) => tween?.Restart(includeDelay);

    public static void Rewind(Tween? tween, bool includeDelay = true) => tween?.Rewind(includeDelay);

    /// <summary>
    /// Seconds are clamped to the full length: with three loops of 2 seconds, 5 lands 1 second into
    /// the third and 6 or more completes the tween.
    /// </summary>
    public static void Goto(Tween? tween, float seconds, bool andPlay = false) => tween?.Goto(seconds, andPlay);

    public static void ForceInit(Tween? tween) => tween?.ForceInit();

    // ---- queries ---------------------------------------------------------------------------

    public static bool IsActive(Tween? tween) => tween is { isActive: true };

    public static bool IsPlaying(Tween? tween) => tween is { isActive: true, isPlaying: true };

    /// <summary>
    /// Does not ask for isActive, so a tween killed by its own completion still answers true.
    /// </summary>
    public static bool IsComplete(Tween? tween) => tween is { isComplete: true };

    public static bool IsBackwards(Tween? tween) => tween is { isBackwards: true };

    public static float Elapsed(Tween? tween, bool includeLoops = true) => tween?.Elapsed(includeLoops) ?? 0f;

    /// <summary>
    /// Endless loops have no whole to take a share of, so they give the share of the current loop.
    /// </summary>
    public static float ElapsedPercentage(Tween? tween, bool includeLoops = true) => tween?.ElapsedPercentage(includeLoops) ?? 0f;

    /// <summary>Seconds of one loop, or of all of them (infinite for endless loops).</summary>
    public static float Duration(Tween? tween, bool includeLoops = true) =>
        tween is null ? 0f : includeLoops ? (float)tween.fullDuration : tween.duration;

    public static float Delay(Tween? tween) => tween?.delay ?? 0f;

    /// <summary>
    /// Zero means no tween, since a tween's own count is -1 or at least 1.
    /// </summary>
    public static int Loops(Tween? tween) => tween?.loops ?? 0;

    public static int CompletedLoops(Tween? tween) => tween?.completedLoops ?? 0;

    public static Ease GetEase(Tween? tween) => tween?.ease ?? Tweens.defaultEase;

    // ---- settings --------------------------------------------------------------------------

    public static void SetEase(Tween? tween, Ease ease)
    {
        // Checked before the tween is looked at, so a bad code throws even for null.
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "not an ease code (0 to 37)");
        if (tween is { isActive: true }) tween.ease = ease;
    }

    /// <summary>Overshoot of back curves, amplitude of elastic ones (with their period), flashes of flash ones.</summary>
    public static void SetEaseParams(Tween? tween, float overshootOrAmplitude, float period = 0f)
    {
        if (tween is not { isActive: true }) return;
        tween.easeOvershootOrAmplitude = overshootOrAmplitude;
        // Leaving the period out sets it back to 0.
        tween.easePeriod = period;
    }

    /// <summary>-1 loops for ever.</summary>
    public static void SetLoops(Tween? tween, int loops, LoopType loopType = LoopType.Restart)
    {
        // Any negative count becomes -1 and zero becomes 1.
        if (tween is { isActive: true }) tween.SetLoops(loops, loopType);
    }

    public static void SetDelay(Tween? tween, float seconds)
    {
        // Raising the delay during a forward run holds the tween again: after 1 second waited, a
        // new delay of 3 waits 2 more.
        if (tween is { isActive: true }) tween.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
    }

    public static void SetTimeScale(Tween? tween, float scale)
    {
        // The negated test also catches NaN, for which every comparison is false.
        if (!(scale >= 0f) || float.IsInfinity(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "a tween's time scale must be a finite number of zero or more");
        if (tween is { isActive: true }) tween.timeScale = scale;
    }

    public static void SetAutoKill(Tween? tween, bool autoKill = true)
    {
        // Read after onComplete has run, so that callback can still choose whether the tween is
        // kept.
        if (tween is { isActive: true }) tween.autoKill = autoKill;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/>, the tween runs on unscaled frame time.</summary>
    public static void SetUpdate(Tween? tween, bool ignoreTimeScale)
    {
        if (tween is { isActive: true }) tween.ignoreTimeScale = ignoreTimeScale;
    }

    // ---- callbacks (replace the one set before) ---------------------------------------------

    public static void OnComplete(Tween? tween, Action? callback)
    {
        if (tween is { isActive: true }) tween.onComplete = callback;
    }

    public static void OnKill(Tween? tween, Action? callback)
    {
        // Called once the tween is inactive, so the setters here do nothing inside it.
        if (tween is { isActive: true }) tween.onKill = callback;
    }

    public static void OnStepComplete(Tween? tween, Action? callback)
    {
        // Called at most once a frame, however many loops that frame crosses, and also at the end
        // before onComplete.
        if (tween is { isActive: true }) tween.onStepComplete = callback;
    }

    public static void OnUpdate(Tween? tween, Action? callback)
    {
        if (tween is { isActive: true }) tween.onUpdate = callback;
    }

    public static void OnRewind(Tween? tween, Action? callback)
    {
        // Runs when backward play reaches 0 or Rewind moves the position, not on Restart.
        if (tween is { isActive: true }) tween.onRewind = callback;
    }
}
