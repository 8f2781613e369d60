using System.Buffers;
using System.Security.Cryptography;
using System.Threading.Channels;

namespace Orin.Engine;

/// <summary>
/// Hashes the pieces of a body on a pool thread, in the order they were read, so the digest (the
/// slowest step of a large download) runs beside the transfer instead of holding up each read. The
/// reader takes its buffers from here; a fixed set of them bounds how far it runs ahead of the hash.
/// The buffers come from the shared pool and go back with <see cref="ReturnBuffers"/>.
/// </summary>
internal sealed class DigestPipe
{
    private readonly IncrementalHash hash;
    private readonly Channel<byte[]> free;
    private readonly Channel<(byte[] Buffer, int Count)> pieces = Channel.CreateUnbounded<(byte[], int)>(new UnboundedChannelOptions { SingleReader = true, SingleWriter = true });
    private readonly Task hashing;
    private readonly byte[][] owned;

    public DigestPipe(IncrementalHash hash, int bufferSize, int buffers)
    {
        this.hash = hash;
        free = Channel.CreateBounded<byte[]>(buffers);
        owned = new byte[buffers][];
        for (int i = 0; i < buffers; i++)
        {
            owned[i] = ArrayPool<byte>.Shared.Rent(bufferSize);
            free.Writer.TryWrite(owned[i]);
        }
        hashing = Task.Run(HashAllAsync);
    }

    /// <summary>A buffer to read the next piece into; waits while every buffer is still to be hashed.</summary>
    public ValueTask<byte[]> RentAsync(CancellationToken cancel) => free.Reader.ReadAsync(cancel);

    /// <summary>Hands back a buffer that was not filled.</summary>
    public void Return(byte[] buffer) => free.Writer.TryWrite(buffer);

    /// <summary>Queues the first <paramref name="count"/> bytes of a rented buffer for the hash.</summary>
    public void Post(byte[] buffer, int count) => pieces.Writer.TryWrite((buffer, count));

    /// <summary>No more pieces come; the task ends once every queued piece is in the hash. Safe to call more than once.</summary>
    public Task CompleteAsync()
    {
        pieces.Writer.TryComplete();
        return hashing;
    }

    /// <summary>Gives the buffers back to the pool. Only once the hash has ended and the reader has
    /// stopped: nothing may touch them after this.</summary>
    public void ReturnBuffers()
    {
        foreach (byte[] buffer in owned) ArrayPool<byte>.Shared.Return(buffer);
    }

    private async Task HashAllAsync()
    {
        await foreach (var (buffer, count) in pieces.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            hash.AppendData(buffer, 0, count);
            free.Writer.TryWrite(buffer);
        }
    }
}
