/*
 * Turns command-line arguments into a running file server and blocks until the user interrupts it.
 * Run parses and checks everything first, and each refusal goes through Fail, which prints the
 * reason and usage and gives exit code 2. It then loads the leaderboard, hands its routes to
 * StaticResourceServer, starts the server and waits on an event that Ctrl+C sets. Request lines
 * and errors go to standard error, leaving standard output to the address line.
 */
using System.Net;

namespace Orin.Tools.Servers;

/// <summary>orin-tools serve DIR [--port N] [--host ADDRESS] [--leaderboard FILE]: a published resource
/// directory over HTTP, and a sample leaderboard at /leaderboard (kept in FILE when given).</summary>
internal static class ServeCommand
{
    public const string Usage = "usage: orin-tools serve DIR [--port N] [--host ADDRESS] [--leaderboard FILE]";

    public static int Run(string[] args)
    {
        string? root = null;
        IPAddress address = IPAddress.Loopback;
        int port = 0;
        string? board = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            // An option whose value is missing or invalid fails its guard, and the "--" test keeps
            // it from being taken as the folder, so it reaches default: "--port 70000" is reported
            // with its value. A second folder ends there too.
            switch (args[i])
            {
                case "--port" when int.TryParse(value, out int p) && p is >= 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                case "--host" when IPAddress.TryParse(value, out IPAddress? a):
                    address = a;
                    i++;
                    break;
                case "--leaderboard" when !string.IsNullOrEmpty(value):
                    board = value;
                    i++;
                    break;
                case string dir when root == null && !dir.StartsWith("--", StringComparison.Ordinal):
                    root = dir;
                    break;
                default:
                    return Fail("bad argument \"" + args[i] + "\"" + (value is null ? "" : " " + value));
            }
        }
        if (root == null) return Fail("the folder to serve is missing");
        if (!Directory.Exists(root)) return Fail("no folder \"" + root + "\"");

        Leaderboard leaderboard;
        try
        {
            // A null board keeps scores in memory only. The file is read here, before the server
            // starts, so an unreadable one ends the command with code 2.
            leaderboard = new Leaderboard(board);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Fail("the leaderboard file cannot be read: " + e.Message);
        }
        var server = new StaticResourceServer(root, address, port, line => Console.Error.WriteLine(line),
            app => leaderboard.Map(app, Leaderboard.UrlPath));
        // Must come before BaseUrl is read: with port 0 the real port is known only once the
        // server listens.
        server.StartAsync().GetAwaiter().GetResult();
        Console.WriteLine("serve: " + Path.GetFullPath(root) + " on " + server.BaseUrl + "/");
        Console.Out.Flush();
        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, before the server is
            // disposed and 0 returned.
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("orin-tools serve: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
