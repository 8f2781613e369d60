namespace Orin.Engine;

/// <summary>A channel that plays clips: one main clip (play, pause, stop, loop, seek) and any number
/// of overlapping one-shots. It plays while its object exists, active or not, until stopped or destroyed.</summary>
public sealed class AudioSource : Behaviour
{
    private readonly List<AudioVoice> oneShots = [];
    private AudioVoice? main;
    private float volumeValue = 1f;
    private bool loopValue;

    public AudioClip? clip;
    public bool playOnAwake = true;
    public bool mute;

    public float volume
    {
        get => volumeValue;
        set
        {
            volumeValue = Mathf.Clamp01(float.IsNaN(value) ? 0f : value);
            ForEachVoice(v => AudioSystem.device.SetVolume(v));
        }
    }

    public bool loop
    {
        get => loopValue;
        set
        {
            loopValue = value;
            if (main is not null)
                main.loop = value;
        }
    }

    /// <summary>True while the main clip plays unpaused or a one-shot plays.</summary>
    public bool isPlaying => (main is { paused: false }) || oneShots.Count > 0;

    /// <summary>Seconds into the main clip; setting it seeks (clamped to the clip).</summary>
    public float time
    {
        get => main?.time ?? 0f;
        set
        {
            if (main is null)
                return;
            main.time = Mathf.Clamp(value, 0f, main.clip.length);
            AudioSystem.device.Seek(main);
        }
    }

    /// <summary>Plays <see cref="clip"/> from the start, replacing what the main channel played.</summary>
    public void Play()
    {
        StopMain();
        if (clip is null)
            return;
        main = new AudioVoice(this, clip, loopValue, 1f);
        AudioSystem.device.Start(main);
        AudioSystem.Track(this);
    }

    /// <summary>Plays the clip once over whatever plays; the source's volume applies, times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null)
            return;
        var v = new AudioVoice(this, oneShot, false, Mathf.Clamp01(volumeScale));
        oneShots.Add(v);
        AudioSystem.device.Start(v);
        AudioSystem.Track(this);
    }

    /// <summary>Stops the main clip and every one-shot.</summary>
    public void Stop()
    {
        StopMain();
        foreach (AudioVoice v in oneShots)
            AudioSystem.device.Stop(v);
        oneShots.Clear();
    }

    public void Pause()
    {
        if (main is { paused: false })
        {
            main.paused = true;
            AudioSystem.device.SetPaused(main, true);
        }
    }

    public void UnPause()
    {
        if (main is { paused: true })
        {
            main.paused = false;
            AudioSystem.device.SetPaused(main, false);
        }
    }

    internal bool hasVoices => main is not null || oneShots.Count > 0;

    internal void Advance(float dt)
    {
        if (main is { paused: false } m)
        {
            m.time += dt;
            float length = m.clip.length;
            if (m.time >= length)
            {
                if (m.loop && length > 0f)
                    m.time %= length;
                else
                    StopMain();
            }
        }
        for (int i = oneShots.Count - 1; i >= 0; i--)
        {
            AudioVoice v = oneShots[i];
            v.time += dt;
            if (v.time >= v.clip.length)
            {
                AudioSystem.device.Stop(v);
                oneShots.RemoveAt(i);
            }
        }
    }

    internal override void LifecycleAwake()
    {
        if (playOnAwake && clip is not null)
            Play();
    }

    internal override void LifecycleDestroy()
    {
        Stop();
        AudioSystem.Untrack(this);
    }

    private void StopMain()
    {
        if (main is null)
            return;
        AudioSystem.device.Stop(main);
        main = null;
    }

    private void ForEachVoice(Action<AudioVoice> action)
    {
        if (main is not null)
            action(main);
        foreach (AudioVoice v in oneShots)
            action(v);
    }
}
