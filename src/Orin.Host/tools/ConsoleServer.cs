/*
 * Serves Lua consoles to local TCP clients, with socket work kept apart from evaluation.
 * AcceptLoop turns each connection into a Session, whose Run splits the incoming bytes into lines,
 * checks the first against the token and queues the later ones. Poll, a frame hook, takes lines
 * off that shared queue, evaluates them in the session's console and hands the answer to Send,
 * which does not wait for the network. Start is the way in, as it writes the token file and starts
 * the listener before the constructor needs either; Dispose ends the loops, the hook and the
 * sessions.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The Lua console over TCP for a terminal (<c>nc</c>, <c>socat</c>): it listens on the loopback
/// address only and refuses peers from anywhere else. Other users of the machine reach loopback
/// too, so a session starts with the line of the owner-only token file (<see cref="TokenFile"/>).
/// Lines are evaluated on the main thread, once per frame, through a <see cref="LuaConsole"/> of the
/// session's own; answers go back with the prompt. Sessions, queued lines and line length are bounded.
/// </summary>
public sealed class ConsoleServer : IDisposable
{
    /// <summary>
    /// Counts every session that was accepted, including those that have not sent the token yet.
    /// </summary>
    public const int MaxSessions = 4;
    /// <summary>
    /// In bytes, not characters, counted without the newline but with a carriage return before it.
    /// </summary>
    public const int MaxLine = 16 * 1024;
    public const int MaxQueued = 256;
    /// <summary>
    /// Bounds the evaluations in one frame: a full queue of 256 lines takes 8 frames to empty.
    /// </summary>
    public const int LinesPerFrame = 32;

    private readonly TcpListener m_listener;
    private readonly CancellationTokenSource m_stop = new();
    private readonly ConcurrentQueue<(Session Session, string Line)> m_lines = new();
    /// <summary>
    /// Used as a concurrent set; the byte value means nothing.
    /// </summary>
    private readonly ConcurrentDictionary<Session, byte> m_sessions = new();
    private readonly byte[] m_token;
    /// <summary>
    /// Lines queued or about to be, counted apart from the queue so that checking the limit and
    /// taking a place are one atomic step.
    /// </summary>
    private int m_queued;

    /// <summary>
    /// The listener must already be started: only then does LocalEndpoint give the real port when 0
    /// was asked for.
    /// </summary>
    private ConsoleServer(TcpListener listener, string tokenFile, byte[] token)
    {
        m_listener = listener;
        TokenFile = tokenFile;
        m_token = token;
        EndPoint = (IPEndPoint)listener.LocalEndpoint;
        Engine.Engine.AddFrameHook(FramePhase.AfterInput, Poll);
        _ = AcceptLoop();
    }

    public IPEndPoint EndPoint { get; }

    /// <summary>The owner-only file whose one line a session must send first.</summary>
    public string TokenFile { get; }

    /// <summary>Listens on 127.0.0.1:<paramref name="port"/> (0: any free port); the token goes into <paramref name="stateFolder"/>.</summary>
    public static ConsoleServer Start(int port, string stateFolder)
    {
        Directory.CreateDirectory(stateFolder);
        string tokenFile = Path.Combine(stateFolder, "console-token");
        // 16 random bytes become 32 hexadecimal digits, so the token is plain ASCII and fits on
        // one line.
        string token = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
        string temp = tokenFile + "." + Guid.NewGuid().ToString("N") + ".tmp";
        // CreateNew refuses an existing file, and the owner-only mode is set as the file is
        // created, so the token is not written first and restricted afterwards. The mode is
        // skipped on Windows, where setting it throws.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var writer = new StreamWriter(temp, new UTF8Encoding(false), options))
            writer.Write(token + "\n");
        // The move replaces the token of an earlier run in one step, and comes before listening,
        // so a client that can connect finds the current token.
        File.Move(temp, tokenFile, overwrite: true);
        var listener = new TcpListener(IPAddress.Loopback, port);
        listener.Start();
        var server = new ConsoleServer(listener, tokenFile, Encoding.ASCII.GetBytes(token));
        Log.Info($"console listening on {server.EndPoint}; send the line of {tokenFile} first");
        return server;
    }

    private async Task AcceptLoop()
    {
        while (!m_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_listener.AcceptTcpClientAsync(m_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                // A stopped listener fails the accept too; the cancelled token tells that apart
                // from a passing error, after which the loop goes on.
                if (m_stop.IsCancellationRequested) return;
                // Out of file handles, say: wait before the next try rather than spin.
                await Task.Delay(100).ConfigureAwait(false);
                continue;
            }
            if (client.Client.RemoteEndPoint is not IPEndPoint remote || !IPAddress.IsLoopback(remote.Address))
            {
                client.Dispose();
                continue;
            }
            // Checking and then adding is sound because only this loop adds sessions; one ending
            // meanwhile can only lower the count.
            if (m_sessions.Count >= MaxSessions)
            {
                // Not awaited, so a slow peer does not hold up the next accept.
                _ = Refuse(client, "console busy: " + MaxSessions + " sessions are open\n");
                continue;
            }
            var session = new Session(this, client);
            // Added before Run starts, because Run removes the session when it ends and could
            // otherwise do so before it was added.
            m_sessions[session] = 0;
            _ = session.Run();
        }
    }

    private static async Task Refuse(TcpClient client, string text)
    {
        using (client)
        {
            try
            {
                await client.GetStream().WriteAsync(Encoding.UTF8.GetBytes(text)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException)
            {
            }
        }
    }

    /// <summary>
    /// Takes a place first and gives it back when over the limit: with 256 lines waiting the
    /// increment yields 257, is undone, and the caller is told the line was dropped.
    /// </summary>
    private bool Enqueue(Session session, string line)
    {
        if (Interlocked.Increment(ref m_queued) > MaxQueued)
        {
            Interlocked.Decrement(ref m_queued);
            return false;
        }
        m_lines.Enqueue((session, line));
        return true;
    }

    private void Poll()
    {
        for (int i = 0; i < LinesPerFrame && m_lines.TryDequeue(out var item); i++)
        {
            // Done for lines of closed sessions too, or their places would stay taken.
            Interlocked.Decrement(ref m_queued);
            if (item.Session.Closed)
                continue;
            List<string> shown = item.Session.Console.Submit(item.Line);
            var reply = new StringBuilder();
            foreach (string line in shown) reply.Append(line).Append('\n');
            reply.Append(item.Session.Console.CurrentPrompt);
            item.Session.Send(reply.ToString());
        }
    }

    public void Dispose()
    {
        // Cancelled before the listener stops, so that AcceptLoop sees the failing accept as the
        // end and returns.
        m_stop.Cancel();
        Engine.Engine.RemoveFrameHook(FramePhase.AfterInput, Poll);
        m_listener.Stop();
        // Closing disposes the client, which ends a pending read; each Run then removes its own
        // session.
        foreach (Session s in m_sessions.Keys) s.Close();
        try
        {
            File.Delete(TokenFile);
        }
        catch (IOException)
        {
        }
    }

    private sealed class Session(ConsoleServer server, TcpClient client)
    {
        private readonly NetworkStream m_stream = client.GetStream();
        private readonly SemaphoreSlim m_writing = new(1, 1);
        /// <summary>
        /// An int rather than a bool, for Interlocked.Exchange in Close; 1 means closed.
        /// </summary>
        private int m_closed;

        public LuaConsole Console { get; } = new();

        public bool Closed => Volatile.Read(ref m_closed) != 0;

        public async Task Run()
        {
            try
            {
                // Kept across reads, since TCP may split a line over several reads or deliver
                // several lines in one.
                var line = new List<byte>();
                var buffer = new byte[4096];
                bool signedIn = false;
                while (!Closed)
                {
                    int n = await m_stream.ReadAsync(buffer, server.m_stop.Token).ConfigureAwait(false);
                    // Zero bytes means the peer has finished sending; a last line without a
                    // newline is discarded.
                    if (n == 0) break;
                    for (int i = 0; i < n; i++)
                    {
                        if (buffer[i] != (byte)'\n')
                        {
                            if (line.Count >= MaxLine)
                            {
                                Send($"line longer than {MaxLine} bytes; closing\n");
                                return;
                            }
                            line.Add(buffer[i]);
                            continue;
                        }
                        // Accepts both line endings: "print(1)" followed by CR LF gives the same 8
                        // bytes as with LF alone.
                        if (line.Count > 0 && line[^1] == (byte)'\r') line.RemoveAt(line.Count - 1);
                        byte[] bytes = [.. line];
                        line.Clear();
                        if (!signedIn)
                        {
                            // Takes a time that does not depend on where the bytes differ; a line
                            // of another length is simply unequal.
                            if (!CryptographicOperations.FixedTimeEquals(bytes, server.m_token))
                            {
                                Send("wrong token; send the line of " + server.TokenFile + " first\n");
                                return;
                            }
                            signedIn = true;
                            Send($"Lua console of {OrinGlobal.ProductName}: expressions print their values, statements run\n" + LuaConsole.Prompt);
                            continue;
                        }
                        // Decoding waits for the whole line, so a character whose bytes arrive in
                        // two reads stays intact.
                        if (!server.Enqueue(this, Encoding.UTF8.GetString(bytes)))
                            Send("console busy: line dropped\n" + Console.CurrentPrompt);
                    }
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException or SocketException)
            {
                // The peer went away.
            }
            finally
            {
                // Waits for a write in progress, so that a parting message such as the one for a
                // wrong token can go out before Close disposes the client.
                await m_writing.WaitAsync().ConfigureAwait(false);
                m_writing.Release();
                Close();
                server.m_sessions.TryRemove(this, out _);
            }
        }

        /// <summary>
        /// Returns without waiting for the peer, so Poll can call it on the main thread. Text for a
        /// closed session is dropped, and failures are handled in Write.
        /// </summary>
        public void Send(string text)
        {
            if (Closed) return;
            byte[] bytes = Encoding.UTF8.GetBytes(text);
            _ = Write(bytes);
        }

        private async Task Write(byte[] bytes)
        {
            // Lets one write at a time onto the stream, so that answers from Poll and messages
            // from Run do not mix.
            await m_writing.WaitAsync().ConfigureAwait(false);
            try
            {
                // The time runs from getting the lock. A peer that does not read for 5 seconds
                // while the buffers are full has its session closed.
                using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(5));
                await m_stream.WriteAsync(bytes, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or OperationCanceledException)
            {
                Close();
            }
            finally
            {
                m_writing.Release();
            }
        }

        public void Close()
        {
            // Write, Run and the server's Dispose may all get here; the exchange lets only the
            // first caller dispose the client.
            if (Interlocked.Exchange(ref m_closed, 1) == 0)
                client.Dispose();
        }
    }
}
