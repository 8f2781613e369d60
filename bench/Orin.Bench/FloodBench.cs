/*
 * Measures how the host's receive path bears a peer that sends without pause. Run alternates
 * HostRound, which drives NetworkEventMgr in paced frames into a Lua callback, with PlainRound,
 * which reads the same stream straight from a socket, and reduces the Round records to a table and
 * a verdict. Each round starts its own python3 peer through StartPeer and ends it through Stop.
 * The host rounds share one Lua state and the static NetworkEventMgr, so HostRound zeroes the
 * counters and resets the manager itself.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Orin.Host;

namespace Orin.Bench;

/// <summary>A python3 peer floods one connection with 4-byte frames while the player steps 60 fps
/// frames that deliver them into a Lua function; prints the peak resident memory, the longest frame
/// and the messages delivered per second against the player's bounds, with a plain socket reader of
/// the same flood beside it, rounds interleaved.</summary>
internal static class FloodBench
{
    private const double RssBoundMb = 300;
    private const double FrameBoundMs = 100;
    private const double FrameMs = 1000.0 / 60;

    // Frames numbered 0..65535 by their protocol id, sent until the other side goes away.
    private const string PeerScript = """
        import socket, struct
        srv = socket.socket()
        srv.bind(("127.0.0.1", 0))
        srv.listen(1)
        print(srv.getsockname()[1], flush=True)
        conn, _ = srv.accept()
        block = b"".join(struct.pack("<HH", 4, p) for p in range(65536))
        try:
            while True:
                conn.sendall(block)
        except OSError:
            pass
        """;

    /// <summary>
    /// A frame of length 4 is all header, so its message must arrive empty. After a mismatch the
    /// expected id follows the one received, so a single gap counts as one broken message; 65535 is
    /// followed by 0.
    /// </summary>
    private const string Script = """
        count, bad, expected = 0, 0, 0
        function OnFlood(kind, id, proto, msg)
            if kind == 8 then
                if proto ~= expected or #msg ~= 0 then bad = bad + 1 end
                expected = (proto + 1) % 65536
                count = count + 1
            end
        end
        """;

    private sealed record Round(double MessagesPerSecond, double LongestFrameMs, double PeakRssMb, long Bad);

    public static int Run(string[] args)
    {
        double seconds = 10;
        int rounds = 2;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--seconds") seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else if (args[i] == "--rounds") rounds = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            else
            {
                Console.Error.WriteLine("usage: flood [--seconds S] [--rounds N]");
                return 2;
            }
        }
        Console.WriteLine($"flood: {rounds} rounds of {seconds} s per path; frames at 60 fps; bounds: peak RSS < {RssBoundMb} MB, " +
            $"no frame longer than {FrameBoundMs} ms; receive queue {OrinGlobal.NetReceiveQueueMessages} messages / {OrinGlobal.NetReceiveQueueBytes >> 20} MiB, " +
            $"delivery {OrinGlobal.NetDeliveryMillisecondsPerFrame} ms per frame");

        using var lua = new BenchLua();
        lua.Run(Script);
        var host = new List<Round>();
        var plain = new List<Round>();
        for (int r = 0; r < rounds; r++)
        {
            bool hostFirst = r % 2 == 0;
            if (hostFirst) host.Add(HostRound(lua, seconds));
            plain.Add(PlainRound(seconds));
            if (!hostFirst) host.Add(HostRound(lua, seconds));
            Round h = host[^1];
            Console.WriteLine($"round {r + 1}: host {h.MessagesPerSecond,12:F0} msgs/s  longest frame {h.LongestFrameMs,7:F2} ms  peak RSS {h.PeakRssMb,6:F0} MB  broken {h.Bad}" +
                $"   plain reader {plain[^1].MessagesPerSecond,12:F0} msgs/s");
        }

        Console.WriteLine();
        Console.WriteLine($"{"",-28}{"min",14}{"median",14}{"bound",12}");
        Row("host messages/s", host.Select(h => h.MessagesPerSecond), "");
        Row("plain reader messages/s", plain.Select(p => p.MessagesPerSecond), "");
        Row("host longest frame (ms)", host.Select(h => h.LongestFrameMs), $"< {FrameBoundMs}");
        Row("host peak RSS (MB)", host.Select(h => h.PeakRssMb), $"< {RssBoundMb}");
        // Each host round must stay strictly below both bounds with no broken message, whatever
        // the medians say. The verdict is only printed; the exit code is 0 either way.
        bool within = host.All(h => h.LongestFrameMs < FrameBoundMs && h.PeakRssMb < RssBoundMb && h.Bad == 0);
        Console.WriteLine($"host path {(within ? "within" : "OUTSIDE")} the bounds; every delivered message intact: {host.All(h => h.Bad == 0)}");
        return 0;
    }

    private static void Row(string name, IEnumerable<double> values, string bound)
    {
        // An even count takes the upper middle: two rounds give index 1, the larger value.
        double[] sorted = [.. values.Order()];
        Console.WriteLine($"{name,-28}{sorted[0],14:F1}{sorted[sorted.Length / 2],14:F1}{bound,12}");
    }

    private static Round HostRound(BenchLua lua, double seconds)
    {
        using Process peer = StartPeer(out int port);
        try
        {
            NetworkEventMgr.Reset();
            NetworkEventMgr.Start();
            // The Lua state outlives the round while each new peer starts again at id 0, so an
            // expected id left from the last round would count as a broken message.
            lua.Run($"count, bad, expected = 0, 0, 0 NetworkEventMgr.StartConnect('127.0.0.1', {port}, OnFlood)");
            double longest = 0;
            double peak = RssMb();
            var clock = Stopwatch.StartNew();
            double next = 0;
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                // Only Update is timed; reading the memory and sleeping fall outside the frame's
                // length.
                long start = Stopwatch.GetTimestamp();
                NetworkEventMgr.Update();
                double took = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                longest = Math.Max(longest, took);
                peak = Math.Max(peak, RssMb());
                // The schedule is absolute, so a frame that overran cuts the following sleeps
                // until the loop has caught up. After a 40 ms first frame the waits for 16.7 and
                // 33.3 ms are negative, and the third frame sleeps again, up to 50 ms.
                next += FrameMs;
                double wait = next - clock.Elapsed.TotalMilliseconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            }
            double elapsed = clock.Elapsed.TotalSeconds;
            return new Round(lua.Number("count") / elapsed, longest, peak, (long)lua.Number("bad"));
        }
        finally
        {
            // Reset comes before Stop because the peer leaves its send loop only once the
            // connection is gone.
            NetworkEventMgr.Reset();
            Stop(peer);
        }
    }

    /// <summary>A plain non-blocking reader that cuts and checks the same frames as fast as it can.</summary>
    private static Round PlainRound(double seconds)
    {
        using Process peer = StartPeer(out int port);
        try
        {
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Connect(IPAddress.Loopback, port);
            // The cutting loop leaves at most 3 bytes behind, so a receive has room for at least
            // 256 KiB + 1 bytes, and a result of 0 can only mean that the peer closed.
            byte[] buffer = new byte[256 * 1024 + 4];
            int held = 0;
            long count = 0;
            long bad = 0;
            int expected = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed.TotalSeconds < seconds)
            {
                int n = socket.Receive(buffer, held, buffer.Length - held, SocketFlags.None);
                if (n == 0) break;
                held += n;
                int at = 0;
                while (held - at >= 4)
                {
                    // Both fields are little-endian 16-bit numbers: the bytes 04 00 2A 01 give
                    // length 4 and id 298.
                    int length = buffer[at] | (buffer[at + 1] << 8);
                    int proto = buffer[at + 2] | (buffer[at + 3] << 8);
                    if (length != 4 || proto != expected) bad++;
                    expected = (proto + 1) & 0xFFFF;
                    at += 4;
                    count++;
                }
                Buffer.BlockCopy(buffer, at, buffer, 0, held - at);
                held -= at;
            }
            return new Round(count / clock.Elapsed.TotalSeconds, 0, RssMb(), bad);
        }
        finally
        {
            Stop(peer);
        }
    }

    private static Process StartPeer(out int port)
    {
        var start = new ProcessStartInfo("python3", ["-c", PeerScript]) { RedirectStandardOutput = true };
        Process peer = Process.Start(start) ?? throw new InvalidOperationException("python3 did not start");
        // The peer prints its port after listen, so a connect made from here on finds it
        // listening. A peer that ended early gives a null line, which fails the parse too.
        if (!int.TryParse(peer.StandardOutput.ReadLine(), out port))
        {
            peer.Kill();
            throw new InvalidOperationException("the flood peer printed no port (is python3 installed?)");
        }
        return peer;
    }

    private static void Stop(Process peer)
    {
        // PlainRound's socket is disposed as its try block is left, before the finally calls this,
        // so the peer's send can fail and end it within the 2 s.
        if (!peer.WaitForExit(2000)) peer.Kill();
    }

    /// <summary>The process's resident memory now, from /proc.</summary>
    private static double RssMb()
    {
        // The second field counts resident pages: 51200 pages of 4096 bytes give 200. The figure
        // is for the bench process, which runs the host path itself; the python3 peer is not in
        // it.
        string[] fields = File.ReadAllText("/proc/self/statm").Split(' ');
        return long.Parse(fields[1], CultureInfo.InvariantCulture) * Environment.SystemPageSize / (1024.0 * 1024.0);
    }
}
