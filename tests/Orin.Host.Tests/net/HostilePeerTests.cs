/*
 * Checks how the client's network layer copes with peers that misbehave at the TCP level. Each
 * test starts the Python script in one mode, connects through Connect, then runs frames until the
 * expected event has been delivered. The order of events recorded for the connection is the main
 * result; the flood test instead installs its own callback and measures time, memory and queue
 * length while it calls Update itself. The script and the tests agree on the frame layout: a
 * little-endian length including the four header bytes, then the protocol id.
 */
using System.Diagnostics;
using Network;
using T = Network.NetworkEventType;

namespace Orin.Host.Tests.Net;

/// <summary>Peers that flood, never read, send urgent data or reset must not exhaust nor wedge the player.</summary>
public class HostilePeerTests : NetTestBase
{
    /// <summary>
    /// The first argument picks the behaviour, and flood takes its duration in seconds as a second
    /// one. After the port, flood prints the number of blocks it sent, which the test needs to know
    /// how many messages to expect. The closing recv(1) in flood and urgent keeps the socket open
    /// while the test makes its last checks.
    /// </summary>
    private const string PeerScript = """
        import socket, struct, sys, time
        mode = sys.argv[1]
        srv = socket.socket()
        srv.bind(("127.0.0.1", 0))
        srv.listen(1)
        srv.settimeout(20)
        print(srv.getsockname()[1], flush=True)
        conn, _ = srv.accept()
        conn.settimeout(20)
        conn.setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)
        def frame(proto, body):
            return struct.pack("<HH", len(body) + 4, proto) + body
        def read_frame():
            data = b""
            while len(data) < 4:
                data += conn.recv(4 - len(data))
            length, proto = struct.unpack("<HH", data)
            body = b""
            while len(body) < length - 4:
                body += conn.recv(length - 4 - len(body))
            return proto, body
        if mode == "flood":
            # Empty frames numbered by their protocol id, every 4096th with a 2000-byte payload.
            block = b"".join(frame(p, bytes([p >> 12]) * 2000 if p % 4096 == 0 else b"") for p in range(65536))
            end = time.time() + float(sys.argv[2])
            blocks = 0
            while time.time() < end:
                conn.sendall(block)
                blocks += 1
            print(blocks, flush=True)
            conn.recv(1)
        elif mode == "urgent":
            first = frame(5, b"abc")
            conn.sendall(first[:-1])
            time.sleep(0.05)
            conn.send(first[-1:], socket.MSG_OOB)
            time.sleep(0.05)
            conn.sendall(frame(6, b"after"))
            proto, body = read_frame()
            conn.sendall(frame(proto + 1, body))
            conn.recv(1)
        elif mode == "reset":
            conn.sendall(frame(5, b"hello"))
            read_frame()
            conn.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
            conn.close()
        elif mode == "noread":
            time.sleep(60)
        """;

    /// <summary>
    /// Returns only once the connection is established, so callers may send at once.
    /// </summary>
    private long Connect(PythonPeer peer)
    {
        long id = NetworkEventMgr.StartConnect("127.0.0.1", peer.Port, Callback);
        FramesUntil(() => NetworkEventMgr.IsConnected(id), "ConnectOK");
        return id;
    }

