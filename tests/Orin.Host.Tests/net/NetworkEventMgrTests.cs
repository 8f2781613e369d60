/*
 * Drives the static calls scripts use (StartConnect, SendMessage, Disconnect, IsConnected) against
 * a real network thread and checks which events come back, and in what order. The thread queues
 * passive events; NetworkEventMgr.Update, run by Frame on the test thread, hands them to the
 * callback that fills Delivered. Tests that need events to stay queued wait with WaitUntil, which
 * steps no frames, and the others use FramesUntil. A sample game server answers most tests, while
 * raw listeners serve those that need control over reading, resetting or refusing.
 */
using Network;
using Orin.Tools.Servers;
using T = Network.NetworkEventType;

namespace Orin.Host.Tests.Net;

/// <summary>The script-facing manager with the real network thread and the sample game server.</summary>
public class NetworkEventMgrTests : NetTestBase
{
    private readonly GameServer m_server = new();

    public NetworkEventMgrTests()
    {
        m_server.Start();
        StartNetwork();
    }

    /// <summary>
    /// Returns after both ConnectOK and the welcome are delivered, so a count of Delivered taken
    /// next is not upset by a late welcome.
    /// </summary>
    private long ConnectToServer()
    {
        long id = NetworkEventMgr.StartConnect("127.0.0.1", m_server.Port, Callback);
        FramesUntil(() => Has(id, T.NetworkEvent_ConnectOK), "ConnectOK");
        FramesUntil(() => Has(id, T.NetworkEvent_ReceivedMessage), "the welcome");
        return id;
    }

    private List<Delivery> MessagesOf(long id, int protoID) =>
        [.. Of(id).Where(d => d.Type == T.NetworkEvent_ReceivedMessage && d.ProtoID == protoID)];

    [Fact]
    public void Ids_count_up_whatever_became_of_earlier_connections()
    {
        using var closed = new LoopbackPeer();
        // Binding and then disposing a listener yields a port where nobody listens, so the connect
        // is refused. The using disposes it a second time, which Socket permits.
        int closedPort = closed.Port;
        closed.Dispose();
        long first = NetworkEventMgr.StartConnect("127.0.0.1", closedPort, Callback);
        FramesUntil(() => Has(first, T.NetworkEvent_ConnectFail), "ConnectFail");
        long second = NetworkEventMgr.StartConnect("127.0.0.1", m_server.Port, Callback);
        // Counting starts at 1 because the base constructor resets the manager for each test. The
        // failed first connect does not give its id back.
        Assert.Equal((1L, 2L), (first, second));
        Assert.Equal(3, NetworkEventMgr.Instance.AssignUniqueConnectID());
        Assert.Equal([T.NetworkEvent_ConnectFail], Of(first).Select(d => d.Type));
    }

    [Fact]
    public void IsConnected_follows_ConnectOK_and_Disconnect()
    {
        long id = NetworkEventMgr.StartConnect("127.0.0.1", m_server.Port, Callback);
        // No frame has run yet, so ConnectOK cannot have been delivered.
        Assert.False(NetworkEventMgr.IsConnected(id));
        FramesUntil(() => Delivered.Count > 0, "the first event");
        Assert.Equal(T.NetworkEvent_ConnectOK, Delivered[0].Type);
        Assert.True(NetworkEventMgr.IsConnected(id));
        Assert.Same(Callback, Delivered[0].Callback);
        Assert.Equal((0, null), (Delivered[0].ProtoID, Delivered[0].Msg));

        NetworkEventMgr.Disconnect(id);
        // The answer changes at once, before any frame; SocketClosed follows later through the
        // queue.
        Assert.False(NetworkEventMgr.IsConnected(id));
        FramesUntil(() => Has(id, T.NetworkEvent_SocketClosed), "SocketClosed");
        Assert.Equal((0, null), (Delivered[^1].ProtoID, Delivered[^1].Msg));
    }

