using System.Net;
using System.Net.Sockets;
using Network.Message;
using Orin.Host;

namespace Network;

/// <summary>One client connection to a game server. Every operation runs on the network thread;
/// changes reach the scripts only as passive events.</summary>
/// <remarks>Frame on the wire: total length (u16 LE, header included), protocol id (u16 LE), payload.</remarks>
public sealed class TCPConnect
{
    public const int HeaderSize = 4;
    public const int MaxFrameLength = ushort.MaxValue;
    public const int MaxPayloadLength = MaxFrameLength - HeaderSize;

    /// <summary>Most bytes taken from the socket in one receive.</summary>
    public const int ReadChunkSize = 256 * 1024;

    [ThreadStatic]
    private static byte[]? t_readChunk;

    private readonly string m_host = "";
    private readonly int m_port;
    private long m_connectID;
    private readonly LUACALLBACKFUNC? m_luaCallback;
    private Socket? m_socket;
    private int m_state;
    private long m_startConnectTime;
    private bool m_closeWhenConnected;
    private long m_closeRequestTime;
    private readonly MessageStream m_sendbuf = new();
    private readonly MessageStream m_recvbuf = new();
    private readonly ReceiveBacklog m_backlog;
    private readonly int m_sendLimit;
    private bool m_parsePaused;

    public TCPConnect(long connID, string host, int port, LUACALLBACKFUNC? callback)
    {
        m_connectID = connID;
        m_host = host ?? "";
        m_port = port;
        m_luaCallback = callback;
        m_backlog = new ReceiveBacklog(Math.Max(1, OrinGlobal.NetReceiveQueueBytes), Math.Max(1, OrinGlobal.NetReceiveQueueMessages));
        m_sendLimit = Math.Max(MaxFrameLength, OrinGlobal.NetSendQueueBytes);
        State = ConnectState.closed;
    }

    public long ConnectID
    {
        get => m_connectID;
        set => m_connectID = value;
    }

    public LUACALLBACKFUNC? LuaCallback => m_luaCallback;

    public ConnectState State
    {
        get
        {
            int state = Volatile.Read(ref m_state);
            Interlocked.MemoryBarrier();
            return (ConnectState)state;
        }
        set
        {
            var old = (ConnectState)Interlocked.Exchange(ref m_state, (int)value);
            if ((old == ConnectState.connecting) != (value == ConnectState.connecting))
            {
                TCPConnectMgr.Instance.CountPendingConnect(value == ConnectState.connecting ? 1 : -1);
            }
        }
    }

    public Socket? Sock => m_socket;

    internal MessageStream SendBuffer => m_sendbuf;

    internal MessageStream RecvBuffer => m_recvbuf;

    /// <summary>Milliseconds since the connect was started; 0 before.</summary>
    public long ConnectDuration
    {
        get
        {
            long duration = NowMilliseconds() - m_startConnectTime;
            return m_startConnectTime > 0 && duration > 0 ? duration : 0;
        }
    }

    /// <summary>Milliseconds since the script asked to close; 0 before.</summary>
    public long CloseDuration
    {
        get
        {
            long duration = NowMilliseconds() - m_closeRequestTime;
            return m_closeRequestTime > 0 && duration > 0 ? duration : 0;
        }
    }

    public bool HasDataToSend => m_sendbuf.size() > 0;

    /// <summary>Received messages of this connection not yet taken by the main thread.</summary>
    public ReceiveBacklog Backlog => m_backlog;

    /// <summary>Whether the poller should watch the socket for bytes to read: connected, the main
    /// thread has room for more, and every complete frame already received has been cut (reading on
    /// while frames wait uncut would grow the receive stream without bound).</summary>
    internal bool WantsRead => State == ConnectState.connected && m_socket is not null && !m_parsePaused && !m_backlog.IsFull;

    /// <summary>Complete frames were left uncut because the backlog was full, and it has room now.</summary>
    internal bool CanResumeParse => m_parsePaused && State == ConnectState.connected && !m_backlog.IsFull;

