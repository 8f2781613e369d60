/*
 * Checks the framing and closing rules of a connection at byte level. A frame is a two-byte
 * length, low byte first, that counts its own 4 header bytes, then a two-byte protocol id and the
 * payload, so valid lengths run from 4 to 65535. Tests queue data with AddSendData or write raw
 * bytes from the peer, step cycles, and then compare the wire, the connection's buffers and the
 * events drained by TakePassive. That drain matters to the code under test too, since a full event
 * backlog holds up the cutting of further frames.
 */
using Network;

namespace Orin.Host.Tests.Net;

/// <summary>One connection against a raw loopback peer, with the network cycle stepped by the test.</summary>
public class TCPConnectTests : NetTestBase
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a peer is not shared between
    /// tests.
    /// </summary>
    private readonly LoopbackPeer m_peer = new();

    /// <summary>
    /// The connect completes in the listener's backlog, so accepting afterwards works. The peer
    /// needs the Accept before it can read or write.
    /// </summary>
    private TCPConnect Connect()
    {
        TCPConnect conn = OpenConnected(m_peer.Port);
        m_peer.Accept();
        return conn;
    }

    /// <summary>Steps until the socket holds exactly <paramref name="count"/> unread bytes, then
    /// runs one cycle, so they are taken in one receive.</summary>
    private static void ReceiveInOneCycle(TCPConnect conn, int count)
    {
        // Waits for an exact match: bytes left over from an earlier write would push the number
        // past `count` and the wait would fail.
        WaitUntil(() => conn.Sock!.Available == count, count + " bytes to arrive");
        Cycle();
    }

    /// <summary>
    /// Keeps the order of the events but drops those that are not messages, so tests that care
    /// about errors or closing compare Types instead.
    /// </summary>
    private static NetworkEvent_ReceivedMessage[] Messages(IEnumerable<NetworkPassiveEvent> events) =>
        [.. events.OfType<NetworkEvent_ReceivedMessage>()];

    [Fact]
    public void A_message_goes_on_the_wire_as_length_protocol_payload()
    {
        TCPConnect conn = Connect();
        conn.AddSendData(7, [0xAA, 0xBB]);
        Assert.Equal(new byte[] { 0x06, 0x00, 0x07, 0x00, 0xAA, 0xBB }, conn.SendBuffer.getBytes());
        // The protocol id is cut to its low 16 bits, so 0x10009 goes out as 09 00. A null payload
        // gives a bare header of length 4.
        conn.AddSendData(0x1_0009, null);
        Cycle();
        Assert.Equal(new byte[] { 0x06, 0x00, 0x07, 0x00, 0xAA, 0xBB, 0x04, 0x00, 0x09, 0x00 }, m_peer.ReadExactly(10));
        Assert.False(conn.HasDataToSend);
    }

    [Fact]
    public void Largest_payload_is_65531_bytes()
    {
        TCPConnect conn = Connect();
        byte[] largest = [.. Enumerable.Range(0, 65531).Select(i => (byte)i)];
        conn.AddSendData(3, largest);
        // 65532 + 4 = 65536 no longer fits the two-byte length. The message is dropped with a
        // warning, and the 65535 bytes already queued stay untouched.
        conn.AddSendData(4, new byte[65532]);
        Assert.Equal(65535, conn.SendBuffer.size());
        Assert.Contains(Log, l => l.Level == NetLogLevel.Warning && l.Text == "TCPConnect AddSendData protoid:4 length:65536 >= 65536");

        CycleUntil(() => !conn.HasDataToSend, "the frame to be written");
        byte[] frame = m_peer.ReadExactly(65535);
        Assert.Equal(new byte[] { 0xFF, 0xFF, 0x03, 0x00 }, frame[..4]);
        Assert.Equal(largest, frame[4..]);
    }

    [Fact]
    public void Nothing_is_queued_or_logged_unless_connected()
    {
        // A connection that was not opened is in the closed state and refuses data.
        var fresh = new TCPConnect(5, "127.0.0.1", m_peer.Port, Callback);
        fresh.AddSendData(1, [1]);
        Assert.Equal(ConnectState.closed, fresh.State);
        Assert.False(fresh.HasDataToSend);

        TCPConnect conn = Connect();
        foreach (ConnectState state in new[] { ConnectState.connecting, ConnectState.waitclose, ConnectState.error, ConnectState.closed })
        {
            // The state is forced by hand to cover the ones other than connected. The empty log at
            // the end shows that data is refused silently.
            conn.State = state;
            conn.AddSendData(1, [1, 2, 3]);
            Assert.False(conn.HasDataToSend, state.ToString());
        }
        Assert.Empty(Log);
    }

    [Fact]
    public void A_frame_split_across_receives_is_cut_once_complete()
    {
        TCPConnect conn = Connect();
        // The header announces 6 bytes but only 5 are sent, so the frame has to stay in the
        // receive buffer until the last byte comes.
        m_peer.Write(0x06, 0x00, 0x07, 0x00, 0xAA);
        ReceiveInOneCycle(conn, 5);
        Assert.Empty(TakePassive());
        Assert.Equal(5, conn.RecvBuffer.size());

        m_peer.Write(0xBB);
        ReceiveInOneCycle(conn, 1);
        NetworkEvent_ReceivedMessage message = Assert.Single(Messages(TakePassive()));
        Assert.Equal(7, message.ProtoID);
        Assert.Equal(new byte[] { 0xAA, 0xBB }, message.Msg);
        Assert.Equal(0, conn.RecvBuffer.size());
        Assert.Same(Callback, message.LuaCallback);
        Assert.Equal(1, message.ConnectID);
    }

    [Fact]
    public void Several_frames_in_one_receive_come_out_in_wire_order_and_a_partial_header_waits()
    {
        TCPConnect conn = Connect();
        // Holds frames of 5, 4 and 6 bytes and then 3 bytes of a further header, 18 in all. The
        // second frame has no payload, and the trailing 3 bytes must stay buffered although their
        // length field is already readable.
        m_peer.Write(0x05, 0x00, 0x01, 0x00, 0x11, 0x04, 0x00, 0xFF, 0xFF, 0x06, 0x00, 0x02, 0x00, 0x21, 0x00, 0x06, 0x00, 0x03);
        ReceiveInOneCycle(conn, 18);
        NetworkEvent_ReceivedMessage[] messages = Messages(TakePassive());
        Assert.Equal(new[] { 1, 0xFFFF, 2 }, messages.Select(m => (int)m.ProtoID));
        Assert.Equal(new byte[] { 0x11 }, messages[0].Msg);
        Assert.Empty(messages[1].Msg);
        Assert.Equal(new byte[] { 0x21, 0x00 }, messages[2].Msg);
        Assert.Equal(new byte[] { 0x06, 0x00, 0x03 }, conn.RecvBuffer.getBytes());
    }

    [Fact]
    public async Task A_burst_of_small_frames_is_cut_completely()
    {
        TCPConnect conn = Connect();
        const int count = 200_000;
        byte[] burst = new byte[count * 5];
        for (int i = 0; i < count; i++)
        {
            // Each frame has length 5 and protocol 1; the high bytes stay zero from the new array.
            // The payload is the low byte of the frame's index, which lets the order be checked.
            burst[i * 5] = 5;
            burst[(i * 5) + 2] = 1;
            burst[(i * 5) + 4] = (byte)i;
        }
        // A megabyte may not fit the socket buffers, so the blocking write runs on its own task
        // while this thread keeps receiving.
        var sender = Task.Run(() => m_peer.Write(burst));
        var messages = new List<NetworkEvent_ReceivedMessage>();
        CycleUntil(() =>
        {
            // Taking the messages on each pass also keeps the backlog from filling up and stopping
            // the cutting.
            messages.AddRange(Messages(TakePassive()));
            return messages.Count == count;
        }, "all frames");
        await sender.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(messages.Select((m, i) => m.Msg.Length == 1 && m.Msg[0] == (byte)i).All(ok => ok));
        Assert.Equal(ConnectState.connected, conn.State);
    }

    [Fact]
    public void A_frame_length_below_4_is_a_connection_error_then_lost()
    {
        TCPConnect conn = Connect();
        using var otherPeer = new LoopbackPeer();
        TCPConnect other = OpenConnected(otherPeer.Port, 2);
        otherPeer.Accept();

        // A valid frame of length 4 comes first, then one claiming length 3, which cannot even
        // cover its header. The message before the fault is delivered; the well-formed bytes after
        // it are not.
        m_peer.Write(0x04, 0x00, 0x01, 0x00, 0x03, 0x00, 0x01, 0x00, 0x05, 0x00, 0x01, 0x00, 0x09);
        CycleUntil(() => conn.State == ConnectState.closed, "the bad frame");
        Assert.Equal(
            [NetworkEventType.NetworkEvent_ReceivedMessage, NetworkEventType.NetworkEvent_ConnectionError, NetworkEventType.NetworkEvent_ConnectionLost],
            Types(TakePassive()));
        Assert.Null(Mgr.FindTCPConnect(1));
        Assert.Contains(Log, l => l.Text.Contains("length:3 < 4", StringComparison.Ordinal));

        // The fault must stay with its own connection: the other one still receives and remains
        // connected.
        otherPeer.Write(0x05, 0x00, 0x02, 0x00, 0x42);
        var events = new List<NetworkPassiveEvent>();
        CycleUntil(() =>
        {
            events.AddRange(TakePassive());
            return events.Count > 0;
        }, "the other connection's message");
        Assert.Equal(2, Assert.IsType<NetworkEvent_ReceivedMessage>(Assert.Single(events)).ProtoID);
        Assert.Equal(ConnectState.connected, other.State);
    }

    [Fact]
    public void Peer_close_mid_frame_is_connection_lost()
    {
        TCPConnect conn = Connect();
        // Only 5 of the announced 8 bytes arrive before the peer ends its side. The fragment
        // yields neither a message nor a ConnectionError, just the loss.
        m_peer.Write(0x08, 0x00, 0x01, 0x00, 0x01);
        m_peer.Client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        CycleUntil(() => conn.State == ConnectState.closed, "the close");
        Assert.Equal([NetworkEventType.NetworkEvent_ConnectionLost], Types(TakePassive()));
        Assert.Null(conn.Sock);
        Assert.Equal(0, Mgr.Count);
    }

    [Fact]
    public void Close_true_is_quiet_and_close_false_raises_one_connection_lost()
    {
        TCPConnect quiet = Connect();
        // The argument decides whether the close raises an event; either way the connection ends
        // at once, without a cycle.
        quiet.Close(true);
        Assert.Empty(TakePassive());
        Assert.Equal(ConnectState.closed, quiet.State);
        Assert.Null(Mgr.FindTCPConnect(1));

        using var otherPeer = new LoopbackPeer();
        TCPConnect loud = OpenConnected(otherPeer.Port, 2);
        loud.Close(false);
        Assert.Equal([NetworkEventType.NetworkEvent_ConnectionLost], Types(TakePassive()));
    }

    [Fact]
    public async Task A_partial_write_keeps_exactly_the_unwritten_tail_queued()
    {
        TCPConnect conn = Connect();
        // 150 frames of 60004 bytes make about 9 MB, meant to exceed what the socket buffers take
        // while nobody reads.
        const int frames = 150;
        const int frameLength = 60004;
        byte[] expected = new byte[frames * frameLength];
        for (int i = 0; i < frames; i++)
        {
            byte[] payload = new byte[frameLength - 4];
            Array.Fill(payload, (byte)i);
            conn.AddSendData(i, payload);
            Span<byte> frame = expected.AsSpan(i * frameLength, frameLength);
            // 60004 is 0xEA64, so the header starts with 64 EA. The index stays below 150 and fits
            // the low byte of the protocol id.
            frame[0] = frameLength & 0xFF;
            frame[1] = frameLength >> 8;
            frame[2] = (byte)i;
            payload.CopyTo(frame[4..]);
        }
        int total = expected.Length;

        // The peer reads nothing yet, so the socket takes only what its buffers hold.
        for (int i = 0; i < 20; i++)
        {
            Cycle();
        }
        int queued = conn.SendBuffer.size();
        // At least one byte must have been written and at least one must remain, otherwise the
        // test would not cover a partial write.
        Assert.InRange(queued, 1, total - 1);
        // The queue must equal the last `queued` bytes of the stream, so nothing is sent twice or
        // skipped.
        Assert.True(expected.AsSpan(total - queued).SequenceEqual(conn.SendBuffer.getBytes()));

        // Reading has to run beside the cycles, since the queue can drain only while the peer
        // empties its side.
        var reader = Task.Run(() => m_peer.ReadExactly(total));
        CycleUntil(() => !conn.HasDataToSend, "the queue to drain");
        byte[] received = await reader.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.True(expected.AsSpan().SequenceEqual(received));
    }

    [Fact]
    public void A_reset_is_reported_once_and_closes_the_connection()
    {
        TCPConnect conn = Connect();
        m_peer.Reset();
        CycleUntil(() => conn.State == ConnectState.closed, "the reset to be seen");
        // Further cycles after the close would expose a repeated report. Unlike an orderly close
        // by the peer, a reset raises ConnectionError before ConnectionLost.
        Cycle();
        Cycle();
        Assert.Equal([NetworkEventType.NetworkEvent_ConnectionError, NetworkEventType.NetworkEvent_ConnectionLost], Types(TakePassive()));
        Assert.Null(Mgr.FindTCPConnect(1));
        Assert.Null(conn.Sock);
    }

    [Fact]
    public void A_full_backlog_stops_cutting_until_the_main_thread_takes_its_messages()
    {
        int limit = OrinGlobal.NetReceiveQueueMessages;
        // The limit is static, so it is restored straight after connecting. The test still expects
        // 5 afterwards: the connection works with the value it found while being set up.
        OrinGlobal.NetReceiveQueueMessages = 5;
        TCPConnect conn;
        try
        {
            conn = Connect();
        }
        finally
        {
            OrinGlobal.NetReceiveQueueMessages = limit;
        }
        var wire = new List<byte>();
        for (int i = 0; i < 12; i++)
        {
            wire.AddRange([0x05, 0x00, 0x01, 0x00, (byte)i]);
        }
        wire.AddRange([0x03, 0x00, 0x01, 0x00]); // a broken frame at the end
        m_peer.Write([.. wire]);

        static int Queued() => NetworkEventMgr.Instance.CountPassiveEvents(_ => true);
        var events = new List<NetworkPassiveEvent>();
        for (int round = 0; round < 2; round++)
        {
            CycleUntil(() => Queued() == 5, "the backlog to fill");
            // More cycles with a full queue must not add events, even though complete frames are
            // still waiting.
            Cycle();
            Cycle();
            Assert.Equal(5, Queued());
            events.AddRange(TakePassive());
        }
        // Two rounds took 10 of the 12 messages. The last two stay below the limit of 5, so
        // cutting goes on to the broken frame.
        CycleUntil(() => conn.State == ConnectState.closed, "the broken frame");
        events.AddRange(TakePassive());

        Assert.Equal(Enumerable.Range(0, 12).Select(i => (byte)i), Messages(events).Select(m => m.Msg.Single()));
        Assert.Equal([NetworkEventType.NetworkEvent_ConnectionError, NetworkEventType.NetworkEvent_ConnectionLost], Types(events.Skip(12)));
        Assert.Null(Mgr.FindTCPConnect(1));
    }
}
