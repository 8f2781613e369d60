/*
 * Command-line entry point that picks a subcommand by the first argument and returns that
 * command's result as the process exit code. Most commands live in their own classes and get the
 * arguments after their name; the game server is parsed and run here, blocking until Ctrl+C. Bad
 * input handled here goes through Fail, which prints the reason and the usage to standard error
 * and gives 2.
 */
using System.Net;
using System.Runtime.CompilerServices;
using Orin.Tools.Servers;

namespace Orin.Tools;

internal static class Program
{
    /// <summary>
    /// A constant built from the other commands' usage texts, so each of those must stay a constant
    /// too.
    /// </summary>
    private const string Usage =
        "usage: orin-tools game-server [--port N] [--host ADDRESS] [--mode normal|fragments|stall|close-mid-frame|bad-length]\n" +
        Bundles.BundleCommand.Usage + "\n" +
        Publish.PublishCommand.Usage + "\n" + ServeCommand.Usage + "\n" +
        "       " + NewGameCommand.Usage + "\n" +
        "       " + ApiDocsCommand.Usage;

    private static int Main(string[] args)
    {
        if (args.Length == 0)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // The command name is matched exactly, including case, and is cut off before the rest is
        // passed on.
        return args[0] switch
        {
            "game-server" => RunGameServer(args[1..]),
            "language" => Commands.LanguageCommand.Run(args[1..], Console.Out, Console.Error),
            "bundle" => Bundles.BundleCommand.Run(args[1..], Console.Out, Console.Error),
            // The glTF reader binds its JSON by reflection; the player, compiled ahead of time, carries this
            // entry point without ever calling it, so the branch is left out of that build.
            "import-gltf" => RuntimeFeature.IsDynamicCodeSupported
                ? GltfImport.Run(args[1..], Console.Out, Console.Error)
                : Fail("import-gltf runs only in orin-tools, not in an ahead-of-time build"),
            "publish" => Publish.PublishCommand.Run(args[1..]),
            "update-key" => Publish.PublishCommand.NewKey(args[1..]),
            "serve" => ServeCommand.Run(args[1..]),
            "new" => NewGameCommand.Run(args[1..]),
            "api-docs" => ApiDocsCommand.Run(args[1..]),
            _ => Fail("unknown command \"" + args[0] + "\""),
        };
    }

    private static int RunGameServer(string[] args)
    {
        IPAddress address = IPAddress.Loopback;
        // Port 0 is the usual request for any free port, so the address to connect to is known
        // only from the endpoint printed after the start.
        int port = 0;
        PeerBehaviour behaviour = PeerBehaviour.Normal;
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the option is the last argument. The parsers below reject null, so a
            // trailing "--port" falls to the default case and is reported without a value.
            string? value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                // A value out of range fails the guard rather than the case body: "--port 70000"
                // lands in the default case as a bad argument. The extra i++ in each case steps
                // over the consumed value.
                case "--port" when int.TryParse(value, out int p) && p is >= 0 and <= 65535:
                    port = p;
                    i++;
                    break;
                case "--host" when IPAddress.TryParse(value, out IPAddress? a):
                    address = a;
                    i++;
                    break;
                case "--mode" when TryParseMode(value, out PeerBehaviour b):
                    behaviour = b;
                    i++;
                    break;
                default:
                    return Fail("bad argument \"" + args[i] + "\"" + (value is null ? "" : " " + value));
            }
        }

        using var server = new GameServer(new GameServerOptions
        {
            Address = address,
            Port = port,
            Behaviour = behaviour,
            Log = text => Console.Error.WriteLine(text),
        });
        server.Start();
        Console.WriteLine("game-server listening on " + server.EndPoint);
        // Pushes the line out before the wait, so a process reading this output can learn the
        // endpoint while the server runs.
        Console.Out.Flush();

        using var stop = new ManualResetEventSlim();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at once; cancelling that lets Wait
            // return and the using statements dispose the server.
            e.Cancel = true;
            stop.Set();
        };
        stop.Wait();
        return 0;
    }

    private static bool TryParseMode(string? text, out PeerBehaviour behaviour)
    {
        behaviour = text switch
        {
            "normal" => PeerBehaviour.Normal,
            "fragments" => PeerBehaviour.Fragments,
            "stall" => PeerBehaviour.Stall,
            "close-mid-frame" => PeerBehaviour.CloseMidFrame,
            "bad-length" => PeerBehaviour.BadLength,
            _ => (PeerBehaviour)(-1),
        };
        // Unknown or null text was mapped to -1 above, which counts as undefined only while no
        // PeerBehaviour member has that value.
        return Enum.IsDefined(behaviour);
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine("orin-tools: " + message);
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
