/*
 * Talks to one connected client in length-prefixed frames and can misbehave on request. RunAsync
 * sends any faulty opening, then the welcome, then loops over header, payload and HandleAsync
 * until the stream ends, a length is too small, the token is cancelled or the handler returns
 * false. Reads go through m_input, while writes go straight to the socket by way of
 * SendFrameAsync, whose lock lets callers outside the loop send too. Both directions consult
 * m_behaviour: the loop to stall, the writer to fragment.
 */
using System.Buffers.Binary;
using System.Net.Sockets;

namespace Orin.Tools.Servers;

/// <summary>One accepted client: reads its frames and writes to it, one writer at a time.</summary>
internal sealed class GameServerClient : IDisposable
{
    private readonly GameServer m_server;
    private readonly Socket m_socket;
    private readonly BufferedStream m_input;
    private readonly SemaphoreSlim m_writeLock = new(1, 1);
    /// <summary>
    /// HandleAsync changes this from the read loop while SendFrameAsync may be running for another
    /// caller, so it is volatile and the next frame written sees the switch.
    /// </summary>
    private volatile PeerBehaviour m_behaviour;

    public GameServerClient(GameServer server, Socket socket, int number, PeerBehaviour behaviour)
    {
        m_server = server;
        m_socket = socket;
        m_socket.NoDelay = true;
        // Frames are read header first, then payload: buffer so that is not two system calls each.
        m_input = new BufferedStream(new NetworkStream(socket, ownsSocket: false), 65536);
        Number = number;
        m_behaviour = behaviour;
    }

    public int Number { get; }

    public async Task RunAsync(CancellationToken ct)
    {
        // CloseMidFrame ends here without a welcome; BadLength puts its faulty frame ahead of the
        // welcome and is then served like a normal client. Fragments and Stall need nothing here
        // and do get the welcome.
        switch (m_behaviour)
        {
            case PeerBehaviour.CloseMidFrame:
                await SendHalfFrameAndCloseAsync(ct);
                return;
            case PeerBehaviour.BadLength:
                await SendBadLengthAsync(ct);
                break;
        }
        byte[] number = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(number, Number);
        await SendAsync(GameServerProtocol.Welcome, number, ct);

        byte[] header = new byte[GameServerProtocol.HeaderSize];
        while (!ct.IsCancellationRequested)
        {
            // Checked before each read, so a Stall frame takes effect as soon as it is handled.
            // The delay ends only by cancellation, which leaves RunAsync as an exception.
            if (m_behaviour == PeerBehaviour.Stall)
            {
                await Task.Delay(Timeout.Infinite, ct);
            }
            if (!await ReadExactlyAsync(header, ct))
            {
                return;
            }
            int length = BinaryPrimitives.ReadUInt16LittleEndian(header);
            ushort protocolId = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2));
            // The length counts its own header: 4 means an empty payload and 65535 a payload of
            // 65531 bytes. Anything below 4 would make the array size below negative.
            if (length < GameServerProtocol.HeaderSize)
            {
                m_server.Log($"client {Number}: frame length {length} < {GameServerProtocol.HeaderSize}, dropping the client");
                return;
            }
            byte[] payload = new byte[length - GameServerProtocol.HeaderSize];
            if (!await ReadExactlyAsync(payload, ct))
            {
                return;
            }
            if (!await HandleAsync(protocolId, payload, ct))
            {
                return;
            }
        }
    }

    /// <summary>Returns false when the client is to be closed.</summary>
    private async Task<bool> HandleAsync(ushort protocolId, byte[] payload, CancellationToken ct)
    {
        switch (protocolId)
        {
            case GameServerProtocol.Broadcast:
                await m_server.BroadcastAsync(GameServerProtocol.Frame(protocolId, payload), ct);
                return true;
            case GameServerProtocol.Flood:
                // A payload shorter than 4 bytes counts as 0, and a zero or negative count sends
                // nothing. The loop reads no further frames until the flood is written.
                int count = payload.Length >= 4 ? BinaryPrimitives.ReadInt32LittleEndian(payload) : 0;
                // One array serves all the frames because Frame copies the payload before the send
                // starts.
                byte[] index = new byte[4];
                for (int i = 0; i < count; i++)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(index, i);
                    await SendAsync(GameServerProtocol.Flood, index, ct);
                }
                return true;
            case GameServerProtocol.StartFragments:
                m_behaviour = PeerBehaviour.Fragments;
                return true;
            case GameServerProtocol.Stall:
                m_behaviour = PeerBehaviour.Stall;
                return true;
            case GameServerProtocol.CloseMidFrame:
                await SendHalfFrameAndCloseAsync(ct);
                return false;
            case GameServerProtocol.BadLength:
                await SendBadLengthAsync(ct);
                return true;
            default:
                await SendAsync(protocolId, payload, ct);
                return true;
        }
    }

    public Task SendAsync(ushort protocolId, byte[] payload, CancellationToken ct) =>
        SendFrameAsync(GameServerProtocol.Frame(protocolId, payload), ct);

    public async Task SendFrameAsync(byte[] frame, CancellationToken ct)
    {
        // Taken outside the try, so a cancelled wait does not release a lock it never held.
        // Holding it for the whole frame keeps the bytes of two frames from mixing.
        await m_writeLock.WaitAsync(ct);
        try
        {
            if (m_behaviour == PeerBehaviour.Fragments)
            {
                for (int i = 0; i < frame.Length; i++)
                {
                    await m_socket.SendAsync(frame.AsMemory(i, 1), SocketFlags.None, ct);
                }
            }
            else
            {
                await SendAllAsync(frame, ct);
            }
        }
        finally
        {
            m_writeLock.Release();
        }
    }

    private async Task SendHalfFrameAndCloseAsync(CancellationToken ct)
    {
        // The frame is 4 + 16 = 20 bytes, so the client gets 10: a header announcing 20, then 6 of
        // the 16 payload bytes. Shutdown ends the stream there; Dispose releases the socket.
        byte[] frame = GameServerProtocol.Frame(1, new byte[16]);
        await SendFrameAsync(frame[..(frame.Length / 2)], ct);
        m_socket.Shutdown(SocketShutdown.Both);
    }

    /// <summary>
    /// Little-endian by hand: length 2, protocol id 1. Frame cannot build this, since its lengths
    /// start at HeaderSize.
    /// </summary>
    private Task SendBadLengthAsync(CancellationToken ct) =>
        SendFrameAsync([2, 0, 1, 0], ct);

    private async Task SendAllAsync(ReadOnlyMemory<byte> data, CancellationToken ct)
    {
        // A send may accept only part of the data: if 600 of 1000 bytes go out, the next pass
        // sends the remaining 400.
        while (data.Length > 0)
        {
            int sent = await m_socket.SendAsync(data, SocketFlags.None, ct);
            data = data[sent..];
        }
    }

    /// <summary>
    /// False means the stream ended before the buffer was full, whether between frames or inside
    /// one. An empty buffer gives true without waiting, as a frame with no payload needs.
    /// </summary>
    private async Task<bool> ReadExactlyAsync(Memory<byte> buffer, CancellationToken ct)
    {
        int read = await m_input.ReadAtLeastAsync(buffer, buffer.Length, throwOnEndOfStream: false, ct);
        return read == buffer.Length;
    }

    public void Dispose()
    {
        // The stream under m_input does not own the socket, so the socket needs its own Dispose.
        m_input.Dispose();
        m_socket.Dispose();
        m_writeLock.Dispose();
    }
}
