namespace Orin.Engine;

/// <summary>One clip playing on a source: its main clip or a one-shot. The engine keeps the time;
/// the device only makes it heard.</summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioSource source, AudioClip clip, bool loop, float volumeScale)
    {
        this.source = source;
        this.clip = clip;
        this.loop = loop;
        this.volumeScale = volumeScale;
    }

    public AudioSource source { get; }
    public AudioClip clip { get; }
    public bool loop { get; internal set; }
    public float volumeScale { get; }
    public float time { get; internal set; }
    public bool paused { get; internal set; }

    /// <summary>The volume to play at: the source's volume times this voice's scale; zero when muted.</summary>
    public float volume => source.mute ? 0f : Mathf.Clamp01(source.volume * volumeScale);
}
