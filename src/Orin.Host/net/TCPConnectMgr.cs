using System.Net.Sockets;
using Orin.Host;

namespace Network;

/// <summary>Owns the open connections and the one network thread that serves them in a cycle:
/// carry out the queued requests, then wait on the sockets until one is ready, a request is queued
/// or a connect times out.</summary>
public sealed class TCPConnectMgr
{
    /// <summary>Longest readiness wait of a <see cref="Poller"/> pass called from outside the network thread, milliseconds.</summary>
    public const int PollerWaitMilliseconds = 10;

    private readonly Dictionary<long, TCPConnect> m_connectDict = [];
    private readonly SocketWait m_wait = new();
    private readonly List<TCPConnect> m_polled = [];
    // Reused every cycle: the cycle runs for every wake-up and every ready socket.
    private readonly List<TCPConnect> m_closing = [];
    private readonly List<NetworkActiveEvent> m_taken = [];
    private Thread? m_thread;
    private static TCPConnectMgr? m_instance;
    private static readonly Lock s_instanceLock = new();
    private volatile bool m_stopRequested;
    private long m_cycles;
    private int m_pendingConnects;
    private bool m_refusingConnects;

    private TCPConnectMgr()
    {
    }

    public static TCPConnectMgr Instance
    {
        get
        {
            TCPConnectMgr? instance = Volatile.Read(ref m_instance);
            if (instance is not null)
            {
                return instance;
            }
            lock (s_instanceLock)
            {
                return m_instance ??= new TCPConnectMgr();
            }
        }
    }

    /// <summary>Whether the network thread is running.</summary>
    public bool IsRunning => m_thread is not null;

    internal Thread? NetworkThread => m_thread;

    /// <summary>Number of connections in the table. Network thread, or while it is stopped.</summary>
    public int Count => m_connectDict.Count;

    public void Start()
    {
        if (m_thread is not null)
        {
            return;
        }
        m_stopRequested = false;
        m_thread = new Thread(ThreadWork) { IsBackground = true };
        m_thread.Start();
    }

    /// <summary>Ends the network thread (it finishes its current cycle), then closes every
    /// connection quietly. Afterwards the thread no longer runs and the table is empty.</summary>
    public void Stop()
    {
        Thread? thread = m_thread;
        if (thread is not null)
        {
            m_stopRequested = true;
            m_wait.Wake();
            if (thread != Thread.CurrentThread)
            {
                thread.Join();
            }
            m_thread = null;
        }
        DisconnectAllTcpConnect();
    }

    public bool AddTCPConnect(TCPConnect? conn)
    {
        if (conn is null)
        {
            return false;
        }
        return m_connectDict.TryAdd(conn.ConnectID, conn);
    }

    public bool RemoveTCPConnect(long connID) => m_connectDict.Remove(connID);

    public TCPConnect? FindTCPConnect(long connID) => m_connectDict.GetValueOrDefault(connID);

    public void DisconnectAllTcpConnect()
    {
        var connections = new List<TCPConnect>(m_connectDict.Values);
        foreach (TCPConnect conn in connections)
        {
            conn.Close(true);
        }
        m_connectDict.Clear();
    }

    /// <summary>Connections whose connect is under way. Network thread.</summary>
    public int PendingConnects => m_pendingConnects;

    internal void CountPendingConnect(int change) => m_pendingConnects += change;

    /// <summary>Whether a new connect may start: a script must not fill the network thread with
    /// connects. Past the bound the connect fails at once; a run of refusals is logged in one line.
    /// Network thread.</summary>
    internal bool AdmitConnect()
    {
        int bound = Math.Max(1, OrinGlobal.NetPendingConnects);
        if (m_pendingConnects < bound)
        {
            m_refusingConnects = false;
            return true;
        }
        if (!m_refusingConnects)
        {
            m_refusingConnects = true;
            NetLog.Warning("TCPConnectMgr " + m_pendingConnects + " connects pending, the most allowed (NetPendingConnects): " +
                "new connects fail at once until one ends");
        }
        return false;
    }

    /// <summary>Ends the network thread's wait: a request was queued, or a backlog has room again. Any thread.</summary>
    public void Wake() => m_wait.Wake();

    /// <summary>Cycles the network thread has run (tests: an idle thread runs none).</summary>
    internal long Cycles => Interlocked.Read(ref m_cycles);

    public void ThreadWork()
    {
        while (!m_stopRequested)
        {
            Interlocked.Increment(ref m_cycles);
            m_wait.ClearWake();
            UpdateActiveEvent();
            try
            {
                WaitAndServe(untilWoken: true);
            }
            catch (Exception e)
            {
                // An exception leaving the thread would end the process; a lasting one must not spin.
                NetLog.Error("TCPConnectMgr failure while serving the sockets: " + e);
                Thread.Sleep(PollerWaitMilliseconds);
            }
        }
    }

