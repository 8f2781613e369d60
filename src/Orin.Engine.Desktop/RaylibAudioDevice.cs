/*
 * Start chooses one of two paths by the clip: a streaming clip with encoded bytes becomes a music
 * stream over pinned memory, while others play through an alias of a decoded sound that SoundOf
 * caches per clip. The per-voice maps filled there are what Stop, SetPaused, SetVolume, Seek and
 * Update consult, so a voice without an entry is ignored. Update has to run regularly to keep
 * streams filled and loops going. Shutdown ends the voices, then the cached sounds, then the
 * device.
 */
using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>Plays voices on the sound card: short clips as decoded sounds (one alias per voice, so
/// one-shots overlap), streamed clips as music streams fed every frame.</summary>
internal sealed class RaylibAudioDevice : IAudioDevice
{
    /// <summary>
    /// Version is the clip's version at decoding; SoundOf decodes again when it differs.
    /// </summary>
    private readonly Dictionary<AudioClip, (Sound Sound, int Version)> sounds = [];
    private readonly Dictionary<AudioVoice, Sound> aliases = [];
    private readonly Dictionary<AudioVoice, Music> streams = [];
    private readonly Dictionary<AudioVoice, GCHandleBox> streamData = [];

    /// <summary>A stream reads its encoded bytes while it plays, so they must not move.</summary>
    private sealed class GCHandleBox(byte[] data)
    {
        /// <summary>
        /// The pin lasts until Free is called explicitly: by Start when loading fails, otherwise by
        /// Stop.
        /// </summary>
        public System.Runtime.InteropServices.GCHandle Handle = System.Runtime.InteropServices.GCHandle.Alloc(data, System.Runtime.InteropServices.GCHandleType.Pinned);
    }

    /// <summary>
    /// Stop a voice before starting it again, because the maps hold the only reference to its
    /// native alias or stream.
    /// </summary>
    public unsafe void Start(AudioVoice voice)
    {
        AudioClip clip = voice.clip;
        if (clip.loadType == AudioClipLoadType.Streaming && clip.encoded is { } enc)
        {
            var box = new GCHandleBox(enc);
            Music music;
            // The extension is needed only during the call, so a short fixed suffices; the data
            // needs the box's lasting pin.
            fixed (byte* ext = Extension(clip.format))
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)ext, (byte*)box.Handle.AddrOfPinnedObject(), enc.Length);
            // A failed load gets no map entry, so Stop would never find this pin; it is released
            // here.
            if (music.Stream.Buffer == IntPtr.Zero)
            {
                box.Handle.Free();
                Log.Warning($"audio '{clip.name}' could not be decoded for streaming");
                return;
            }
            // Music is a struct, so this must be set before the copy goes into the map.
            music.Looping = voice.loop;
            streams[voice] = music;
            streamData[voice] = box;
            Raylib.SetMusicVolume(music, voice.volume);
            Raylib.PlayMusicStream(music);
            return;
        }
        Sound? baseSound = SoundOf(clip);
        if (baseSound is not { } s)
            return;
        Sound alias = Raylib.LoadSoundAlias(s);
        aliases[voice] = alias;
        Raylib.SetSoundVolume(alias, voice.volume);
        Raylib.PlaySound(alias);
    }

    public void Stop(AudioVoice voice)
    {
        if (aliases.Remove(voice, out Sound alias))
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
        }
        if (streams.Remove(voice, out Music music))
        {
            Raylib.StopMusicStream(music);
            Raylib.UnloadMusicStream(music);
            // Freed only after the stream is unloaded, since the stream reads these bytes until
            // then.
            if (streamData.Remove(voice, out GCHandleBox? box))
                box.Handle.Free();
        }
    }

    public void SetPaused(AudioVoice voice, bool paused)
    {
        if (aliases.TryGetValue(voice, out Sound alias))
        {
            if (paused) Raylib.PauseSound(alias); else Raylib.ResumeSound(alias);
        }
        if (streams.TryGetValue(voice, out Music music))
        {
            if (paused) Raylib.PauseMusicStream(music); else Raylib.ResumeMusicStream(music);
        }
    }

    public void SetVolume(AudioVoice voice)
    {
        if (aliases.TryGetValue(voice, out Sound alias))
            Raylib.SetSoundVolume(alias, voice.volume);
        if (streams.TryGetValue(voice, out Music music))
            Raylib.SetMusicVolume(music, voice.volume);
    }

    public void Seek(AudioVoice voice)
    {
        if (streams.TryGetValue(voice, out Music music))
            Raylib.SeekMusicStream(music, voice.time);
        else if (aliases.TryGetValue(voice, out Sound alias))
        {
            // Decoded sounds cannot seek; start over when moved to the beginning.
            if (voice.time == 0f)
                Raylib.PlaySound(alias);
        }
    }

    public void Update()
    {
        foreach (var (voice, music) in streams)
        {
            Raylib.UpdateMusicStream(music);
            // A looping voice restarts with the engine's time.
            if (voice.loop && !Raylib.IsMusicStreamPlaying(music) && !voice.paused)
                Raylib.PlayMusicStream(music);
        }
        // A looping decoded sound is restarted when the library has played it out.
        foreach (var (voice, alias) in aliases)
        {
            if (voice.loop && !voice.paused && !Raylib.IsSoundPlaying(alias))
                Raylib.PlaySound(alias);
        }
        // Keys cannot be null references, so a match comes from AudioClip's own equality operator.
        // The matches are copied first because the loop removes entries.
        foreach (AudioClip clip in sounds.Keys.Where(c => c == null).ToArray())
        {
            Raylib.UnloadSound(sounds[clip].Sound);
            sounds.Remove(clip);
        }
    }

    public void Shutdown()
    {
        // Copied because Stop removes from both maps. Aliases share their base sound's samples, so
        // they go before the sounds.
        foreach (AudioVoice v in aliases.Keys.Concat(streams.Keys).ToArray())
            Stop(v);
        foreach (var (s, _) in sounds.Values)
            Raylib.UnloadSound(s);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private unsafe Sound? SoundOf(AudioClip clip)
    {
        if (sounds.TryGetValue(clip, out var cached) && cached.Version == clip.version)
            return cached.Sound;
        // Reached with an entry only when its version is outdated.
        if (sounds.Remove(clip, out cached))
            Raylib.UnloadSound(cached.Sound);
        Wave wave;
        if (clip.encoded is { } enc)
        {
            fixed (byte* ext = Extension(clip.format))
            fixed (byte* data = enc)
                wave = Raylib.LoadWaveFromMemory((sbyte*)ext, data, enc.Length);
        }
        else
        {
            float[] samples = clip.sampleData ?? [];
            var pcm = new short[samples.Length];
            // Clamping keeps the cast in range: 2 becomes 32767, -1 becomes -32767, and 0.5 gives
            // 16383 after truncation.
            for (int i = 0; i < samples.Length; i++)
                pcm[i] = (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            fixed (short* p = pcm)
            {
                var w = new Wave { SampleCount = (uint)clip.samplesPerChannel, SampleRate = (uint)clip.frequency, SampleSize = 16, Channels = (uint)clip.channels, Data = p };
                // Copies the samples into native memory, so the wave outlives the pin and
                // UnloadWave can release it.
                wave = Raylib.WaveCopy(w);
            }
        }
        if (wave.Data == null || wave.SampleCount == 0)
        {
            Log.Warning($"audio '{clip.name}' could not be decoded");
            return null;
        }
        Sound sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        sounds[clip] = (sound, clip.version);
        return sound;
    }

    /// <summary>
    /// The bytes end in a zero because the library reads them as a C string; formats other than Ogg
    /// and Mp3 are passed as wav.
    /// </summary>
    private static byte[] Extension(AudioFormat format) => format switch
    {
        AudioFormat.Ogg => ".ogg\0"u8.ToArray(),
        AudioFormat.Mp3 => ".mp3\0"u8.ToArray(),
        _ => ".wav\0"u8.ToArray(),
    };
}
