namespace Orin.Host;

/// <summary>A block of host bytes that travels between host functions as a handle, never copied
/// into a script string on the way.</summary>
public sealed class ByteArray
{
    public byte[] bytes;

    /// <summary>Keeps <paramref name="bs"/> itself, without copying.</summary>
    public ByteArray(byte[] bs)
    {
        bytes = bs;
    }
}
