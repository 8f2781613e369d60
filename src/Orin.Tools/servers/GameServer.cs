/*
 * Accepts TCP clients and runs each one in its own task, with all connected clients in a single
 * room. Start binds the listener and launches the accept loop, which adds every new client to the
 * room and hands it to ServeAsync until its connection ends. BroadcastAsync sends a frame to the
 * clients that were in the room when it was called. Dispose cancels the shared token, closes the
 * listener and waits a limited time for the tasks.
 */
using System.Net;
using System.Net.Sockets;

namespace Orin.Tools.Servers;

/// <summary>A sample game server for development and tests: echoes frames, keeps one room whose
/// broadcasts reach every client, and can be made to misbehave (see <see cref="PeerBehaviour"/>).</summary>
public sealed class GameServer : IDisposable
{
    private readonly GameServerOptions m_options;
    private readonly Socket m_listener;
    private readonly CancellationTokenSource m_stop = new();
    /// <summary>
    /// Guards both m_room and m_tasks, which the accept loop, the client tasks and outside callers
    /// touch from different threads.
    /// </summary>
    private readonly Lock m_roomLock = new();
    private readonly List<GameServerClient> m_room = [];
    private readonly List<Task> m_tasks = [];
    private Task? m_acceptTask;
    private int m_nextNumber;

    public GameServer(GameServerOptions? options = null)
    {
        m_options = options ?? new GameServerOptions();
        m_listener = new Socket(m_options.Address.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
    }

    /// <summary>
    /// Valid only after Start, since an unbound socket has no local endpoint. When the options ask
    /// for port 0, this is the port the system picked.
    /// </summary>
    public int Port => ((IPEndPoint)m_listener.LocalEndPoint!).Port;

    public IPEndPoint EndPoint => (IPEndPoint)m_listener.LocalEndPoint!;

    /// <summary>Clients currently connected.</summary>
    public int ClientCount
    {
        get
        {
            lock (m_roomLock)
            {
                return m_room.Count;
            }
        }
    }

    public void Start()
    {
        m_listener.Bind(new IPEndPoint(m_options.Address, m_options.Port));
        m_listener.Listen(128);
        m_acceptTask = Task.Run(() => AcceptLoopAsync(m_stop.Token));
    }

    private async Task AcceptLoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            Socket socket;
            try
            {
                // A failed accept is logged and the loop goes on; once the token is cancelled, any
                // exception here means a normal stop.
                socket = await m_listener.AcceptAsync(ct);
            }
            catch (Exception) when (ct.IsCancellationRequested)
            {
                return;
            }
            catch (SocketException e)
            {
                Log("accept failed: " + e.Message);
                continue;
            }
            // The increment returns the new value, so the first client is number 1 and numbers are
            // not reused after a client leaves.
            var client = new GameServerClient(this, socket, Interlocked.Increment(ref m_nextNumber), m_options.Behaviour);
            lock (m_roomLock)
            {
                // The client joins the room before its task starts; otherwise a connection that
                // ended at once could be removed first and then stay in the room for good.
                m_room.Add(client);
                // Finished tasks are dropped at each accept, so the list doesn't grow with every
                // past connection.
                m_tasks.RemoveAll(t => t.IsCompleted);
                m_tasks.Add(Task.Run(() => ServeAsync(client, ct)));
            }
        }
    }

    private async Task ServeAsync(GameServerClient client, CancellationToken ct)
    {
        Log($"client {client.Number} joined");
        try
        {
            await client.RunAsync(ct);
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            lock (m_roomLock)
            {
                m_room.Remove(client);
            }
            client.Dispose();
            Log($"client {client.Number} left");
        }
    }

    internal async Task BroadcastAsync(byte[] frame, CancellationToken ct)
    {
        GameServerClient[] members;
        lock (m_roomLock)
        {
            // Sending happens on a copy because await is not allowed inside a lock, and clients
            // may join or leave meanwhile.
            members = [.. m_room];
        }
        foreach (GameServerClient member in members)
        {
            try
            {
                // Members are served one after another. Cancellation is not caught here, so it
                // ends the whole broadcast.
                await member.SendFrameAsync(frame, ct);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // That member is leaving; the others still get the frame.
            }
        }
    }

    internal void Log(string text) => m_options.Log?.Invoke(text);

    public void Dispose()
    {
        // Cancelling before closing the listener lets the accept loop see its exception as a stop
        // and not as a failed accept.
        m_stop.Cancel();
        m_listener.Dispose();
        Task[] tasks;
        lock (m_roomLock)
        {
            // The waiting is done outside the lock, because each ServeAsync needs that lock to
            // leave the room before it can finish.
            tasks = [.. m_tasks];
        }
        try
        {
            m_acceptTask?.Wait(TimeSpan.FromSeconds(5));
            Task.WaitAll(tasks, TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
        }
        m_stop.Dispose();
    }
}
