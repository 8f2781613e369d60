namespace Orin.Engine;

/// <summary>One named clip of an <see cref="Animation"/> and where its playback stands.</summary>
public sealed class AnimationState
{
    internal float eventTime;
    private float timeValue;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
    }

    public string name { get; }

    public AnimationClip clip { get; }

    /// <summary>Seconds into the clip; past the length while looping.</summary>
    public float time
    {
        get => timeValue;
        set
        {
            timeValue = value;
            // events are passed from the new time on, not replayed from the old one
            eventTime = value;
        }
    }

    public float length => clip.length;

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    public float speed { get; set; } = 1f;

    /// <summary>Default takes the clip's mode.</summary>
    public WrapMode wrapMode { get; set; }

    public float weight { get; set; }

    public int layer { get; set; }

    /// <summary>Whether the state is playing.</summary>
    public bool enabled { get; set; }

    internal WrapMode EffectiveWrap => wrapMode != WrapMode.Default ? wrapMode : clip.wrapMode != WrapMode.Default ? clip.wrapMode : WrapMode.Once;

    /// <summary>Puts the state at <paramref name="t"/> so that events at that very time still fire.</summary>
    internal void Restart(float t)
    {
        timeValue = t;
        eventTime = t - 1e-6f;
    }

    internal void Advance(float seconds) => timeValue += seconds * speed;

    /// <summary>The clip time that the state's time shows, after wrapping.</summary>
    internal float LocalTime(float t)
    {
        float l = length;
        if (l <= 0f)
            return 0f;
        switch (EffectiveWrap)
        {
            case WrapMode.Loop:
                return Mod(t, l);
            case WrapMode.PingPong:
                {
                    float m = Mod(t, 2f * l);
                    return m <= l ? m : 2f * l - m;
                }
            default:
                return Math.Clamp(t, 0f, l);
        }
    }

    private static float Mod(float a, float b)
    {
        float r = a % b;
        return r < 0f ? r + b : r;
    }
}
