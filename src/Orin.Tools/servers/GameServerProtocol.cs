namespace Orin.Tools.Servers;

/// <summary>Protocol ids the sample server gives a meaning to. Any other id is echoed back to its
/// sender unchanged. Frame: total length (u16 LE, header included), protocol id (u16 LE), payload.</summary>
public static class GameServerProtocol
{
    public const int HeaderSize = 4;

    /// <summary>Sent to every client in the room, the sender included.</summary>
    public const ushort Broadcast = 2;

    /// <summary>Server to client, on joining: the client's room number as 4 bytes LE.</summary>
    public const ushort Welcome = 3;

    /// <summary>Payload: count (4 bytes LE). The server answers with count frames of this id, each
    /// carrying its index (4 bytes LE).</summary>
    public const ushort Flood = 0xFF00;

    /// <summary>Switches the sender to <see cref="PeerBehaviour.Fragments"/>.</summary>
    public const ushort StartFragments = 0xFF01;

    /// <summary>Switches the sender to <see cref="PeerBehaviour.Stall"/>.</summary>
    public const ushort Stall = 0xFF02;

    /// <summary>Answers with half a frame, then closes.</summary>
    public const ushort CloseMidFrame = 0xFF03;

    /// <summary>Answers with a frame whose length field is 2.</summary>
    public const ushort BadLength = 0xFF04;

    public static byte[] Frame(ushort protocolId, ReadOnlySpan<byte> payload)
    {
        int length = payload.Length + HeaderSize;
        if (length > ushort.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(payload), payload.Length, "a frame holds at most 65531 bytes of payload");
        }
        byte[] frame = new byte[length];
        frame[0] = (byte)length;
        frame[1] = (byte)(length >> 8);
        frame[2] = (byte)protocolId;
        frame[3] = (byte)(protocolId >> 8);
        payload.CopyTo(frame.AsSpan(HeaderSize));
        return frame;
    }
}