    public void UpdateActiveEvent()
    {
        NetworkEventMgr.Instance.TakeActiveEvents(m_taken);
        foreach (NetworkActiveEvent ev in m_taken)
        {
            Guard(ev, static e => e.HandleEvent(), "handling an active event of connection", ev.ConnectID);
        }
        m_taken.Clear();
    }

    /// <summary>One readiness pass over all connections, waiting at most <see cref="PollerWaitMilliseconds"/>.</summary>
    public void Poller() => WaitAndServe(untilWoken: false);

    private void WaitAndServe(bool untilWoken)
    {
        List<TCPConnect> closeList = m_closing;
        closeList.Clear();
        long timeout = NetworkEventMgr.Instance.ConnectTimeOut;
        long nextTimeout = long.MaxValue;
        m_wait.Clear();
        m_polled.Clear();

        // Frames held back by a full backlog are cut first; that may close a connection, which the walk then no longer sees.
        foreach (TCPConnect conn in m_connectDict.Values)
        {
            if (conn.CanResumeParse)
            {
                closeList.Add(conn);
            }
        }
        foreach (TCPConnect conn in closeList)
        {
            Guard(conn, static c => c.Parse(), "cutting frames of connection", conn.ConnectID);
        }
        closeList.Clear();
        foreach (TCPConnect conn in m_connectDict.Values)
        {
            ConnectState state = conn.State;
            if (state == ConnectState.waitclose && (!conn.HasDataToSend || conn.CloseDuration > timeout))
            {
                conn.OnSocketClosed();
                closeList.Add(conn);
            }
            else if (state == ConnectState.connecting && conn.ConnectDuration > timeout)
            {
                conn.OnConnectFail();
                closeList.Add(conn);
            }
            else if (conn.Sock is Socket socket)
            {
                if (state == ConnectState.connecting)
                {
                    nextTimeout = Math.Min(nextTimeout, timeout - conn.ConnectDuration + 1);
                }
                else if (state == ConnectState.waitclose)
                {
                    // A peer that never reads must not hold the closing event back for ever.
                    nextTimeout = Math.Min(nextTimeout, timeout - conn.CloseDuration + 1);
                }
                short events = 0;
                if (conn.WantsRead)
                {
                    events |= SocketWait.In;
                }
                if (state == ConnectState.connecting || (state is ConnectState.connected or ConnectState.waitclose && conn.HasDataToSend))
                {
                    events |= SocketWait.Out;
                }
                m_wait.Add(socket, events);
                m_polled.Add(conn);
            }
        }
        foreach (TCPConnect conn in closeList)
        {
            conn.Close(true);
        }
        if (!untilWoken && m_polled.Count == 0)
        {
            return;
        }

        int waitMs = nextTimeout == long.MaxValue ? -1 : (int)Math.Clamp(nextTimeout, 0, int.MaxValue);
        if (!untilWoken)
        {
            waitMs = waitMs < 0 ? PollerWaitMilliseconds : Math.Min(waitMs, PollerWaitMilliseconds);
        }
        if (!m_wait.Wait(waitMs, out string? error))
        {
            NetLog.Error("TCPConnectMgr readiness wait failed: " + error);
            // Not a spin if the failure lasts.
            Thread.Sleep(PollerWaitMilliseconds);
            return;
        }

        for (int i = 0; i < m_polled.Count; i++)
        {
            TCPConnect conn = m_polled[i];
            short ready = m_wait.Ready(i + 1);
            if (ready == 0)
            {
                continue;
            }
            if ((ready & (SocketWait.Err | SocketWait.Hup | SocketWait.Nval)) != 0)
            {
                bool hangUp = (ready & (SocketWait.Hup | SocketWait.Nval)) != 0;
                if (hangUp)
                {
                    Guard(conn, static c => c.OnErrorCondition(hangUp: true), "reporting an error of connection", conn.ConnectID);
                }
                else
                {
                    Guard(conn, static c => c.OnErrorCondition(hangUp: false), "reporting an error of connection", conn.ConnectID);
                }
            }
            if ((ready & SocketWait.In) != 0)
            {
                Guard(conn, static c => c.Recv(), "receiving on connection", conn.ConnectID);
            }
            if ((ready & SocketWait.Out) != 0)
            {
                Guard(conn, static c => c.Send(), "sending on connection", conn.ConnectID);
            }
        }
    }

    /// <summary>A failure that escapes one operation is logged and the cycle goes on: it must not
    /// end the network thread (and with it the process) for every other connection.</summary>
    /// <remarks>Static lambdas and a text built only on failure: this runs for every socket of every cycle.</remarks>
    private static void Guard<T>(T target, Action<T> action, string what, long connID)
    {
        try
        {
            action(target);
        }
        catch (Exception e)
        {
            NetLog.Error("TCPConnectMgr failure while " + what + " " + connID + ": " + e);
        }
    }

    /// <summary>Stops the thread and forgets the instance; a fresh one is made on next use.</summary>
    internal static void Reset()
    {
        lock (s_instanceLock)
        {
            m_instance?.Stop();
            m_instance?.m_wait.Dispose();
            m_instance = null;
        }
    }
}
