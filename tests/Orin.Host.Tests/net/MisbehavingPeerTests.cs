/*
 * Checks that one bad connection is contained while the network thread and its neighbours carry
 * on. Each test starts from a well-behaved server and a running network, then uses a command
 * message or a second server to provoke broken frames, fragments, a flood or a stalled reader. An
 * echo on another connection is the proof of health. Events reach Delivered when frames run on the
 * test thread, so the tests wait by stepping frames.
 */
using Network;
using Orin.Tools.Servers;
using T = Network.NetworkEventType;

namespace Orin.Host.Tests.Net;

/// <summary>A faulty server must not crash the host nor hold up the other connections.</summary>
public class MisbehavingPeerTests : NetTestBase
{
    private readonly GameServer m_server = new();

    public MisbehavingPeerTests()
    {
        m_server.Start();
        StartNetwork();
    }

    /// <summary>
    /// The base class resets the network manager before calling this, so the connections are
    /// dropped before their server goes.
    /// </summary>
    protected override void OnDispose() => m_server.Dispose();

    private long Connect(int port)
    {
        long id = NetworkEventMgr.StartConnect("127.0.0.1", port, Callback);
        FramesUntil(() => NetworkEventMgr.IsConnected(id), "ConnectOK");
        return id;
    }

    /// <summary>A healthy connection still echoes.</summary>
    private void AssertEchoes(long id, int protoID)
    {
        NetworkEventMgr.SendMessage(id, protoID, [1, 2, 3]);
        FramesUntil(() => Of(id).Any(d => d.ProtoID == protoID), "the echo of " + protoID);
        // Single fails on a second match, so a connection needs a new protoID for each call; that
        // is why one test uses 42 and then 43.
        Assert.Equal(new byte[] { 1, 2, 3 }, Of(id).Single(d => d.ProtoID == protoID).Msg);
    }

    [Theory]
    [InlineData(GameServerProtocol.BadLength, new[] { T.NetworkEvent_ConnectionError, T.NetworkEvent_ConnectionLost })]
    [InlineData(GameServerProtocol.CloseMidFrame, new[] { T.NetworkEvent_ConnectionLost })]
    public void A_broken_stream_ends_that_connection_only(ushort command, T[] ending)
    {
        long healthy = Connect(m_server.Port);
        long broken = Connect(m_server.Port);
        // With the welcome in, this connection has exactly two deliveries, ConnectOK and the
        // welcome. The Skip(2) below relies on that to leave just the ending.
        FramesUntil(() => Of(broken).Count(d => d.Type == T.NetworkEvent_ReceivedMessage) == 1, "the welcome");
        NetworkEventMgr.SendMessage(broken, command, null);
        FramesUntil(() => Has(broken, T.NetworkEvent_ConnectionLost), "ConnectionLost");

        Assert.Equal(ending, Of(broken).Skip(2).Select(d => d.Type));
        Assert.False(NetworkEventMgr.IsConnected(broken));
        Assert.True(Mgr.IsRunning);
        AssertEchoes(healthy, 40);
    }

    [Fact]
    public void A_flood_of_fragments_arrives_whole_and_in_order()
    {
        long id = Connect(m_server.Port);
        long other = Connect(m_server.Port);
        NetworkEventMgr.SendMessage(id, GameServerProtocol.StartFragments, null);
        // The payload is the number of messages wanted. Each one returns its index as an int, so 0
        // to 2999 in sequence shows that none was lost, repeated or swapped.
        NetworkEventMgr.SendMessage(id, GameServerProtocol.Flood, BitConverter.GetBytes(3000));
        // Runs before the wait for the flood, so the second connection must be served while the
        // first is busy.
        AssertEchoes(other, 41);
        FramesUntil(() => Of(id).Count(d => d.ProtoID == GameServerProtocol.Flood) == 3000, "the flood");
        Assert.Equal(Enumerable.Range(0, 3000),
            Of(id).Where(d => d.ProtoID == GameServerProtocol.Flood).Select(d => BitConverter.ToInt32(d.Msg)));
        Assert.True(NetworkEventMgr.IsConnected(id));
    }

    [Fact]
    public void A_peer_that_never_reads_holds_up_nobody()
    {
        // Room for all of it, so the stalled connection stays open (the bound has its own test).
        int sendLimit = OrinGlobal.NetSendQueueBytes;
        // 64 MiB, against 300 payloads of 65531 bytes, about 19.7 million in total. The old limit
        // is back before the first send, so the test depends on connections taking the limit while
        // they are being opened.
        OrinGlobal.NetSendQueueBytes = 64 << 20;
        long stalled;
        long other;
        try
        {
            stalled = Connect(m_server.Port);
            other = Connect(m_server.Port);
        }
        finally
        {
            OrinGlobal.NetSendQueueBytes = sendLimit;
        }
        NetworkEventMgr.SendMessage(stalled, GameServerProtocol.Stall, null);

        // Far more than the socket buffers of both ends hold: a write that waited for room would
        // wait forever, and the echo queued behind it would never come.
        for (int i = 0; i < 300; i++)
        {
            NetworkEventMgr.SendMessage(stalled, 1, new byte[65531]);
        }
        AssertEchoes(other, 42);
        for (int i = 0; i < 5; i++)
        {
            Frame();
        }
        // A second echo, some frames later, shows that the stalled connection does not block the
        // network thread once its backlog has built up.
        AssertEchoes(other, 43);
        Assert.True(NetworkEventMgr.IsConnected(stalled));
        Assert.DoesNotContain(Of(stalled), d => d.Type is T.NetworkEvent_ConnectionError or T.NetworkEvent_ConnectionLost);
    }

    [Fact]
    public void A_server_in_a_faulty_mode_from_the_start_is_survived()
    {
        using var badServer = new GameServer(new GameServerOptions { Behaviour = PeerBehaviour.BadLength });
        badServer.Start();
        long healthy = Connect(m_server.Port);
        // Connect is not used here: it waits for IsConnected, which could turn true and false
        // again within one frame if the server breaks the stream at once.
        long bad = NetworkEventMgr.StartConnect("127.0.0.1", badServer.Port, Callback);
        FramesUntil(() => Has(bad, T.NetworkEvent_ConnectionLost), "ConnectionLost");
        Assert.Equal([T.NetworkEvent_ConnectOK, T.NetworkEvent_ConnectionError, T.NetworkEvent_ConnectionLost], Of(bad).Select(d => d.Type));
        AssertEchoes(healthy, 44);
    }
}
