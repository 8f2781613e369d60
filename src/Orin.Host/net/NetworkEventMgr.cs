using System.Diagnostics;
using Network;
using Orin.Host;

/// <summary>The scripts' and the main loop's face of TCP networking. Requests go to the network thread
/// as active events; what happens to connections comes back as passive events, delivered by
/// <see cref="Update"/> once per frame. The two locked queues are the only place the threads meet.</summary>
public sealed class NetworkEventMgr
{
    private static NetworkEventMgr? m_instance;
    private static readonly Lock s_instanceLock = new();

    private long m_globalConnectID;
    private long m_connectTimtout = 5000;
    private readonly Queue<NetworkActiveEvent> m_activeEvents = new();
    private readonly Queue<NetworkPassiveEvent> m_passiveEvents = new();
    private readonly Lock m_activeLock = new();
    private readonly Lock m_passiveLock = new();
    private readonly HashSet<long> m_closingConnection = [];
    private readonly HashSet<long> m_connectedConnection = [];
    // Started and not yet ended for the script (its last event not delivered). Main thread.
    private readonly HashSet<long> m_liveConnection = [];
    // Taken from the passive queue but not delivered within a frame's budget. Main thread only.
    private readonly Queue<NetworkPassiveEvent> m_undelivered = new();

    private NetworkEventMgr()
    {
    }

    public static NetworkEventMgr Instance
    {
        get
        {
            NetworkEventMgr? instance = Volatile.Read(ref m_instance);
            if (instance is not null)
            {
                return instance;
            }
            lock (s_instanceLock)
            {
                return m_instance ??= new NetworkEventMgr();
            }
        }
    }

    /// <summary>Where passive events are handed to the script state. Does nothing while unset
    /// (no script state). Main thread.</summary>
    public static NetworkScriptCallback? ScriptCallback { get; set; }

    /// <summary>Connect time-out in milliseconds; written by the main thread, read by the poller.</summary>
    public long ConnectTimeOut
    {
        get => Interlocked.Read(ref m_connectTimtout);
        set => Interlocked.Exchange(ref m_connectTimtout, value);
    }

    public static void Start()
    {
        _ = Instance;
        TCPConnectMgr.Instance.Start();
    }

    public static void Stop()
    {
        TCPConnectMgr.Instance.Stop();
    }

    /// <summary>Events taken from the network thread and still waiting for delivery. Main thread.</summary>
    internal int UndeliveredCount => m_undelivered.Count;

    /// <summary>Delivers the queued passive events in order. Main thread, once per frame before the
    /// scripts' tick. Delivery stops once the frame's time budget is spent (at least one event is
    /// delivered); the rest keeps its order and goes first in the next frame.</summary>
    public static void Update()
    {
        NetworkEventMgr mgr = Instance;
        long start = Stopwatch.GetTimestamp();
        long budget = Math.Max(1, OrinGlobal.NetDeliveryMillisecondsPerFrame) * Stopwatch.Frequency / 1000;
        bool first = true;
        while (true)
        {
            if (!first && Stopwatch.GetTimestamp() - start > budget)
            {
                break;
            }
            // Taken again once delivered: the network thread refills a backlog as soon as it has room,
            // so a small bound does not cap what one frame can deliver.
            if (mgr.m_undelivered.Count == 0 && !mgr.TakePassive())
            {
                break;
            }
            first = false;
            NetworkPassiveEvent ev = mgr.m_undelivered.Dequeue();
            mgr.Deliver(ev);
            if (ev.Release())
            {
                TCPConnectMgr.Instance.Wake();
            }
        }
    }

    // Moved under the lock without a new list: under a flood a list per take is a large object each time.
    private bool TakePassive()
    {
        lock (m_passiveLock)
        {
            while (m_passiveEvents.TryDequeue(out NetworkPassiveEvent? ev))
            {
                m_undelivered.Enqueue(ev);
            }
        }
        return m_undelivered.Count > 0;
    }

