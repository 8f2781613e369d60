namespace Orin.Engine;

/// <summary>Advances every voice once per frame by the unscaled frame time, ends the ones past their
/// clip and wraps the looping ones; the device follows.</summary>
public static class AudioSystem
{
    private static readonly List<AudioSource> playing = [];

    public static IAudioDevice device { get; private set; } = new SilentAudioDevice();

    public static void SetDevice(IAudioDevice newDevice) => device = newDevice ?? throw new ArgumentNullException(nameof(newDevice));

    internal static void Track(AudioSource source)
    {
        if (!playing.Contains(source))
            playing.Add(source);
    }

    internal static void Untrack(AudioSource source) => playing.Remove(source);

    internal static void Update(float unscaledDelta)
    {
        foreach (AudioSource s in playing.ToArray())
        {
            if (s.isDestroyed)
            {
                playing.Remove(s);
                continue;
            }
            s.Advance(unscaledDelta);
            if (!s.hasVoices)
                playing.Remove(s);
        }
        device.Update();
    }

    internal static void Reset()
    {
        playing.Clear();
        device = new SilentAudioDevice();
    }
}