    [Fact]
    public void A_flood_is_held_back_while_frames_keep_their_pace_and_every_message_arrives_whole()
    {
        using var peer = new PythonPeer(PeerScript, "flood", "3");
        StartNetwork();
        long id = Connect(peer);
        long expected = 0;
        string? fault = null;
        // Checks messages as they come instead of storing them, which would distort the memory
        // measurement. Only the first fault is kept, since one lost message makes the later ones
        // mismatch too.
        NetworkEventMgr.ScriptCallback = (_, type, _, proto, msg) =>
        {
            if (type != T.NetworkEvent_ReceivedMessage)
            {
                fault ??= "unexpected " + type;
                return;
            }
            // Protocol ids restart with each block of 65536 frames. Message 69632 gives 69632 &
            // 0xFFFF = 4096, so its payload must be 2000 bytes of value 4096 >> 12 = 1.
            int p = (int)(expected & 0xFFFF);
            bool intact = proto == p && (p % 4096 == 0
                ? msg!.Length == 2000 && msg.All(b => b == p >> 12)
                : msg!.Length == 0);
            if (!intact)
            {
                fault ??= $"message {expected}: protocol {proto}, {msg?.Length} bytes";
            }
            expected++;
        };

        long baseline = Environment.WorkingSet;
        long peak = baseline;
        double longest = 0;
        int mostWaiting = 0;
        var deadline = Stopwatch.StartNew();
        // The total is unknown until the peer prints its block count, so the length test must come
        // before the parse. If messages are missing, the deadline ends the loop and the equality
        // check below fails.
        while ((peer.Lines.Length == 0 || expected < long.Parse(peer.Lines[0]) * 65536) && deadline.Elapsed < TimeSpan.FromSeconds(60))
        {
            Thread.Sleep(2);
            // The runtime's collections pause every thread of the test process, whose heap is the
            // whole test run's: they are left out of what the delivery itself costs.
            TimeSpan paused = GC.GetTotalPauseDuration();
            long start = Stopwatch.GetTimestamp();
            NetworkEventMgr.Update();
            longest = Math.Max(longest, (Stopwatch.GetElapsedTime(start) - (GC.GetTotalPauseDuration() - paused)).TotalMilliseconds);
            mostWaiting = Math.Max(mostWaiting, NetworkEventMgr.Instance.UndeliveredCount);
            peak = Math.Max(peak, Environment.WorkingSet);
        }

        Assert.Null(fault);
        Assert.NotEmpty(peer.Lines);
        Assert.Equal(long.Parse(peer.Lines[0]) * 65536, expected);
        // The lower bound proves that the flood really outran the delivery; without a backlog the
        // upper bound would show nothing.
        Assert.InRange(mostWaiting, 1, OrinGlobal.NetReceiveQueueMessages);
        Assert.True(longest < 100, $"a frame spent {longest:F1} ms delivering (collections left out)");
        Assert.True(peak - baseline < 300L << 20, $"the working set grew by {(peak - baseline) >> 20} MB");
        Assert.True(NetworkEventMgr.IsConnected(id));
        // Held back means not read: the receive stream holds at most one read and one partial frame.
        Assert.InRange(Mgr.FindTCPConnect(id)!.RecvBuffer.capacity(), 1, 2 * (TCPConnect.ReadChunkSize + TCPConnect.MaxFrameLength));
    }

    [Fact]
    public void A_peer_that_never_reads_is_closed_once_its_send_queue_is_full()
    {
        using var peer = new PythonPeer(PeerScript, "noread");
        StartNetwork();
        long id = Connect(peer);
        byte[] block = new byte[60000];
        // The condition also does the sending: up to 20 blocks of 60000 bytes, 1.2 MB, each time
        // it is evaluated, until the queue overflows and the connection is lost.
        FramesUntil(() =>
        {
            if (NetworkEventMgr.IsConnected(id))
            {
                for (int i = 0; i < 20; i++)
                {
                    NetworkEventMgr.SendMessage(id, 1, block);
                }
            }
            return Has(id, T.NetworkEvent_ConnectionLost);
        }, "ConnectionLost");
        // Sending on the closed id must add neither events nor a second log line, which the exact
        // list and the Single check below would reveal.
        for (int i = 0; i < 10; i++)
        {
            NetworkEventMgr.SendMessage(id, 1, block);
            Frame();
        }

        Assert.Equal([T.NetworkEvent_ConnectOK, T.NetworkEvent_ConnectionError, T.NetworkEvent_ConnectionLost], Of(id).Select(d => d.Type));
        Assert.False(NetworkEventMgr.IsConnected(id));
        Assert.Single(Log, l => l.Text.Contains("send queue full", StringComparison.Ordinal));
    }