    private void Deliver(NetworkPassiveEvent ev)
    {
        long id = ev.ConnectID;
        bool last = ev.EventType is NetworkEventType.NetworkEvent_ConnectFail or NetworkEventType.NetworkEvent_ConnectionLost
            or NetworkEventType.NetworkEvent_SocketClosed;
        if (last)
        {
            m_liveConnection.Remove(id);
        }
        if (m_closingConnection.Contains(id))
        {
            if (!last)
            {
                return;
            }
            // The script asked to close: whatever ended the connection meanwhile (the peer closed or
            // reset, the connect failed), its one closing event is SocketClosed.
            m_closingConnection.Remove(id);
            m_connectedConnection.Remove(id);
            Run(ev, NetworkEventType.NetworkEvent_SocketClosed);
            return;
        }
        if (ev.EventType == NetworkEventType.NetworkEvent_ConnectionLost)
        {
            m_connectedConnection.Remove(id);
        }
        else if (ev.EventType == NetworkEventType.NetworkEvent_ConnectOK)
        {
            m_connectedConnection.Add(id);
        }
        Run(ev, ev.EventType);
    }

    private static void Run(NetworkPassiveEvent ev, NetworkEventType asType)
    {
        try
        {
            if (asType == ev.EventType)
            {
                ev.RunLuaCallback();
            }
            else
            {
                ev.RunLuaCallbackAs(asType);
            }
        }
        catch (Exception e)
        {
            // The events after this one are already taken from the queue: deliver them anyway.
            NetLog.Error("NetworkEventMgr callback for " + asType + " of connection " + ev.ConnectID + " failed: " + e);
        }
    }

    public static long StartConnect(string host, int port, LUACALLBACKFUNC? luaCallback)
    {
        NetworkEventMgr mgr = Instance;
        long id = mgr.AssignUniqueConnectID();
        mgr.m_liveConnection.Add(id);
        mgr.AddActiveEvent(new NetworkEvent_StartConnect(id, host, port, luaCallback));
        return id;
    }

    public static void Disconnect(long iConnID)
    {
        NetworkEventMgr mgr = Instance;
        // An id that is not open (never started, or already ended) has no closing event to wait for.
        if (!mgr.m_liveConnection.Contains(iConnID))
        {
            return;
        }
        mgr.m_closingConnection.Add(iConnID);
        mgr.m_connectedConnection.Remove(iConnID);
        mgr.AddActiveEvent(new NetworkEvent_Disconnect(iConnID));
    }

    /// <summary>Queues one message; a null <paramref name="msg"/> is sent as an empty payload.
    /// Dropped by the connection unless it is connected.</summary>
    public static void SendMessage(long iConnID, int iProtoID, byte[]? msg)
    {
        Instance.AddActiveEvent(new NetworkEvent_SendMessage(iConnID, iProtoID, msg));
    }

    public static bool IsConnected(long iConnID) => Instance.m_connectedConnection.Contains(iConnID);

    public long AssignUniqueConnectID() => ++m_globalConnectID;

    public void AddActiveEvent(NetworkActiveEvent ev)
    {
        lock (m_activeLock)
        {
            m_activeEvents.Enqueue(ev);
        }
        TCPConnectMgr.Instance.Wake();
    }

    /// <summary>As <see cref="PopAllActiveEvent"/>, into a list of the caller's. Network thread.</summary>
    internal void TakeActiveEvents(List<NetworkActiveEvent> into)
    {
        lock (m_activeLock)
        {
            into.AddRange(m_activeEvents);
            m_activeEvents.Clear();
        }
    }

    public List<NetworkActiveEvent> PopAllActiveEvent()
    {
        lock (m_activeLock)
        {
            var events = new List<NetworkActiveEvent>(m_activeEvents);
            m_activeEvents.Clear();
            return events;
        }
    }

    public void AddPassiveEvent(NetworkPassiveEvent ev)
    {
        lock (m_passiveLock)
        {
            m_passiveEvents.Enqueue(ev);
        }
    }

    /// <summary>Counts queued passive events without taking them (tests).</summary>
    internal int CountPassiveEvents(Func<NetworkPassiveEvent, bool> match)
    {
        lock (m_passiveLock)
        {
            return m_passiveEvents.Count(match);
        }
    }

    public List<NetworkPassiveEvent> PopAllPassiveEvent()
    {
        lock (m_passiveLock)
        {
            var events = new List<NetworkPassiveEvent>(m_passiveEvents);
            m_passiveEvents.Clear();
            return events;
        }
    }

    /// <summary>Stops the network and starts over with a fresh manager: ids from 1, empty queues
    /// and id sets, default time-out. For a host that boots more than one game in a process.</summary>
    internal static void Reset()
    {
        // The network thread is joined outside the lock: it may still ask for the instance.
        TCPConnectMgr.Reset();
        lock (s_instanceLock)
        {
            m_instance = null;
        }
    }
}