    [Fact]
    public void Messages_echo_in_order_and_an_absent_or_empty_payload_arrives_as_empty()
    {
        long id = ConnectToServer();
        byte[] bytes = [0, 1, 0, 255];
        NetworkEventMgr.SendMessage(id, 10, bytes);
        NetworkEventMgr.SendMessage(id, 11, null);
        NetworkEventMgr.SendMessage(id, 12, []);
        // The protocol id travels as 16 bits: 0x1000D loses its top bit and comes back as 0x000D,
        // which is 13.
        NetworkEventMgr.SendMessage(id, 0x1_000D, [7]);
        FramesUntil(() => Of(id).Count(d => d.ProtoID >= 10) == 4, "four echoes");

        Delivery[] echoes = [.. Of(id).Where(d => d.ProtoID >= 10)];
        Assert.Equal([10, 11, 12, 13], echoes.Select(d => d.ProtoID));
        Assert.Equal(bytes, echoes[0].Msg);
        // Null was sent, yet the callback gets an empty array, so a receiver cannot tell an absent
        // payload from an empty one.
        Assert.NotNull(echoes[1].Msg);
        Assert.Empty(echoes[1].Msg!);
        Assert.Empty(echoes[2].Msg!);
        Assert.Equal(new byte[] { 7 }, echoes[3].Msg);
    }

    [Fact]
    public void Messages_cut_in_one_cycle_are_delivered_in_one_frame_in_wire_order()
    {
        long id = ConnectToServer();
        NetworkEventMgr.SendMessage(id, GameServerProtocol.Flood, BitConverter.GetBytes(50));
        // WaitUntil sleeps without calling Update, so the 50 messages pile up in the passive queue
        // instead of being delivered a few at a time.
        WaitUntil(() => Mgr.IsRunning && CountQueuedFlood() >= 50, "the flood to be cut");
        int before = Delivered.Count;
        NetworkEventMgr.Update();
        List<Delivery> flood = MessagesOf(id, GameServerProtocol.Flood);
        Assert.Equal(50, flood.Count);
        // Exactly 50 deliveries were added, so this single Update brought the whole flood and
        // nothing else.
        Assert.Equal(before, Delivered.Count - 50);
        Assert.Equal(Enumerable.Range(0, 50), flood.Select(d => BitConverter.ToInt32(d.Msg)));
    }

    /// <summary>Peeks at the passive queue without delivering. Taking the events and putting them back
    /// would reorder them behind any the network thread queues meanwhile.</summary>
    private static int CountQueuedFlood() =>
        NetworkEventMgr.Instance.CountPassiveEvents(e => e is NetworkEvent_ReceivedMessage { ProtoID: GameServerProtocol.Flood });

    [Fact]
    public void StartConnect_then_Disconnect_in_one_frame_gives_only_SocketClosed()
    {
        long id = NetworkEventMgr.StartConnect("127.0.0.1", m_server.Port, Callback);
        // No frame runs between the two calls, so even if the connect succeeds, its ConnectOK must
        // not reach the script.
        NetworkEventMgr.Disconnect(id);
        FramesUntil(() => Has(id, T.NetworkEvent_SocketClosed), "SocketClosed");
        Assert.Equal([T.NetworkEvent_SocketClosed], Of(id).Select(d => d.Type));
        Assert.False(NetworkEventMgr.IsConnected(id));
    }

    [Fact]
    public void StartConnect_then_Disconnect_of_a_failing_connect_delivers_SocketClosed_once()
    {
        using var closed = new LoopbackPeer();
        int closedPort = closed.Port;
        closed.Dispose();
        long id = NetworkEventMgr.StartConnect("127.0.0.1", closedPort, Callback);
        NetworkEventMgr.Disconnect(id);
        // A second connect to the same dead port acts as a clock: once its failure is delivered,
        // the earlier attempt has had its chance to fail too. The five extra frames let a late or
        // repeated event show up.
        long probe = NetworkEventMgr.StartConnect("127.0.0.1", closedPort, Callback);
        FramesUntil(() => Has(probe, T.NetworkEvent_ConnectFail), "the probe's ConnectFail");
        for (int i = 0; i < 5; i++)
        {
            Frame();
        }
        // The script asked to close: that is its one last event (and releases the callback), not ConnectFail.
        Assert.Equal([T.NetworkEvent_SocketClosed], Of(id).Select(d => d.Type));
    }