    [Fact]
    public void Disconnect_with_bytes_a_peer_never_takes_ends_in_SocketClosed_after_the_time_out()
    {
        using var peer = new PythonPeer(PeerScript, "noread");
        StartNetwork();
        long id = Connect(peer);
        byte[] block = new byte[60000];
        // More than the kernel's buffers hold, well below the send queue's bound.
        for (int i = 0; i < 100; i++)
        {
            NetworkEventMgr.SendMessage(id, 1, block);
        }
        Frame();
        // Shortened only after connecting, so that establishing the connection isn't subject to
        // 300 ms.
        NetworkEventMgr.Instance.ConnectTimeOut = 300;
        NetworkEventMgr.Disconnect(id);
        var started = Stopwatch.StartNew();
        FramesUntil(() => Has(id, T.NetworkEvent_SocketClosed), "SocketClosed");
        // The lower bound shows that the close waited for the unsent bytes; 200 rather than 300
        // leaves room for timer and frame granularity.
        Assert.InRange(started.ElapsedMilliseconds, 200, 5000);
        Assert.Equal([T.NetworkEvent_ConnectOK, T.NetworkEvent_SocketClosed], Of(id).Select(d => d.Type));
    }

    /// <summary>
    /// The peer sends the "c" of "abc" as out-of-band data. Were it taken out of the normal stream,
    /// the first frame would be completed by the next frame's length byte, 0x09, and every later
    /// header would be read one byte off.
    /// </summary>
    [Fact]
    public void Urgent_data_is_read_as_ordinary_bytes_and_the_connection_stays_healthy()
    {
        using var peer = new PythonPeer(PeerScript, "urgent");
        StartNetwork();
        long id = Connect(peer);
        FramesUntil(() => Of(id).Count(d => d.Type == T.NetworkEvent_ReceivedMessage) == 2, "two messages");
        NetworkEventMgr.SendMessage(id, 40, "ping"u8.ToArray());
        FramesUntil(() => Of(id).Any(d => d.ProtoID == 41), "the answer");
        // Gives a late error or loss event time to show up before the exact comparison.
        for (int i = 0; i < 20; i++)
        {
            Frame();
        }

        Delivery[] events = [.. Of(id)];
        Assert.Equal([T.NetworkEvent_ConnectOK, T.NetworkEvent_ReceivedMessage, T.NetworkEvent_ReceivedMessage, T.NetworkEvent_ReceivedMessage],
            events.Select(d => d.Type));
        Assert.Equal([(5, "abc"), (6, "after"), (41, "ping")],
            events[1..].Select(d => (d.ProtoID, System.Text.Encoding.ASCII.GetString(d.Msg!))));
        Assert.True(NetworkEventMgr.IsConnected(id));
    }

    /// <summary>
    /// The peer closes with a linger time of zero, which makes TCP send a reset instead of an
    /// orderly end. It does so only after reading "bye", so "hello" has been delivered before the
    /// reset can discard unread data.
    /// </summary>
    [Fact]
    public void A_reset_is_one_connection_error_then_connection_lost()
    {
        using var peer = new PythonPeer(PeerScript, "reset");
        StartNetwork();
        long id = Connect(peer);
        FramesUntil(() => Has(id, T.NetworkEvent_ReceivedMessage), "the message");
        NetworkEventMgr.SendMessage(id, 6, "bye"u8.ToArray());
        FramesUntil(() => Has(id, T.NetworkEvent_ConnectionLost), "ConnectionLost");
        for (int i = 0; i < 20; i++)
        {
            Frame();
        }

        Assert.Equal([T.NetworkEvent_ConnectOK, T.NetworkEvent_ReceivedMessage, T.NetworkEvent_ConnectionError, T.NetworkEvent_ConnectionLost],
            Of(id).Select(d => d.Type));
        Assert.False(NetworkEventMgr.IsConnected(id));
    }
}
