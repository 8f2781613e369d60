using System.Text;

namespace Orin.Engine;

/// <summary>A text or binary file loaded as an asset.</summary>
public sealed class TextAsset : EngineObject
{
    private readonly byte[] data;
    private string? decoded;

    public TextAsset(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        decoded = text;
        data = Encoding.UTF8.GetBytes(text);
    }

    /// <summary>An asset over a copy of the bytes (from a bundle, a download).</summary>
    public TextAsset(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        this.name = name;
        data = (byte[])bytes.Clone();
    }

    /// <summary>An asset that takes the bytes as they are (a bundle's own copy).</summary>
    internal static TextAsset Taking(string name, byte[] bytes) => new(name, bytes, taken: true);

    private TextAsset(string name, byte[] bytes, bool taken)
    {
        _ = taken;
        this.name = name;
        data = bytes;
    }

    /// <summary>The bytes as UTF-8 text (a byte-order mark is dropped).</summary>
    public string text => decoded ??= DecodeUtf8(data);

    /// <summary>A copy of the raw bytes.</summary>
    public byte[] bytes => (byte[])data.Clone();

    public override string ToString() => text;

    private static string DecodeUtf8(byte[] b)
    {
        ReadOnlySpan<byte> span = b;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }
}
