/*
 * Exercises the manager that holds the connections: orderly closing, failed and timed-out
 * connects, duplicate ids and the life of its network thread. Some tests step the manager by hand
 * through Poller or Cycle and take the raised events with TakePassive, so the effect of a single
 * cycle is visible. Others start the real thread and step frames until the awaited state or event
 * shows up. Loopback peers stand at the far end, and a listener with a full backlog keeps a
 * connect pending.
 */
using System.Net;
using System.Net.Sockets;
using Network;

namespace Orin.Host.Tests.Net;

public class TCPConnectMgrTests : NetTestBase
{
    [Fact]
    public void Disconnect_closes_only_after_the_queue_is_written()
    {
        using var peer = new LoopbackPeer();
        TCPConnect conn = OpenConnected(peer.Port);
        peer.Accept();

        // The data is queued before the state changes, because a connection in waitclose accepts
        // no more. With its 4 header bytes the payload makes a frame of 65535 bytes, the number
        // the peer must read at the end.
        conn.AddSendData(1, new byte[65531]);
        conn.State = ConnectState.waitclose;
        Mgr.Poller();
        Assert.Empty(TakePassive());
        Assert.False(conn.HasDataToSend);
        Assert.Same(conn, Mgr.FindTCPConnect(1));

        // The first cycle only wrote the queue; this one finds it empty and closes the connection.
        Mgr.Poller();
        Assert.Equal([NetworkEventType.NetworkEvent_SocketClosed], Types(TakePassive()));
        Assert.Null(Mgr.FindTCPConnect(1));
        Assert.Equal(65535, peer.ReadToEnd());
    }

    [Fact]
    public void An_idle_network_thread_waits_on_its_sockets_until_a_request_wakes_it()
    {
        using var peer = new LoopbackPeer();
        StartNetwork();
        long id = NetworkEventMgr.StartConnect("127.0.0.1", peer.Port, Callback);
        FramesUntil(() => NetworkEventMgr.IsConnected(id), "ConnectOK");
        peer.Accept();

        // Nothing to send and nothing arriving: no cycle at all, not one per fixed pause (nor a spin
        // on an always-writable socket).
        long before = Mgr.Cycles;
        Thread.Sleep(300);
        // Two stray cycles are tolerated. A loop with a fixed pause of 10 ms would run about 30 in
        // this time.
        Assert.InRange(Mgr.Cycles - before, 0, 2);

        // The thread is waiting on its sockets here, so the request itself has to wake it. The
        // length 6 is 4 header bytes plus 2 of payload.
        NetworkEventMgr.SendMessage(id, 9, [1, 2]);
        Assert.Equal(new byte[] { 6, 0, 9, 0, 1, 2 }, peer.ReadExactly(6));
        peer.Write(5, 0, 3, 0, 7);
        FramesUntil(() => Has(id, NetworkEventType.NetworkEvent_ReceivedMessage), "the answer");
        before = Mgr.Cycles;
        Thread.Sleep(300);
        Assert.InRange(Mgr.Cycles - before, 0, 2);
    }

    [Fact]
    public void A_pending_connect_past_the_time_out_fails_without_connection_lost()
    {
        using var listener = new FullBacklogListener();
        // The limit is set before Open. The first Poller runs well inside the 150 ms, and the 200
        // ms sleep then passes it.
        NetworkEventMgr.Instance.ConnectTimeOut = 150;
        var conn = new TCPConnect(1, "127.0.0.1", listener.Port, Callback);
        conn.Open();
        Assert.Equal(ConnectState.connecting, conn.State);
        Mgr.Poller();
        Assert.Equal(ConnectState.connecting, conn.State);

        Thread.Sleep(200);
        Mgr.Poller();
        // A second cycle after the failure shows that it is not reported again.
        Mgr.Poller();
        Assert.Equal([NetworkEventType.NetworkEvent_ConnectFail], Types(TakePassive()));
        Assert.Equal(ConnectState.closed, conn.State);
        Assert.Null(conn.Sock);
        Assert.Equal(0, Mgr.Count);
    }

    /// <summary>
    /// Port 0 is replaced by a free port that refuses the connect; 70000 and -1 lie outside the
    /// range of 0 to 65535. In each case the outcome must be one ConnectFail and a warning.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(70000)]
    [InlineData(-1)]
    public void A_refused_or_invalid_connect_fails_once(int port)
    {
        const string host = "127.0.0.1";
        if (port == 0)
        {
            // A port that was just free: nothing listens there.
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding to port 0 lets the system pick a free port. The probe is disposed at the end
            // of this block, so the port is closed again before the connect.
            probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            port = ((IPEndPoint)probe.LocalEndPoint!).Port;
        }
        var conn = new TCPConnect(1, host, port, Callback);
        conn.Open();
        var events = new List<NetworkPassiveEvent>();
        // The condition itself drains the events on each pass, so they are gathered in a list. The
        // extra Cycle afterwards would reveal a second report.
        CycleUntil(() =>
        {
            events.AddRange(TakePassive());
            return conn.State == ConnectState.closed;
        }, "the failure");
        Cycle();
        events.AddRange(TakePassive());
        Assert.Equal([NetworkEventType.NetworkEvent_ConnectFail], Types(events));
        Assert.Equal(0, Mgr.Count);
        Assert.Contains(Log, l => l.Level == NetLogLevel.Warning);
    }

    [Fact]
    public void A_second_connection_with_the_same_id_is_refused()
    {
        using var peer = new LoopbackPeer();
        TCPConnect first = OpenConnected(peer.Port);
        // OpenConnected has already registered id 1, so the newcomer is refused and the first
        // connection stays in place.
        Assert.False(Mgr.AddTCPConnect(new TCPConnect(1, "127.0.0.1", peer.Port, null)));
        Assert.False(Mgr.AddTCPConnect(null));
        Assert.Same(first, Mgr.FindTCPConnect(1));
        Assert.Equal(1, Mgr.Count);
    }

    [Fact]
    public void Stop_ends_the_thread_and_closes_everything_quietly()
    {
        using var peer = new LoopbackPeer();
        using var stalled = new FullBacklogListener();
        Mgr.Start();
        Thread? thread = Mgr.NetworkThread;
        // Starting a running manager keeps its thread instead of adding another.
        Mgr.Start();
        Assert.Same(thread, Mgr.NetworkThread);

        long open = NetworkEventMgr.StartConnect("127.0.0.1", peer.Port, Callback);
        long pending = NetworkEventMgr.StartConnect("127.0.0.1", stalled.Port, Callback);
        FramesUntil(() => NetworkEventMgr.IsConnected(open), "the connect");
        NetworkEventMgr.SendMessage(open, 1, new byte[100]);
        NetworkEventMgr.Stop();

        Assert.False(thread!.IsAlive);
        Assert.False(Mgr.IsRunning);
        Assert.Equal(0, Mgr.Count);
        Assert.Empty(NetworkEventMgr.Instance.PopAllPassiveEvent());
        Assert.DoesNotContain(Delivered, d => d.ConnectID == pending);
        peer.Accept();
        // A frame is 100 + 4 = 104 bytes. Stop may come before or after the write, so the peer
        // sees nothing or a whole frame, but no fragment.
        Assert.Equal(0, peer.ReadToEnd() % 104);

        // Requests made while stopped wait for the next start.
        long later = NetworkEventMgr.StartConnect("127.0.0.1", peer.Port, Callback);
        Thread.Sleep(50);
        Assert.Equal(0, Mgr.Count);
        NetworkEventMgr.Start();
        FramesUntil(() => NetworkEventMgr.IsConnected(later), "the connect after the restart");
    }
}
