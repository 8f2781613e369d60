using Network;
using Orin.Host;

namespace Orin.Host.Tests.Net;

/// <summary>A fresh network manager per test, with the log and the script callbacks captured.
/// Tests either step the network cycle themselves (<see cref="Cycle"/>) or run the real thread
/// (<see cref="StartNetwork"/>) and step frames (<see cref="Frame"/>); waits are bounded.</summary>
public abstract class NetTestBase : IDisposable
{
    public sealed record Delivery(NetworkEventType Type, long ConnectID, int ProtoID, byte[]? Msg, LUACALLBACKFUNC Callback);

    private readonly Lock m_logLock = new();
    private readonly List<(NetLogLevel Level, string Text)> m_log = [];

    protected readonly LUACALLBACKFUNC Callback = new(7);
    protected readonly List<Delivery> Delivered = [];

    protected NetTestBase()
    {
        NetworkEventMgr.Reset();
        NetLog.Sink = (level, text) =>
        {
            lock (m_logLock)
            {
                m_log.Add((level, text));
            }
        };
        NetworkEventMgr.ScriptCallback = (cb, type, id, proto, msg) => Delivered.Add(new Delivery(type, id, proto, msg, cb));
    }

    protected static TCPConnectMgr Mgr => TCPConnectMgr.Instance;

    private protected List<(NetLogLevel Level, string Text)> Log
    {
        get
        {
            lock (m_logLock)
            {
                return [.. m_log];
            }
        }
    }

    /// <summary>One network cycle on the test thread, without the pause.</summary>
    protected static void Cycle()
    {
        Mgr.UpdateActiveEvent();
        Mgr.Poller();
    }

    protected static void CycleUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 1000 && !done(); i++)
        {
            Cycle();
            Thread.Sleep(2);
        }
        Assert.True(done(), "timed out waiting for " + what);
    }

    protected static void WaitUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(2);
        }
        Assert.True(done(), "timed out waiting for " + what);
    }

    /// <summary>Takes the queued passive events as the main thread would, making room in their connections' backlogs.</summary>
    protected static List<NetworkPassiveEvent> TakePassive()
    {
        List<NetworkPassiveEvent> events = NetworkEventMgr.Instance.PopAllPassiveEvent();
        events.ForEach(e => e.Release());
        return events;
    }

    protected static NetworkEventType[] Types(IEnumerable<NetworkPassiveEvent> events) => [.. events.Select(e => e.EventType)];

    /// <summary>Opens a connection on the test thread and steps until it is connected; its ConnectOK is taken.</summary>
    protected TCPConnect OpenConnected(int port, long id = 1)
    {
        var conn = new TCPConnect(id, "127.0.0.1", port, Callback);
        conn.Open();
        CycleUntil(() => conn.State != ConnectState.connecting, "the connect");
        Assert.Equal(ConnectState.connected, conn.State);
        Assert.Equal([NetworkEventType.NetworkEvent_ConnectOK], Types(TakePassive()));
        return conn;
    }

    protected static void StartNetwork() => NetworkEventMgr.Start();

    /// <summary>One main-loop frame: the network gets a moment, then the queued events are delivered.</summary>
    protected static void Frame()
    {
        Thread.Sleep(5);
        NetworkEventMgr.Update();
    }

    protected void FramesUntil(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!done() && DateTime.UtcNow < deadline)
        {
            Frame();
        }
        Assert.True(done(), "timed out waiting for " + what);
    }

    protected List<Delivery> Of(long id) => [.. Delivered.Where(d => d.ConnectID == id)];

    protected bool Has(long id, NetworkEventType type) => Delivered.Any(d => d.ConnectID == id && d.Type == type);

    protected virtual void OnDispose()
    {
    }

    public void Dispose()
    {
        NetworkEventMgr.Reset();
        OnDispose();
        NetworkEventMgr.ScriptCallback = null;
        NetLog.Sink = NetLog.EngineLog;
        GC.SuppressFinalize(this);
    }
}
