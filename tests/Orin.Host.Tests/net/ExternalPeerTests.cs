/*
 * Runs the client's framing against a small TCP server written in Python and started as a child
 * process. The peer prints its port, accepts one connection, reads one frame and echoes what it
 * parsed, so one run checks both the sending and the receiving side. Frames are driven until the
 * connection is lost, and the recorded events are then compared as a whole. A frame is a
 * little-endian 16-bit length that counts its own four header bytes, a 16-bit protocol id and the
 * payload.
 */
using System.Diagnostics;
using Network;
using T = Network.NetworkEventType;

namespace Orin.Host.Tests.Net;

/// <summary>The framing against a peer written independently of ours, in Python.</summary>
public class ExternalPeerTests : NetTestBase
{
    // Reads one frame from the client, then answers byte by byte with: the length and protocol id
    // it parsed, an empty frame, a 300-byte frame, and finally half a frame before closing.
    private const string PeerScript = """
        import socket, struct, sys, time
        srv = socket.socket()
        srv.bind(("127.0.0.1", 0))
        srv.listen(1)
        srv.settimeout(10)
        print(srv.getsockname()[1], flush=True)
        conn, _ = srv.accept()
        conn.settimeout(10)
        conn.setsockopt(socket.IPPROTO_TCP, socket.TCP_NODELAY, 1)
        def read(n):
            data = b""
            while len(data) < n:
                chunk = conn.recv(n - len(data))
                if not chunk:
                    sys.exit("client closed early")
                data += chunk
            return data
        length, proto = struct.unpack("<HH", read(4))
        payload = read(length - 4)
        def frame(proto, body):
            return struct.pack("<HH", len(body) + 4, proto) + body
        out = frame(1, struct.pack("<HH", length, proto) + payload)
        out += frame(2, b"")
        out += frame(0xBEEF, bytes(i % 256 for i in range(300)))
        out += frame(3, b"never finished")[:9]
        for b in out:
            conn.send(bytes([b]))
            time.sleep(0.0005)
        conn.close()
        """;

    [Fact]
    public void Frames_sent_byte_by_byte_then_a_close_mid_frame()
    {
        var start = new ProcessStartInfo("python3", ["-c", PeerScript])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using Process peer = Process.Start(start)!;
        try
        {
            // Blocks until the peer is listening, so the connect below can't come too early. If
            // the process ends first, this returns null and the parse fails.
            string? line = peer.StandardOutput.ReadLine();
            if (!int.TryParse(line, out int port))
            {
                Assert.Fail("the peer printed no port: " + peer.StandardError.ReadToEnd());
            }
            StartNetwork();
            long id = NetworkEventMgr.StartConnect("127.0.0.1", port, Callback);
            FramesUntil(() => NetworkEventMgr.IsConnected(id), "ConnectOK");
            // The id is wider than the 16-bit field: 0x1_0203 goes out as 0x0203.
            NetworkEventMgr.SendMessage(id, 0x1_0203, [0x00, 0xFF, 0x10]);
            FramesUntil(() => Has(id, T.NetworkEvent_ConnectionLost), "ConnectionLost");

            Delivery[] events = [.. Of(id)];
            Assert.Equal(
                [T.NetworkEvent_ConnectOK, T.NetworkEvent_ReceivedMessage, T.NetworkEvent_ReceivedMessage, T.NetworkEvent_ReceivedMessage, T.NetworkEvent_ConnectionLost],
                events.Select(d => d.Type));
            Assert.Equal([1, 2, 0xBEEF], events[1..4].Select(d => d.ProtoID));
            // Length 7 (4 + 3 payload bytes), then id 0x0203, both low byte first, then the
            // payload as sent. The nine bytes of the last, 18-byte frame must produce no message.
            Assert.Equal(new byte[] { 0x07, 0x00, 0x03, 0x02, 0x00, 0xFF, 0x10 }, events[1].Msg);
            Assert.Equal([], events[2].Msg!);
            Assert.Equal(Enumerable.Range(0, 300).Select(i => (byte)i), events[3].Msg!);
            Assert.False(NetworkEventMgr.IsConnected(id));
            Assert.True(peer.WaitForExit(10000));
            if (peer.ExitCode != 0)
            {
                Assert.Fail("the peer failed: " + peer.StandardError.ReadToEnd());
            }
        }
        finally
        {
            // A failed assertion can leave the peer waiting in accept or recv, so it is ended
            // here.
            if (!peer.HasExited)
            {
                peer.Kill();
            }
        }
    }
}
