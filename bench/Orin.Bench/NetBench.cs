/*
 * Compares the host's network path with a bare socket client, both talking to one echo server, for
 * throughput and for round-trip time. Run parses the options, loads the Lua callbacks and
 * alternates HostThroughput and HostRoundTrip with PlainThroughput and PlainRoundTrip, then prints
 * medians and ratios. The host runs connect through ConnectHost and pump NetworkEventMgr.Update in
 * RunFrames, while the callbacks count messages or note frame numbers and send the next message.
 * The plain runs read through FrameReader. The host runs share the Lua globals and the static
 * NetworkEventMgr, so each resets what it uses and they must not overlap.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Network;
using Orin.Host;
using Orin.Tools.Servers;

namespace Orin.Bench;

/// <summary>Messages and bytes per second, and round-trip time, through the host's whole network
/// path (request queue → network thread → socket → echo server → back → delivery in a frame),
/// against a plain blocking socket client of the same echo server in the same run.</summary>
/// <summary>Messages per second and round-trip time through the host's whole network path (script
/// "SendMessage" → request queue → network thread → socket → echo server → back → delivery at the
/// next frame through <see cref="NetworkScriptDelivery"/> into a Lua function), against a plain
/// blocking socket client of the same echo server. Rounds interleave the two paths, alternating order.</summary>
internal static class NetBench
{
    private sealed record Options(double Seconds, int Window, int PayloadSize, double FrameMs, int RttSamples, int Rounds, double LingerMs);

    /// <summary>
    /// The Lua script below writes this number out as 100, so the two have to change together.
    /// </summary>
    private const int EchoProtocol = 100;

    /// <summary>
    /// OnEcho answers each echo with one new message, so the number in flight stays what the first
    /// burst made it; counting only decides what is tallied. OnPing keeps a single message going
    /// and appends two frame numbers per echo, the one it was sent in and the one it came back in:
    /// sent in frame 3 and back in 4 adds 3, 4.
    /// </summary>
    private const string Script = """
        received, bytes, counting, frame = 0, 0, false, 0
        function OnEcho(kind, id, proto, msg)
            if kind == 8 and proto == 100 then
                if counting then received = received + 1 bytes = bytes + #msg end
                NetworkEventMgr.SendMessage(id, 100, payload)
            end
        end
        sentAt, rtt = 0, {}
        function OnPing(kind, id, proto, msg)
            if kind == 8 and proto == 100 then
                rtt[#rtt + 1] = sentAt
                rtt[#rtt + 1] = frame
                sentAt = frame
                NetworkEventMgr.SendMessage(id, 100, payload)
            end
        end
        """;

    public static int Run(string[] args)
    {
        Options options;
        try
        {
            options = Parse(args);
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("net: " + e.Message);
            Console.Error.WriteLine("usage: net [--seconds S] [--window N] [--size BYTES] [--frame-ms MS] [--rtt-samples N] [--rounds N] [--linger-ms MS]");
            return 2;
        }

        using var server = new GameServer();
        server.Start();
        using var lua = new BenchLua();
        lua.Run(Script);
        // Both callbacks send this global, so it must be set before a host run starts.
        lua.Run($"payload = string.rep('x', {options.PayloadSize})");
        Console.WriteLine($"net: echo server on {server.EndPoint}; {options.Window} messages in flight of {options.PayloadSize} bytes, " +
            $"{options.Seconds} s per run, frames every {options.FrameMs:F2} ms, {options.Rounds} rounds" +
            (options.LingerMs > 0 ? $", delivering on for {options.LingerMs:F1} ms of each frame" : ""));

        var hostMsgs = new List<double>();
        var plainMsgs = new List<double>();
        var hostRtt = new List<double>();
        var hostRttFrames = new List<double>();
        var plainRtt = new List<double>();
        // Both host runs add measured frame periods here; the median stands for the real frame
        // length in the bounds printed at the end.
        var period = new List<double>();
        for (int r = 0; r < options.Rounds; r++)
        {
            bool hostFirst = r % 2 == 0;
            if (!hostFirst) plainMsgs.Add(PlainThroughput(server.Port, options).Messages);
            hostMsgs.Add(HostThroughput(lua, server.Port, options, period));
            if (hostFirst) plainMsgs.Add(PlainThroughput(server.Port, options).Messages);
            if (!hostFirst) plainRtt.Add(PlainRoundTrip(server.Port, options));
            (double ms, double frames) = HostRoundTrip(lua, server.Port, options, period);
            hostRtt.Add(ms);
            hostRttFrames.Add(frames);
            if (hostFirst) plainRtt.Add(PlainRoundTrip(server.Port, options));
            Console.WriteLine($"round {r + 1}: host {hostMsgs[^1],10:F0} msgs/s, plain {plainMsgs[^1],10:F0} msgs/s; " +
                $"median round trip host {hostRtt[^1]:F2} ms ({hostRttFrames[^1]:F0} frames), plain {plainRtt[^1]:F3} ms");
        }

        // Each ratio pairs the two results of one round, so the median of these can differ from
        // the ratio of the two medians.
        double[] ratios = [.. hostMsgs.Zip(plainMsgs, (h, p) => h / p)];
        double frame = Median(period);
        Console.WriteLine();
        Console.WriteLine($"{"",-30}{"min",12}{"median",12}");
        Row("host messages/s", hostMsgs);
        Row("plain socket messages/s", plainMsgs);
        Row("ratio host / plain", ratios, "F3");
        Row("host median round trip (ms)", hostRtt, "F2");
        Row("plain median round trip (ms)", plainRtt, "F3");
        // Without lingering, echoes are delivered once per frame, so the window turns over about
        // once in each: 4000 in flight at 16.67 ms gives about 240000 messages a second.
        Console.WriteLine($"messages/s ratio {Median(ratios):F3} (goal at least 0.5); " + (options.LingerMs > 0
            ? $"answers delivered within the frame for {options.LingerMs:F1} ms of main-thread time per frame " +
              "(round trips then end inside a frame and count 0 frames)"
            : $"the host path's ceiling is {options.Window} in flight per frame = {options.Window / frame * 1000:F0} msgs/s"));
        double rtt = Median(hostRtt);
        double rttFrames = Median(hostRttFrames);
        Console.WriteLine($"host round-trip bound: one frame, {frame:F2} ms as measured; median round trip {rtt:F2} ms = " +
            $"{rttFrames:F0} frame{(rttFrames == 1 ? "" : "s")} ({(rttFrames <= 1 ? "within" : "ABOVE")} the bound)");
        return 0;
    }

    private static void Row(string name, IEnumerable<double> values, string format = "F0")
    {
        double[] sorted = [.. values.Order()];
        Console.WriteLine($"{name,-30}{sorted[0].ToString(format, System.Globalization.CultureInfo.InvariantCulture),12}{sorted[sorted.Length / 2].ToString(format, System.Globalization.CultureInfo.InvariantCulture),12}");
    }

    private static Options Parse(string[] args)
    {
        // 4000 in flight is more than one frame's worth for the echo server, so the frame rate is not
        // what limits the host path's rate (the ceiling is printed).
        var options = new Options(2, 4000, 64, 1000.0 / 60, 200, 3, 0);
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
            {
                throw new FormatException("missing value after " + args[i]);
            }
            string value = args[i + 1];
            var c = System.Globalization.CultureInfo.InvariantCulture;
            // Each option copies the record with one value changed, so the last of a repeated
            // option wins. A size out of range is clamped and a negative linger becomes 0, whereas
            // the other values are refused unless positive.
            options = args[i] switch
            {
                "--seconds" => options with { Seconds = Positive(double.Parse(value, c), args[i]) },
                "--window" => options with { Window = (int)Positive(int.Parse(value, c), args[i]) },
                "--size" => options with { PayloadSize = Math.Clamp(int.Parse(value, c), 0, TCPConnect.MaxPayloadLength) },
                "--frame-ms" => options with { FrameMs = Positive(double.Parse(value, c), args[i]) },
                "--rtt-samples" => options with { RttSamples = (int)Positive(int.Parse(value, c), args[i]) },
                "--rounds" => options with { Rounds = (int)Positive(int.Parse(value, c), args[i]) },
                "--linger-ms" => options with { LingerMs = Math.Max(0, double.Parse(value, c)) },
                _ => throw new FormatException("unknown option " + args[i]),
            };
        }
        return options;
    }

    /// <summary>
    /// The test is value &gt; 0, so NaN is refused along with zero and negatives.
    /// </summary>
    private static double Positive(double value, string name) =>
        value > 0 ? value : throw new FormatException(name + " must be positive");

    /// <summary>A main loop at a fixed frame rate whose script answers every echo with a new message.</summary>
    private static double HostThroughput(BenchLua lua, int port, Options options, List<double> period)
    {
        NetworkEventMgr.Reset();
        NetworkEventMgr.Start();
        try
        {
            long id = ConnectHost(lua, port, "OnEcho");
            // This burst fills the window, and OnEcho keeps it full from then on. The frames that
            // follow are an uncounted warm-up of a third of the run, at most 1 s: 0.67 s for the
            // default 2 s.
            lua.Run($"received, bytes, counting = 0, 0, false for i = 1, {options.Window} do NetworkEventMgr.SendMessage({id}, 100, payload) end");
            RunFrames(lua, options, TimeSpan.FromSeconds(Math.Min(1, options.Seconds / 3)), period);
            lua.Run("counting = true");
            var clock = Stopwatch.StartNew();
            RunFrames(lua, options, TimeSpan.FromSeconds(options.Seconds), period);
            double seconds = clock.Elapsed.TotalSeconds;
            lua.Run("counting = false");
            return lua.Number("received") / seconds;
        }
        finally
        {
            NetworkEventMgr.Reset();
        }
    }

    /// <summary>One message at a time, sent from the callback of the frame in which the previous echo
    /// was delivered. Returns the median in milliseconds (between the starts of those frames) and in frames.</summary>
    private static (double Ms, double Frames) HostRoundTrip(BenchLua lua, int port, Options options, List<double> period)
    {
        NetworkEventMgr.Reset();
        NetworkEventMgr.Start();
        try
        {
            long id = ConnectHost(lua, port, "OnPing");
            var frameStarts = new List<double>();
            var clock = Stopwatch.StartNew();
            lua.Run($"rtt, frame, sentAt = {{}}, 0, 0 NetworkEventMgr.SendMessage({id}, 100, payload)");
            // The index in frameStarts is the frame number. The first message goes out before a
            // frame has run, so it counts as sent in frame 0, and RunFrames numbers on from 1.
            frameStarts.Add(0);
            var deadline = Stopwatch.StartNew();
            // rtt holds two entries per sample. The 60 s limit ends a run whose echoes stop
            // coming; with no sample at all the medians are NaN.
            while (lua.Number("#rtt") / 2 < options.RttSamples && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                // A duration of one frame period has the sample count looked at about once a
                // frame. frameStarts and clock live outside the call, so numbers and times run on
                // across calls.
                RunFrames(lua, options, TimeSpan.FromMilliseconds(options.FrameMs), period, frameStarts, clock);
            }
            int count = (int)lua.Number("#rtt") / 2;
            var ms = new List<double>();
            var frames = new List<double>();
            for (int i = 1; i <= count; i++)
            {
                // Lua counts from 1, so sample i sits at 2i - 1 and 2i: the third is rtt[5] and
                // rtt[6].
                int sent = (int)lua.Number($"rtt[{(2 * i) - 1}]");
                int got = (int)lua.Number($"rtt[{2 * i}]");
                ms.Add(frameStarts[got] - frameStarts[sent]);
                frames.Add(got - sent);
            }
            return (Median(ms), Median(frames));
        }
        finally
        {
            NetworkEventMgr.Reset();
        }
    }

    private static long ConnectHost(BenchLua lua, int port, string callback)
    {
        // The callback name goes in unquoted, so Lua looks up the global function here; Script
        // must have run before.
        lua.Run($"conn = NetworkEventMgr.StartConnect('127.0.0.1', {port}, {callback})");
        long id = (long)lua.Number("conn");
        var deadline = Stopwatch.StartNew();
        // The echo server greets first; its welcome is taken here.
        while (!NetworkEventMgr.IsConnected(id) || deadline.Elapsed < TimeSpan.FromMilliseconds(100))
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(10))
            {
                throw new InvalidOperationException("the host path did not connect to the echo server");
            }
            Thread.Sleep(1);
            NetworkEventMgr.Update();
        }
        return id;
    }

    /// <summary>Frames at a fixed rate: number the frame, deliver, then wait for the next frame's start.
    /// Records each frame's period, and its start when asked.</summary>
    private static void RunFrames(BenchLua lua, Options options, TimeSpan duration, List<double> period,
        List<double>? frameStarts = null, Stopwatch? since = null)
    {
        var clock = Stopwatch.StartNew();
        // Due time of the next frame, in ms from the start of this call. It grows by fixed steps,
        // so a late frame shortens the following waits and does not shift the schedule.
        double frame = 0;
        double last = -1;
        while (clock.Elapsed < duration)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            // last is -1 until the first frame has started, so a call adds one period fewer than
            // the frames it runs.
            if (last >= 0) period.Add(now - last);
            last = now;
            if (frameStarts is not null)
            {
                // The number is set before Update because the callbacks read it during delivery. A
                // caller that passes frameStarts must pass since as well.
                frameStarts.Add(since!.Elapsed.TotalMilliseconds);
                lua.Run($"frame = {frameStarts.Count - 1}");
            }
            NetworkEventMgr.Update();
            // What delivery within the same frame would give: answers that come back while the frame
            // still has time are delivered in it, at the cost of that much main-thread time.
            while (clock.Elapsed.TotalMilliseconds - now < options.LingerMs)
            {
                Thread.Yield();
                NetworkEventMgr.Update();
            }
            frame += options.FrameMs;
            double wait = frame - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
            {
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
        }
    }

    /// <summary>The best a plain client does over the same server: a writer that sends every frame
    /// the window allows in one call, a reader that reads in large chunks.</summary>
    private static (double Messages, double Bytes) PlainThroughput(int port, Options options)
    {
        using Socket socket = ConnectPlain(port);
        byte[] frame = GameServerProtocol.Frame(EchoProtocol, new byte[options.PayloadSize]);
        // The frames are identical, so the writer can send the first few of this buffer as one
        // call: with 3990 of 4000 in flight it sends 10.
        byte[] batch = new byte[frame.Length * options.Window];
        for (int i = 0; i < options.Window; i++)
        {
            frame.CopyTo(batch, i * frame.Length);
        }
        long inFlight = 0;
        bool stop = false;
        using var room = new AutoResetEvent(false);

        var writer = new Thread(() =>
        {
            try
            {
                while (!Volatile.Read(ref stop))
                {
                    int free = options.Window - (int)Interlocked.Read(ref inFlight);
                    if (free <= 0)
                    {
                        // The timeout lets the writer look at stop again even when no echo
                        // signals.
                        room.WaitOne(100);
                        continue;
                    }
                    // Counted before the send: an echo could otherwise be taken off before it was
                    // added, and a free count above Window would reach past the end of batch.
                    Interlocked.Add(ref inFlight, free);
                    socket.Send(batch, 0, free * frame.Length, SocketFlags.None);
                }
            }
            catch (SocketException)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        });
        writer.Start();
        var reader = new FrameReader(socket);
        void Receive()
        {
            reader.ReadFrame();
            Interlocked.Decrement(ref inFlight);
            room.Set();
        }
        var warmUp = Stopwatch.StartNew();
        while (warmUp.Elapsed < TimeSpan.FromSeconds(Math.Min(1, options.Seconds / 3)))
        {
            Receive();
        }
        long received = 0;
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(options.Seconds))
        {
            Receive();
            received++;
        }
        double seconds = clock.Elapsed.TotalSeconds;
        // stop is set first so that the writer does not begin another round; Shutdown then breaks
        // a Send it may be blocked in, and its catch clauses end the thread so that Join returns.
        Volatile.Write(ref stop, true);
        socket.Shutdown(SocketShutdown.Both);
        writer.Join();
        return (received / seconds, received * (double)options.PayloadSize / seconds);
    }

    private static double PlainRoundTrip(int port, Options options)
    {
        using Socket socket = ConnectPlain(port);
        byte[] frame = GameServerProtocol.Frame(EchoProtocol, new byte[options.PayloadSize]);
        var reader = new FrameReader(socket);
        var samples = new List<double>();
        for (int i = 0; i < options.RttSamples; i++)
        {
            long start = Stopwatch.GetTimestamp();
            socket.Send(frame);
            reader.ReadFrame();
            samples.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return Median(samples);
    }

    private static Socket ConnectPlain(int port)
    {
        // NoDelay turns off Nagle's algorithm, which could hold back a small frame while earlier
        // data is unacknowledged.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        // This reader and its buffer are dropped after the welcome, so the caller's own reader
        // relies on the server sending nothing more until asked.
        var reader = new FrameReader(socket);
        if (reader.ReadFrame() != GameServerProtocol.Welcome)
        {
            throw new InvalidOperationException("the echo server did not greet");
        }
        return socket;
    }

    private static double Median(IEnumerable<double> samples)
    {
        double[] sorted = [.. samples.Order()];
        // An empty run gives NaN, not an exception; an even count takes the upper middle.
        return sorted.Length == 0 ? double.NaN : sorted[sorted.Length / 2];
    }

    /// <summary>Reads whole frames from a blocking socket, in large chunks.</summary>
    private sealed class FrameReader(Socket socket)
    {
        /// <summary>
        /// The unread bytes lie from m_start up to m_end. A 16-bit length is at most 65535, so a
        /// whole frame fits the 1 MiB buffer.
        /// </summary>
        private readonly byte[] m_buffer = new byte[1 << 20];
        private int m_start;
        private int m_end;

        public int ReadFrame()
        {
            Need(4);
            // The length covers the 4 header bytes too, so 68 means 64 of payload. Need may move
            // the data and set m_start to 0, so indexes have to be taken from m_start anew after
            // each call.
            int length = m_buffer[m_start] | (m_buffer[m_start + 1] << 8);
            Need(length);
            int protocol = m_buffer[m_start + 2] | (m_buffer[m_start + 3] << 8);
            m_start += length;
            return protocol;
        }

        private void Need(int count)
        {
            if (m_end - m_start >= count)
            {
                return;
            }
            // Reached only when the buffered bytes run short: the leftover moves to the front, and
            // from there m_end alone is the number of bytes held.
            Buffer.BlockCopy(m_buffer, m_start, m_buffer, 0, m_end - m_start);
            m_end -= m_start;
            m_start = 0;
            while (m_end < count)
            {
                // Asks for all the free room, not just count, so one receive can bring many frames
                // and later calls return without touching the socket.
                int n = socket.Receive(m_buffer, m_end, m_buffer.Length - m_end, SocketFlags.None);
                if (n == 0)
                {
                    throw new InvalidOperationException("the echo server closed");
                }
                m_end += n;
            }
        }
    }
}
