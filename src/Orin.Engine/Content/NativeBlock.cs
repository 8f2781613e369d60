using System.Runtime.InteropServices;

namespace Orin.Engine;

/// <summary>Bytes in memory of their own, outside the collected heap, for blocks of a hundred kilobytes and more
/// that live a moment (a font face, an atlas's pixels until their upload): on the collected heap they would
/// stay committed after they are let go until a full collection happened to run. Freed by
/// <see cref="Dispose"/> (or, if forgotten, by the finalizer).</summary>
internal sealed unsafe class NativeBlock : IDisposable
{
    private byte* block;

    public NativeBlock(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        block = (byte*)NativeMemory.Alloc((nuint)Math.Max(length, 1));
    }

    ~NativeBlock() => Free();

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
