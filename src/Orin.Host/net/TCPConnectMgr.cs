using System.Net.Sockets;

namespace Network;

/// <summary>Owns the open connections and the one network thread that serves them in a fixed cycle:
/// carry out the queued requests, one readiness pass, sleep.</summary>
public sealed class TCPConnectMgr
{
    /// <summary>Readiness wait per cycle, microseconds.</summary>
    public const int PollWaitMicroseconds = 10000;

    /// <summary>Pause at the end of each cycle, milliseconds.</summary>
    public const int CycleSleepMilliseconds = 10;

    private readonly Dictionary<long, TCPConnect> m_connectDict = [];
    private Thread? m_thread;
    private static TCPConnectMgr? m_instance;
    private static readonly Lock s_instanceLock = new();
    private volatile bool m_stopRequested;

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

    public void ThreadWork()
    {
        while (!m_stopRequested)
        {
            UpdateActiveEvent();
            Poller();
            Thread.Sleep(CycleSleepMilliseconds);
        }
    }

    public void UpdateActiveEvent()
    {
        foreach (NetworkActiveEvent ev in NetworkEventMgr.Instance.PopAllActiveEvent())
        {
            Guard(ev.HandleEvent, "handling " + ev.EventType + " of connection " + ev.ConnectID);
        }
    }

    public void Poller()
    {
        var readList = new List<Socket>();
        var writeList = new List<Socket>();
        var errorList = new List<Socket>();
        var owners = new Dictionary<Socket, TCPConnect>();
        var closeList = new List<TCPConnect>();
        long timeout = NetworkEventMgr.Instance.ConnectTimeOut;

        foreach (TCPConnect conn in m_connectDict.Values)
        {
            if (conn.CanResumeParse)
            {
                Guard(conn.Parse, "cutting frames of connection " + conn.ConnectID);
            }
            ConnectState state = conn.State;
            if (state == ConnectState.waitclose && !conn.HasDataToSend)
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
                if (conn.WantsRead)
                {
                    readList.Add(socket);
                }
                writeList.Add(socket);
                errorList.Add(socket);
                owners[socket] = conn;
            }
        }
        foreach (TCPConnect conn in closeList)
        {
            conn.Close(true);
        }
        if (owners.Count == 0)
        {
            return;
        }

        try
        {
            Socket.Select(readList, writeList, errorList, PollWaitMicroseconds);
        }
        catch (Exception e)
        {
            NetLog.Error("TCPConnectMgr readiness wait failed: " + e.Message);
            return;
        }

        foreach (Socket socket in errorList)
        {
            TCPConnect conn = owners[socket];
            Guard(conn.OnErrorCondition, "reporting an error of connection " + conn.ConnectID);
        }
        foreach (Socket socket in readList)
        {
            TCPConnect conn = owners[socket];
            Guard(conn.Recv, "receiving on connection " + conn.ConnectID);
        }
        foreach (Socket socket in writeList)
        {
            TCPConnect conn = owners[socket];
            Guard(conn.Send, "sending on connection " + conn.ConnectID);
        }
    }

    /// <summary>A failure that escapes one operation is logged and the cycle goes on: it must not
    /// end the network thread (and with it the process) for every other connection.</summary>
    private static void Guard(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            NetLog.Error("TCPConnectMgr failure while " + what + ": " + e);
        }
    }

    /// <summary>Stops the thread and forgets the instance; a fresh one is made on next use.</summary>
    internal static void Reset()
    {
        lock (s_instanceLock)
        {
            m_instance?.Stop();
            m_instance = null;
        }
    }
}
