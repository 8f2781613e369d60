namespace Orin.Engine;

/// <summary>The headless device: nothing is heard, timing is the engine's as always.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    public int Started { get; private set; }

    public void Start(AudioVoice voice) => Started++;
    public void Stop(AudioVoice voice) { }
    public void SetPaused(AudioVoice voice, bool paused) { }
    public void SetVolume(AudioVoice voice) { }
    public void Seek(AudioVoice voice) { }
    public void Update() { }
    public void Shutdown() { }
}
