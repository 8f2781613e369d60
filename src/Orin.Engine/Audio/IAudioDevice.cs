namespace Orin.Engine;

/// <summary>Makes voices heard; installed by the backend. Calls come from the main thread.</summary>
public interface IAudioDevice
{
    void Start(AudioVoice voice);
    void Stop(AudioVoice voice);
    void SetPaused(AudioVoice voice, bool paused);
    void SetVolume(AudioVoice voice);
    void Seek(AudioVoice voice);

    /// <summary>Once per frame, after the engine advanced the voices (streams are fed here).</summary>
    void Update();

    void Shutdown();
}
