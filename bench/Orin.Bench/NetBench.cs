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
internal static class NetBench
{
    private sealed record Options(double Seconds, int Window, int PayloadSize, double FrameMs, int RttSamples);

    private const int EchoProtocol = 100;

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
            Console.Error.WriteLine("usage: net [--seconds S] [--window N] [--size BYTES] [--frame-ms MS] [--rtt-samples N]");
            return 2;
        }

        using var server = new GameServer();
        server.Start();
        Console.WriteLine($"net: echo server on {server.EndPoint}; {options.Window} messages in flight of {options.PayloadSize} bytes, " +
            $"{options.Seconds} s per run, frame {options.FrameMs} ms, network cycle sleep {TCPConnectMgr.CycleSleepMilliseconds} ms");

        (double hostMsgs, double hostBytes) = HostThroughput(server.Port, options);
        (double plainMsgs, double plainBytes) = PlainThroughput(server.Port, options);
        double hostRtt = HostRoundTrip(server.Port, options);
        double plainRtt = PlainRoundTrip(server.Port, options);

        Console.WriteLine();
        Console.WriteLine($"{"",-26}{"host path",14}{"plain socket",14}{"ratio",10}");
        Console.WriteLine($"{"messages/s",-26}{hostMsgs,14:F0}{plainMsgs,14:F0}{hostMsgs / plainMsgs,10:F4}");
        Console.WriteLine($"{"payload bytes/s",-26}{hostBytes,14:F0}{plainBytes,14:F0}{hostBytes / plainBytes,10:F4}");
        Console.WriteLine($"{"median round trip (ms)",-26}{hostRtt,14:F2}{plainRtt,14:F3}{hostRtt / plainRtt,10:F1}");
        double bound = options.FrameMs + (2 * (TCPConnectMgr.CycleSleepMilliseconds + (TCPConnectMgr.PollWaitMicroseconds / 1000.0)));
        Console.WriteLine($"host round-trip bound: one frame + two network cycles ≈ {bound:F1} ms " +
            $"(median {(hostRtt <= bound ? "within" : "ABOVE")} the bound)");
        return 0;
    }

    private static Options Parse(string[] args)
    {
        var options = new Options(3, 1000, 64, 1000.0 / 60, 200);
        for (int i = 0; i < args.Length; i += 2)
        {
            if (i + 1 >= args.Length)
            {
                throw new FormatException("missing value after " + args[i]);
            }
            string value = args[i + 1];
            options = args[i] switch
            {
                "--seconds" => options with { Seconds = Positive(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), args[i]) },
                "--window" => options with { Window = (int)Positive(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), args[i]) },
                "--size" => options with { PayloadSize = Math.Clamp(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), 0, TCPConnect.MaxPayloadLength) },
                "--frame-ms" => options with { FrameMs = Positive(double.Parse(value, System.Globalization.CultureInfo.InvariantCulture), args[i]) },
                "--rtt-samples" => options with { RttSamples = (int)Positive(int.Parse(value, System.Globalization.CultureInfo.InvariantCulture), args[i]) },
                _ => throw new FormatException("unknown option " + args[i]),
            };
        }
        return options;
    }

    private static double Positive(double value, string name) =>
        value > 0 ? value : throw new FormatException(name + " must be positive");

    /// <summary>A main loop at a fixed frame rate whose "script" answers every echo with a new message.</summary>
    private static (double Messages, double Bytes) HostThroughput(int port, Options options)
    {
        NetworkEventMgr.Reset();
        NetworkEventMgr.Start();
        byte[] payload = new byte[options.PayloadSize];
        long received = 0;
        long bytes = 0;
        bool counting = false;
        long id = 0;
        NetworkEventMgr.ScriptCallback = (_, type, connID, proto, msg) =>
        {
            if (type != NetworkEventType.NetworkEvent_ReceivedMessage || proto != EchoProtocol)
            {
                return;
            }
            if (counting)
            {
                received++;
                bytes += msg!.Length;
            }
            NetworkEventMgr.SendMessage(connID, EchoProtocol, payload);
        };
        try
        {
            id = ConnectHost(port);
            for (int i = 0; i < options.Window; i++)
            {
                NetworkEventMgr.SendMessage(id, EchoProtocol, payload);
            }
            RunFrames(options, TimeSpan.FromSeconds(Math.Min(1, options.Seconds / 3)));
            counting = true;
            var clock = Stopwatch.StartNew();
            RunFrames(options, TimeSpan.FromSeconds(options.Seconds));
            double seconds = clock.Elapsed.TotalSeconds;
            return (received / seconds, bytes / seconds);
        }
        finally
        {
            NetworkEventMgr.ScriptCallback = null;
            NetworkEventMgr.Reset();
        }
    }

    /// <summary>One message at a time, sent from the frame in which the previous echo was delivered.</summary>
    private static double HostRoundTrip(int port, Options options)
    {
        NetworkEventMgr.Reset();
        NetworkEventMgr.Start();
        byte[] payload = new byte[options.PayloadSize];
        var samples = new List<double>();
        var clock = Stopwatch.StartNew();
        double sentAt = 0;
        NetworkEventMgr.ScriptCallback = (_, type, connID, proto, _) =>
        {
            if (type != NetworkEventType.NetworkEvent_ReceivedMessage || proto != EchoProtocol)
            {
                return;
            }
            samples.Add(clock.Elapsed.TotalMilliseconds - sentAt);
            sentAt = clock.Elapsed.TotalMilliseconds;
            NetworkEventMgr.SendMessage(connID, EchoProtocol, payload);
        };
        try
        {
            long id = ConnectHost(port);
            sentAt = clock.Elapsed.TotalMilliseconds;
            NetworkEventMgr.SendMessage(id, EchoProtocol, payload);
            var deadline = Stopwatch.StartNew();
            while (samples.Count < options.RttSamples && deadline.Elapsed < TimeSpan.FromSeconds(60))
            {
                RunFrames(options, TimeSpan.FromMilliseconds(options.FrameMs));
            }
            return Median(samples);
        }
        finally
        {
            NetworkEventMgr.ScriptCallback = null;
            NetworkEventMgr.Reset();
        }
    }

    private static long ConnectHost(int port)
    {
        long id = NetworkEventMgr.StartConnect("127.0.0.1", port, new LUACALLBACKFUNC(1));
        var deadline = Stopwatch.StartNew();
        while (!NetworkEventMgr.IsConnected(id))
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

    /// <summary>Frames at a fixed rate: deliver, then wait for the next frame's start.</summary>
    private static void RunFrames(Options options, TimeSpan duration)
    {
        var clock = Stopwatch.StartNew();
        double frame = 0;
        while (clock.Elapsed < duration)
        {
            NetworkEventMgr.Update();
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
                        room.WaitOne(100);
                        continue;
                    }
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
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        socket.Connect(IPAddress.Loopback, port);
        var reader = new FrameReader(socket);
        if (reader.ReadFrame() != GameServerProtocol.Welcome)
        {
            throw new InvalidOperationException("the echo server did not greet");
        }
        return socket;
    }

    private static double Median(List<double> samples)
    {
        if (samples.Count == 0)
        {
            return double.NaN;
        }
        samples.Sort();
        return samples[samples.Count / 2];
    }

    /// <summary>Reads whole frames from a blocking socket, in large chunks.</summary>
    private sealed class FrameReader(Socket socket)
    {
        private readonly byte[] m_buffer = new byte[1 << 20];
        private int m_start;
        private int m_end;

        public int ReadFrame()
        {
            Need(4);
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
            Buffer.BlockCopy(m_buffer, m_start, m_buffer, 0, m_end - m_start);
            m_end -= m_start;
            m_start = 0;
            while (m_end < count)
            {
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
