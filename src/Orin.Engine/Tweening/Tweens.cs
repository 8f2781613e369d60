namespace Orin.Engine;

/// <summary>The tween engine: makes tweens and advances every running one once per frame, in the
/// <see cref="FramePhase.AfterUpdate"/> phase after the animations (so a tween wins over an animation
/// of the same value), by the frame's game time or, for tweens that ignore the time scale, its
/// unscaled time. A tween made during a frame first moves in the next frame. A tween started on no
/// target logs a warning once and does nothing.</summary>
public static class Tweens
{
    /// <summary>After the animations of the same phase.</summary>
    private const int HookOrder = 100;

    private static readonly List<Tween> running = [];

    // The frame's copy of the running list (callbacks start and kill tweens on the way), kept so that
    // stepping allocates nothing.
    private static readonly List<Tween> stepping = [];

    /// <summary>The ease of tweens that are not given one: out-quadratic, as ease code 0.</summary>
    public static Ease defaultEase { get; set; } = Ease.OutQuad;

    public static bool defaultAutoKill { get; set; } = true;

    /// <summary>Tweens alive (not killed), paused ones included.</summary>
    public static int activeCount => running.Count;

    internal static void Configure()
    {
        Engine.RemoveFrameHook(FramePhase.AfterUpdate, Step);
        Engine.AddFrameHook(FramePhase.AfterUpdate, Step, HookOrder);
    }

    internal static void Reset()
    {
        running.Clear();
        defaultEase = Ease.OutQuad;
        defaultAutoKill = true;
    }

    /// <summary>Moves the node's world position to <paramref name="end"/>.</summary>
    public static Tweener<Vector3> Move(SceneNode? node, Vector3 end, float duration) =>
        Start(new Tweener<Vector3>("move", node, () => node!.position, v => node!.position = v, Vector3.LerpUnclamped, end, duration), needsTarget: true);

    /// <summary>Changes the camera's orthographic size to <paramref name="end"/>.</summary>
    public static Tweener<float> OrthographicSize(Camera? camera, float end, float duration) =>
        Start(new Tweener<float>("orthographic size", camera, () => camera!.orthographicSize, v => camera!.orthographicSize = v,
            Mathf.LerpUnclamped, end, duration), needsTarget: true);

    /// <summary>Moves the rectangle's anchored position to <paramref name="end"/>.</summary>
    public static Tweener<Vector2> AnchorPos(RectNode? rect, Vector2 end, float duration) =>
        Start(new Tweener<Vector2>("anchored position", rect, () => rect!.anchoredPosition, v => rect!.anchoredPosition = v,
            Vector2.LerpUnclamped, end, duration), needsTarget: true);

    /// <summary>Writes the text component's text over from its current text to <paramref name="end"/>
    /// (<see cref="TextReveal"/>), markup as markup when the component shows markup.</summary>
    public static Tweener<string> Text(Text? text, string end, float duration) =>
        Start(new Tweener<string>("text", text, () => text!.text, v => text!.text = v,
            (a, b, p) => TextReveal.At(a, b, p, text!.supportRichText), end ?? "", duration), needsTarget: true);

    /// <summary>A number read and written through the accessors.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float end, float duration, object? target = null) =>
        Start(new Tweener<float>("value", target, Check(getter), Check(setter), Mathf.LerpUnclamped, end, duration), needsTarget: false);

    /// <summary>A vector read and written through the accessors.</summary>
    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, object? target = null) =>
        Start(new Tweener<Vector3>("vector", target, Check(getter), Check(setter), Vector3.LerpUnclamped, end, duration), needsTarget: false);

    /// <summary>Kills every tween of the target; with <paramref name="complete"/> they complete first.
    /// Returns how many were killed.</summary>
    public static int Kill(object target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        Tween[] found = [.. running.Where(t => ReferenceEquals(t.target, target))];
        foreach (Tween t in found) t.Kill(complete);
        return found.Length;
    }

    public static void KillAll(bool complete = false)
    {
        foreach (Tween t in running.ToArray()) t.Kill(complete);
    }

    /// <summary>The live tweens of the target.</summary>
    public static Tween[] Of(object target) => [.. running.Where(t => ReferenceEquals(t.target, target))];

    internal static void Remove(Tween tween) => running.Remove(tween);

    private static TTween Start<TTween>(TTween tween, bool needsTarget) where TTween : Tween
    {
        if (needsTarget && (tween.target is null || tween.targetIsDestroyed))
        {
            Log.Warning($"A {tween.kind} tween was started without a target; it does nothing");
            tween.KillWithoutTarget();
            return tween;
        }
        running.Add(tween);
        return tween;
    }

    private static T Check<T>(T accessor) where T : Delegate => accessor ?? throw new ArgumentNullException(nameof(accessor));

    private static void Step()
    {
        if (running.Count == 0) return;
        int frame = Time.frameCount;
        stepping.Clear();
        stepping.AddRange(running);
        foreach (Tween t in stepping)
        {
            if (!t.isActive || t.firstFrame > frame) continue;
            try
            {
                t.Advance(t.ignoreTimeScale ? Time.unscaledDeltaTime : Time.deltaTime);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        stepping.Clear();
    }
}