    /// <summary>Starts the connect and enters the table. The connect does not block the network
    /// thread: the poller sees the outcome (writable, or an error) or the time-out.</summary>
    public void Open()
    {
        Socket? socket = null;
        try
        {
            IPAddress[] addresses = Dns.GetHostAddresses(m_host);
            if (addresses.Length == 0)
            {
                throw new SocketException((int)SocketError.HostNotFound);
            }
            IPAddress address = addresses[0];
            AddressFamily family = address.AddressFamily == AddressFamily.InterNetwork
                ? AddressFamily.InterNetwork
                : AddressFamily.InterNetworkV6;
            socket = new Socket(family, SocketType.Stream, ProtocolType.Tcp);
            socket.Blocking = false;
            // Urgent data is read in line as ordinary bytes: it must neither drop a byte of the
            // stream nor leave the socket flagged for attention until the urgent byte is read.
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.OutOfBandInline, true);
            try
            {
                socket.Connect(address, m_port);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }
            m_socket = socket;
            m_startConnectTime = NowMilliseconds();
            State = ConnectState.connecting;
            if (!TCPConnectMgr.Instance.AddTCPConnect(this))
            {
                m_socket = null;
                throw new InvalidOperationException($"TCPConnect connection id {m_connectID} is already open");
            }
        }
        catch (Exception e)
        {
            socket?.Dispose();
            m_socket = null;
            if (e is SocketException)
            {
                // Expected of a server that is down: a line, not a stack trace.
                NetLog.Warning("TCPConnect connect to " + m_host + ":" + m_port + " failed: " + e.Message);
            }
            else
            {
                LogFailure(e);
            }
            OnConnectFail();
        }
    }

    /// <summary>The script's disconnect. A connect still pending first runs to its end, so a
    /// connect that fails still ends in ConnectFail (the script gets it as SocketClosed) and one that
    /// succeeds goes to waitclose.</summary>
    public void RequestClose()
    {
        if (m_closeRequestTime == 0)
        {
            m_closeRequestTime = NowMilliseconds();
        }
        if (State == ConnectState.connecting)
        {
            m_closeWhenConnected = true;
        }
        else
        {
            State = ConnectState.waitclose;
        }
    }

    public void Close(bool bActive)
    {
        TCPConnectMgr.Instance.RemoveTCPConnect(m_connectID);
        if (m_socket is not null)
        {
            m_socket.Dispose();
            m_socket = null;
        }
        State = ConnectState.closed;
        if (!bActive)
        {
            Raise(new NetworkEvent_ConnectionLost(this));
        }
    }

    public void AddSendData(int iProtoID, byte[]? data)
    {
        if (State != ConnectState.connected)
        {
            return;
        }
        data ??= [];
        int frameLength = data.Length + HeaderSize;
        if (frameLength >= 65536)
        {
            NetLog.Warning("TCPConnect AddSendData protoid:" + iProtoID + " length:" + frameLength + " >= 65536");
            return;
        }
        if (m_sendbuf.size() + frameLength > m_sendLimit)
        {
            // The peer does not read: more queued bytes would only grow without end.
            NetLog.Warning("TCPConnect connection " + m_connectID + " send queue full (" + m_sendbuf.size() +
                " bytes waiting, limit " + m_sendLimit + "): the peer does not read, closing the connection");
            OnOccurError();
            Close(false);
            return;
        }
        m_sendbuf.push_ushort((ushort)frameLength);
        m_sendbuf.push_ushort(unchecked((ushort)iProtoID));
        m_sendbuf.push_bytes(data);
    }

    /// <summary>The socket is writable: completes a pending connect, or writes what is queued.</summary>
    public void Send()
    {
        ConnectState state = State;
        if (state == ConnectState.connecting)
        {
            CompleteConnect();
            return;
        }
        if ((state != ConnectState.connected && state != ConnectState.waitclose) || m_socket is null || !HasDataToSend)
        {
            return;
        }
        try
        {
            int written = m_socket.Send(m_sendbuf.buffer(), 0, m_sendbuf.size(), SocketFlags.None, out SocketError result);
            if (result != SocketError.Success && result != SocketError.WouldBlock)
            {
                throw new SocketException((int)result);
            }
            if (written > 0)
            {
                m_sendbuf.erase(0, written);
            }
        }
        catch (Exception e)
        {
            LogFailure(e);
            Lose();
        }
    }

    /// <summary>The socket is readable: takes up to one chunk and cuts frames; an end of stream
    /// means the peer closed. Nothing is read while the backlog is full.</summary>
    public void Recv()
    {
        if (!WantsRead)
        {
            return;
        }
        try
        {
            byte[] chunk = t_readChunk ??= new byte[ReadChunkSize];
            int received = m_socket!.Receive(chunk, 0, chunk.Length, SocketFlags.None, out SocketError result);
            if (result == SocketError.WouldBlock)
            {
                return;
            }
            if (result != SocketError.Success)
            {
                throw new SocketException((int)result);
            }
            if (received == 0)
            {
                Close(false);
                return;
            }
            m_recvbuf.insert(m_recvbuf.size(), chunk, 0, received);
            Parse();
        }
        catch (Exception e)
        {
            LogFailure(e);
            OnOccurError();
            Close(false);
        }
    }

    /// <summary>Raises one message per complete frame, in wire order; an incomplete frame stays queued.
    /// The consumed bytes are erased once per pass, so a burst of small frames costs linear time.
    /// Cutting stops while the backlog is full; the poller resumes it once there is room.</summary>
    public void Parse()
    {
        int consumed = 0;
        m_parsePaused = false;
        try
        {
            byte[] bytes = m_recvbuf.buffer();
            while (m_recvbuf.size() - consumed >= HeaderSize)
            {
                int length = bytes[consumed] | (bytes[consumed + 1] << 8);
                ushort protoID = (ushort)(bytes[consumed + 2] | (bytes[consumed + 3] << 8));
                if (length < HeaderSize)
                {
                    // Cannot be cut and would hold up every later byte: the stream is broken.
                    NetLog.Warning("TCPConnect connection " + m_connectID + " received frame length:" + length + " < 4");
                    OnOccurError();
                    Close(false);
                    return;
                }
                if (m_recvbuf.size() - consumed < length)
                {
                    break;
                }
                if (m_backlog.IsFull)
                {
                    m_parsePaused = true;
                    break;
                }
                byte[] payload = length == HeaderSize ? [] : bytes.AsSpan(consumed + HeaderSize, length - HeaderSize).ToArray();
                consumed += length;
                Raise(new NetworkEvent_ReceivedMessage(this, protoID, payload));
            }
        }
        catch (Exception e)
        {
            NetLog.Info(e.Message);
        }
        finally
        {
            if (consumed > 0 && State != ConnectState.closed)
            {
                m_recvbuf.erase(0, consumed);
            }
            m_recvbuf.reset_pos();
        }
    }

    public void OnConnectOK()
    {
        State = ConnectState.connected;
        Raise(new NetworkEvent_ConnectOK(this));
    }

    public void OnConnectFail()
    {
        State = ConnectState.closed;
        Raise(new NetworkEvent_ConnectFail(this));
    }

    public void OnOccurError()
    {
        State = ConnectState.error;
        Raise(new NetworkEvent_ConnectionError(this));
    }

    public void OnSocketClosed()
    {
        State = ConnectState.closed;
        Raise(new NetworkEvent_SocketClosed(this));
    }

    /// <summary>The wait reported an error or a hang-up. A pending socket error or a hang-up means
    /// the connection is dead (a reset, the peer gone): reported once, then lost and closed.</summary>
    internal void OnErrorCondition(bool hangUp)
    {
        if (State == ConnectState.connecting)
        {
            FailPendingConnect();
            return;
        }
        if (State == ConnectState.closed)
        {
            return;
        }
        SocketError error = PendingSocketError();
        if (error == SocketError.Success && !hangUp)
        {
            return;
        }
        string reason = error == SocketError.Success ? "the connection was closed" : new SocketException((int)error).Message;
        NetLog.Warning("TCPConnect connection " + m_connectID + " to " + m_host + ":" + m_port + " failed: " + reason);
        Lose();
    }

    /// <summary>The connection is dead. One the script has asked to close ends in its closing
    /// event; any other reports the error, then the loss.</summary>
    private void Lose()
    {
        if (State == ConnectState.waitclose)
        {
            OnSocketClosed();
            Close(true);
            return;
        }
        OnOccurError();
        Close(false);
    }

    /// <summary>A pending connect was reported in the error set: it was refused or is unreachable.</summary>
    internal void FailPendingConnect()
    {
        SocketError error = PendingSocketError();
        NetLog.Warning("TCPConnect connect to " + m_host + ":" + m_port + " failed: " + new SocketException((int)error).Message);
        OnConnectFail();
        Close(true);
    }

    private void CompleteConnect()
    {
        if (PendingSocketError() != SocketError.Success)
        {
            FailPendingConnect();
            return;
        }
        if (m_closeWhenConnected)
        {
            State = ConnectState.waitclose;
            return;
        }
        OnConnectOK();
    }

    private SocketError PendingSocketError()
    {
        try
        {
            object? value = m_socket?.GetSocketOption(SocketOptionLevel.Socket, SocketOptionName.Error);
            return value is int code ? (SocketError)code : SocketError.NotSocket;
        }
        catch (SocketException e)
        {
            return e.SocketErrorCode;
        }
        catch (ObjectDisposedException)
        {
            return SocketError.NotSocket;
        }
    }

    private static void Raise(NetworkPassiveEvent ev) => NetworkEventMgr.Instance.AddPassiveEvent(ev);

    private static void LogFailure(Exception e)
    {
        NetLog.Warning(e.StackTrace ?? "");
        NetLog.Warning(e.Message);
    }

    /// <summary>A monotonic clock, so a change of the wall clock cannot fire or hold up a connect time-out.</summary>
    private static long NowMilliseconds() => Environment.TickCount64;
}
