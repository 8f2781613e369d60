namespace Orin.Engine;

/// <summary>A sound: encoded WAV, OGG or MP3 bytes, or samples made in code. The length comes from the
/// data's own headers, so timing is the same with or without an audio device.</summary>
public sealed class AudioClip : EngineObject
{
    private float[]? samples;

    private AudioClip(string name, AudioFormat format, byte[]? data, int channels, int frequency, int lengthSamples, AudioClipLoadType loadType)
    {
        this.name = name;
        this.format = format;
        encoded = data;
        this.channels = channels;
        this.frequency = frequency;
        samplesPerChannel = lengthSamples;
        this.loadType = loadType;
    }

    public AudioFormat format { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Sample frames per channel.</summary>
    public int samplesPerChannel { get; }

    public float length => frequency > 0 ? (float)samplesPerChannel / frequency : 0f;

    public AudioClipLoadType loadType { get; }

    /// <summary>The encoded file, for the device to decode; none for clips made from samples.</summary>
    internal byte[]? encoded { get; }

    /// <summary>Interleaved samples of a clip made in code.</summary>
    internal float[]? sampleData => samples;

    /// <summary>A clip from WAV, OGG or MP3 bytes; a clear error names what is wrong with them.</summary>
    public static AudioClip FromBytes(string name, byte[] data, AudioClipLoadType loadType = AudioClipLoadType.DecompressOnLoad)
    {
        ArgumentNullException.ThrowIfNull(data);
        AudioHeader h = AudioHeader.Read(data) ?? throw new InvalidDataException($"audio '{name}' is not a WAV, OGG or MP3 file this player can read");
        return new AudioClip(name, h.Format, data, h.Channels, h.Frequency, h.Frames, loadType);
    }

    /// <summary>A silent clip of that many frames, to be filled with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency, bool stream)
    {
        if (lengthSamples < 0 || channels is < 1 or > 8 || frequency is < 1 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"a clip needs 0 or more frames, 1 to 8 channels and a rate of 1 to 384000, got {lengthSamples}, {channels}, {frequency}");
        return new AudioClip(name, AudioFormat.Samples, null, channels, frequency, lengthSamples,
            stream ? AudioClipLoadType.Streaming : AudioClipLoadType.DecompressOnLoad)
        { samples = new float[lengthSamples * channels] };
    }

    /// <summary>Writes interleaved samples from frame <paramref name="offsetSamples"/> on; only for clips made in code.</summary>
    public bool SetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (samples is null || offsetSamples < 0)
            return false;
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, samples.Length - start);
        if (n <= 0)
            return false;
        Array.Copy(data, 0, samples, start, n);
        version++;
        return true;
    }

    public bool GetData(float[] data, int offsetSamples)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (samples is null || offsetSamples < 0)
            return false;
        int start = offsetSamples * channels;
        int n = Math.Min(data.Length, samples.Length - start);
        if (n <= 0)
            return false;
        Array.Copy(samples, start, data, 0, n);
        return true;
    }

    /// <summary>Goes up when the samples change, so the device decodes again.</summary>
    internal int version { get; private set; }
}