    [Fact]
    public void A_message_arriving_after_Disconnect_is_not_delivered()
    {
        long id = ConnectToServer();
        int before = Delivered.Count;
        NetworkEventMgr.SendMessage(id, 20, [1]);
        // The echo has to be in the queue but undelivered when Disconnect is called; stepping
        // frames here would deliver it and miss the case.
        WaitUntil(() => CountQueued(id) > 0, "the echo to be queued");
        NetworkEventMgr.Disconnect(id);
        FramesUntil(() => Has(id, T.NetworkEvent_SocketClosed), "SocketClosed");
        Assert.Equal([T.NetworkEvent_SocketClosed], Delivered.Skip(before).Select(d => d.Type));
    }

    private static int CountQueued(long id)
    {
        NetworkEventMgr mgr = NetworkEventMgr.Instance;
        // Takes the queue and puts it back in the same order, though behind anything the network
        // thread adds meanwhile. That suits a wait that asks whether an event is present, not
        // where it stands.
        List<NetworkPassiveEvent> events = mgr.PopAllPassiveEvent();
        foreach (NetworkPassiveEvent ev in events)
        {
            mgr.AddPassiveEvent(ev);
        }
        return events.Count(e => e.ConnectID == id);
    }

    [Fact]
    public async Task SocketClosed_comes_after_every_queued_byte_is_written()
    {
        using var peer = new LoopbackPeer();
        long id = NetworkEventMgr.StartConnect("127.0.0.1", peer.Port, Callback);
        FramesUntil(() => NetworkEventMgr.IsConnected(id), "ConnectOK");
        // Accepts without reading, so the socket buffers fill and the rest stays in the send
        // queue.
        peer.Accept();
        const int frames = 120;
        for (int i = 0; i < frames; i++)
        {
            // A payload of 65531 bytes plus 4 bytes of framing makes 65535 on the wire; 120 of
            // them come to 7,864,200 bytes, the total checked at the end.
            NetworkEventMgr.SendMessage(id, i, new byte[65531]);
        }
        NetworkEventMgr.Disconnect(id);

        // The peer is not reading yet, so the queue cannot drain and no close may come.
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
        Assert.False(Has(id, T.NetworkEvent_SocketClosed));

        // Reading goes on in a task because the test thread must keep stepping frames. ReadToEnd
        // returns when the connection closes, so its count also proves that the close came after
        // the last byte.
        var reader = Task.Run(peer.ReadToEnd);
        FramesUntil(() => Has(id, T.NetworkEvent_SocketClosed), "SocketClosed");
        Assert.Equal(frames * 65535L, await reader.WaitAsync(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void A_connect_time_out_gives_ConnectFail_and_no_ConnectionLost()
    {
        using var listener = new FullBacklogListener();
        // Set before StartConnect so that it applies to this attempt, and short enough to expire
        // within the ten seconds FramesUntil allows.
        NetworkEventMgr.Instance.ConnectTimeOut = 200;
        long id = NetworkEventMgr.StartConnect("127.0.0.1", listener.Port, Callback);
        FramesUntil(() => Has(id, T.NetworkEvent_ConnectFail), "ConnectFail");
        // ConnectFail must be the last event; these frames give a stray ConnectionLost time to
        // appear.
        for (int i = 0; i < 10; i++)
        {
            Frame();
        }
        Assert.Equal([T.NetworkEvent_ConnectFail], Of(id).Select(d => d.Type));
        Assert.False(NetworkEventMgr.IsConnected(id));
    }

    [Fact]
    public void A_reset_clears_IsConnected_and_a_later_Disconnect_raises_nothing()
    {
        using var peer = new LoopbackPeer();
        long id = NetworkEventMgr.StartConnect("127.0.0.1", peer.Port, Callback);
        FramesUntil(() => NetworkEventMgr.IsConnected(id), "ConnectOK");
        // Reset works on the accepted socket and throws if there is none, so Accept has to come
        // first.
        peer.Accept();
        peer.Reset();
        FramesUntil(() => Has(id, T.NetworkEvent_ConnectionLost), "ConnectionLost");
        // A reset is reported as an error and then as the loss, unlike a close the script asks
        // for, which gives SocketClosed.
        Assert.Equal([T.NetworkEvent_ConnectOK, T.NetworkEvent_ConnectionError, T.NetworkEvent_ConnectionLost], Of(id).Select(d => d.Type));
        Assert.False(NetworkEventMgr.IsConnected(id));

        // The connection has already had its final event, so disconnecting its id must not add a
        // SocketClosed.
        NetworkEventMgr.Disconnect(id);
        int closedAt = Delivered.Count;
        for (int i = 0; i < 5; i++)
        {
            Frame();
        }
        Assert.Equal(closedAt, Delivered.Count);
    }

    [Fact]
    public void An_IPv6_loopback_server_is_reached()
    {
        using var server = new GameServer(new GameServerOptions { Address = System.Net.IPAddress.IPv6Loopback });
        server.Start();
        long id = NetworkEventMgr.StartConnect("::1", server.Port, Callback);
        FramesUntil(() => Has(id, T.NetworkEvent_ReceivedMessage), "the welcome");
        // Single also checks that the welcome is the one message received.
        Assert.Equal(GameServerProtocol.Welcome, Of(id).Single(d => d.Type == T.NetworkEvent_ReceivedMessage).ProtoID);
    }

    [Fact]
    public void Without_a_callback_the_connection_still_works_and_nothing_is_called()
    {
        long id = NetworkEventMgr.StartConnect("127.0.0.1", m_server.Port, null);
        // A callback holding LUA_NOREF counts as no callback, just like null above.
        long noRef = NetworkEventMgr.StartConnect("127.0.0.1", m_server.Port, new Orin.Host.LUACALLBACKFUNC(Orin.Host.LUAREF.LUA_NOREF));
        // Delivered stays empty in this test, so progress is read from IsConnected and the
        // server's client count instead of from events.
        FramesUntil(() => NetworkEventMgr.IsConnected(id) && NetworkEventMgr.IsConnected(noRef), "both connects");
        NetworkEventMgr.SendMessage(id, 1, [1]);
        FramesUntil(() => m_server.ClientCount == 2, "the server to see both");
        Frame();
        Assert.Empty(Delivered);
    }

    [Fact]
    public void Broadcasts_reach_every_room_member_and_a_throwing_callback_loses_nothing()
    {
        long a = ConnectToServer();
        long b = ConnectToServer();
        NetworkEventMgr.SendMessage(a, GameServerProtocol.Broadcast, "hi"u8.ToArray());
        FramesUntil(() => MessagesOf(b, GameServerProtocol.Broadcast).Count == 1 && MessagesOf(a, GameServerProtocol.Broadcast).Count == 1, "the broadcast");

        // The delivery is recorded before the throw, so the waits below still see it. The
        // exception must end up in the log and not stop later events: both members still get the
        // second broadcast, making two each.
        NetworkEventMgr.ScriptCallback = (cb, type, id, proto, msg) =>
        {
            Delivered.Add(new Delivery(type, id, proto, msg, cb));
            throw new InvalidOperationException("script failed");
        };
        NetworkEventMgr.SendMessage(b, GameServerProtocol.Broadcast, "yo"u8.ToArray());
        FramesUntil(() => MessagesOf(a, GameServerProtocol.Broadcast).Count == 2 && MessagesOf(b, GameServerProtocol.Broadcast).Count == 2, "the second broadcast");
        Assert.Contains(Log, l => l.Level == NetLogLevel.Error && l.Text.Contains("script failed", StringComparison.Ordinal));
    }

    /// <summary>
    /// Called after the base class has reset the manager, so the network is finished with the
    /// server by then.
    /// </summary>
    protected override void OnDispose() => m_server.Dispose();
}
