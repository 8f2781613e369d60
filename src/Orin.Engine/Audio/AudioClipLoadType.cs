namespace Orin.Engine;

public enum AudioClipLoadType
{
    /// <summary>Decoded whole when first played: short sounds, many at once.</summary>
    DecompressOnLoad,

    /// <summary>Decoded bit by bit while it plays: music.</summary>
    Streaming,
}

public enum AudioFormat
{
    Samples,
    Wav,
    Ogg,
    Mp3,
}
