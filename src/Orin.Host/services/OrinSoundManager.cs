using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The game's audio player: one background-music channel with an end-of-clip notification
/// and a volume fade, and a growing pool of channels for sound effects. Lives on the object
/// "OrinSoundManager", which survives scene loads; the channels are its children.</summary>
public sealed class OrinSoundManager : ScriptComponent
{
    private static OrinSoundManager? m_Instance;

    private LUACALLBACKFUNC? m_luaCallback;
    private AudioSource? m_background;
    private readonly List<AudioSource> m_sounds = [];
    private bool fading;
    // Seconds as doubles: a float reading of the real clock after hours of play would swallow
    // most of a frame's step.
    private double fadeBegin;
    private double fadeCurrent;
    private float fadeDuration;
    private float volumeBegin;
    private float volumeTarget;
    private LUACALLBACKFUNC? fadeCallback;

    private Routine? m_endNotification;

    public static OrinSoundManager GetInstance() => KeptService.Get(ref m_Instance, nameof(OrinSoundManager));

    /// <summary>The background channel, once music was first asked for.</summary>
    internal AudioSource? background => m_background;

    internal IReadOnlyList<AudioSource> sounds => m_sounds;

    internal bool isFading => fading;

    /// <summary>Plays the clip on the background channel and calls back once after its first pass (in
    /// scaled game time, also for a looping clip). The callback is kept even when there is no clip.</summary>
    public void PlayBackgroundMusic(AudioClip? clip, bool loop, float volume, LUACALLBACKFUNC? callback)
    {
        m_luaCallback = LUACALLBACKFUNC.Replace(m_luaCallback, callback);
        m_background ??= NewChannel("background");
        if (m_background == null || clip == null) return;
        StopBackgroundMusic();
        m_background.clip = clip;
        m_background.loop = loop;
        m_background.volume = volume;
        m_background.Play();
        m_endNotification = StartRoutine(NotifyEnd(clip.length));
    }

    /// <summary>Cancels the end notification and stops the music; a running fade goes on.</summary>
    public void StopBackgroundMusic()
    {
        if (m_endNotification != null)
        {
            StopRoutine(m_endNotification);
            m_endNotification = null;
        }
        if (m_background != null) m_background.Stop();
    }

    /// <summary>Fades the background channel from its current volume to <paramref name="target"/> over
    /// <paramref name="duration"/> seconds of scaled game time, replacing a running fade and its callback.
    /// A duration of 0 or less sets the target at once; the callback follows at the next frame's update.
    /// Without a background channel nothing happens and the callback is never called.</summary>
    public void BackgroundMusicFadeTo(float target, float duration, LUACALLBACKFUNC? callback)
    {
        if (m_background == null)
        {
            callback?.Release();
            return;
        }
        fadeCallback = LUACALLBACKFUNC.Replace(fadeCallback, callback);
        volumeBegin = m_background.volume;
        volumeTarget = target;
        fadeDuration = duration;
        fadeBegin = Time.realtimeSinceStartup;
        fadeCurrent = fadeBegin;
        fading = true;
        if (!(duration > 0f)) m_background.volume = target;
    }

    /// <summary>Plays the clip once on the first pooled channel whose own clip is not playing (one-shots
    /// overlap on one channel, and the volume applies to the whole channel); a new channel joins the
    /// pool only when every channel is busy.</summary>
    public void PlaySound(AudioClip? clip, float volume)
    {
        AudioSource? channel = null;
        foreach (AudioSource s in m_sounds)
        {
            // The manager gives pooled channels no clip of their own, only one-shots, so a channel is
            // busy only when something else made it play a clip.
            if (s != null && !(s.isPlaying && s.clip != null))
            {
                channel = s;
                break;
            }
        }
        if (channel == null)
        {
            channel = NewChannel("sound");
            if (channel != null) m_sounds.Add(channel);
        }
        if (channel == null || clip == null) return;
        channel.volume = volume;
        channel.PlayOneShot(clip);
    }

    protected override void Awake()
    {
        if (m_Instance == null) m_Instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_Instance == this) m_Instance = null;
    }

    protected override void Update()
    {
        if (!fading) return;
        fadeCurrent += Time.deltaTime;
        float elapsed = (float)(fadeCurrent - fadeBegin);
        bool done = !(fadeDuration > 0f) || elapsed >= fadeDuration;
        if (m_background != null)
        {
            // Not clamped to the target: the last step may pass it by that frame's share (the
            // channel keeps its volume within 0 to 1 by itself).
            m_background.volume = fadeDuration > 0f
                ? volumeBegin + (volumeTarget - volumeBegin) * elapsed / fadeDuration
                : volumeTarget;
        }
        if (!done) return;
        fading = false;
        CallOnce(ref fadeCallback);
    }

    private IEnumerator NotifyEnd(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        m_endNotification = null;
        CallOnce(ref m_luaCallback);
    }

    private AudioSource? NewChannel(string name)
    {
        if (sceneObject == null) return null;
        var channel = new SceneObject(name);
        channel.node.SetParent(sceneObject.node, worldPositionStays: false);
        var source = channel.AddComponent<AudioSource>();
        source.playOnAwake = false;
        return source;
    }

    // Each callback is called once; the call may give a new one, which stays.
    private static void CallOnce(ref LUACALLBACKFUNC? slot)
    {
        LUACALLBACKFUNC? callback = slot;
        slot = null;
        callback?.Call();
        callback?.Release();
    }
}
