using System.Runtime.InteropServices;

namespace Orin.Engine;

/// <summary>A font face read from its file into memory of its own, outside the collected heap: a face is
/// megabytes, and on the collected heap it would stay committed after it is let go until a full collection
/// happened to run. Freed by <see cref="Dispose"/> (or, if forgotten, by the finalizer).</summary>
internal sealed unsafe class FaceBytes : IDisposable
{
    private byte* block;

    public FaceBytes(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        block = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
    }

    ~FaceBytes() => Free();

    public int Length { get; }

    public Span<byte> Span
    {
        get
        {
            ObjectDisposedException.ThrowIf(block == null, this);
            return new Span<byte>(block, Length);
        }
    }

    public void Dispose()
    {
        Free();
        GC.SuppressFinalize(this);
    }

    private void Free()
    {
        byte* b = block;
        block = null;
        if (b != null)
            NativeMemory.Free(b);
    }
}
