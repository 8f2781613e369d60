using System.Collections;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Plays recorded voice clips, WAV files on this computer, and tells the scripts when one has
/// ended. Belongs to the scene it was made in. Only local files are read: the path becomes a
/// <c>file://</c> URL, and a URL that names anything else is refused.</summary>
public sealed class CommonVoicePlay : ScriptComponent
{
    private static CommonVoicePlay? m_instance;

    private AudioSource? m_audioSource;
    private LUACALLBACKFUNC? playVoiceCallback;
    private bool running;

    private Routine? m_loading;

    public static CommonVoicePlay Instance
    {
        get
        {
            if (m_instance != null) return m_instance;
            m_instance = FindObjectOfType<CommonVoicePlay>();
            if (m_instance == null)
            {
                m_instance = new SceneObject(nameof(CommonVoicePlay)).AddComponent<CommonVoicePlay>();
            }
            return m_instance;
        }
    }

    internal AudioSource? audioSource => m_audioSource;

    internal bool isRunning => running;

    /// <summary>The URL a voice path is loaded from: ".wav" appended unless the path has it, "file://"
    /// put in front unless it has it.</summary>
    public static string VoiceUrl(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string url = path.Contains(".wav", StringComparison.Ordinal) ? path : path + ".wav";
        return url.Contains(LocalFileRequest.Scheme, StringComparison.Ordinal) ? url : LocalFileRequest.Scheme + url;
    }

    /// <summary>Loads and plays the voice clip; when it has played to its end, <paramref name="callback"/>
    /// is called with 0. A newer call replaces a voice still loading or playing, whose end is then
    /// never reported, and its callback.</summary>
    public void PlayVoice(string path, LUACALLBACKFUNC? callback)
    {
        Log.Info("PlayVoice: " + path);
        playVoiceCallback = LUACALLBACKFUNC.Replace(playVoiceCallback, callback);
        // The voice this call replaces must not report its end to the new callback.
        running = false;
        if (m_loading != null) StopRoutine(m_loading);
        m_loading = StartRoutine(LoadAndPlayAudioClip(path ?? ""));
    }

    /// <summary>Stops the voice without reporting its end.</summary>
    public void StopVoice()
    {
        running = false;
        if (m_audioSource != null && m_audioSource.isPlaying) m_audioSource.Stop();
    }

    protected override void Awake()
    {
        if (m_instance == null) m_instance = this;
    }

    protected override void OnDestroy()
    {
        if (m_instance == this) m_instance = null;
        playVoiceCallback = LUACALLBACKFUNC.Replace(playVoiceCallback, null);
    }

    protected override void Update()
    {
        if (!running || m_audioSource == null || m_audioSource.isPlaying) return;
        running = false;
        playVoiceCallback?.Call(0);
    }

    private IEnumerator LoadAndPlayAudioClip(string path)
    {
        if (path.Length == 0) yield break;
        string url = VoiceUrl(path);
        Log.Info("LoadAndPlayAudioClip: " + url);
        LocalFileRequest request;
        try
        {
            request = LocalFileRequest.Get(url, Application.persistentDataPath);
        }
        catch (ArgumentException e)
        {
            Log.Error($"LoadAndPlayAudioClip: refused '{url}': {e.Message}");
            yield break;
        }
        while (!request.isDone) yield return null;
        m_loading = null;

        if (m_audioSource == null)
        {
            m_audioSource = sceneObject.AddComponent<AudioSource>();
            m_audioSource.playOnAwake = false;
        }
        if (m_audioSource.isPlaying) m_audioSource.Stop();

        if (request.bytes is not byte[] bytes)
        {
            Log.Error($"LoadAndPlayAudioClip: '{url}' couldn't be read: {request.error}");
            yield break;
        }
        AudioClip clip;
        try
        {
            clip = AudioClip.FromBytes(Path.GetFileNameWithoutExtension(request.path), bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error($"LoadAndPlayAudioClip: {e.Message}");
            yield break;
        }
        m_audioSource.clip = clip;
        m_audioSource.Play();
        running = true;
    }
}
