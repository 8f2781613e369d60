/*
 * Turns the argument list into one options object. Parse walks the arguments once from left to
 * right, stores each result in a property that only this class can set, and afterwards checks the
 * combinations that involve more than one option. Any refusal is a FormatException, which
 * Program.Main turns into a message, the usage text and exit code 2. Paths are stored as typed and
 * not looked up on disk here. A repeated option overwrites its earlier value, while a second game
 * folder is refused.
 */
using System.Globalization;

namespace Orin.Desktop;

/// <summary>The player's command line.</summary>
internal sealed class PlayerOptions
{
    /// <summary>
    /// Nothing ties this text to the switch in Parse or to the property initialisers, so a new
    /// option or a changed default has to be entered here by hand as well.
    /// </summary>
    public const string Usage =
        "usage: orin [GAME_DIR] [options]\n" +
        "  GAME_DIR              the game folder (default: samples/harbour)\n" +
        "  --headless            run without a window\n" +
        "  --frames N            quit through the normal quit path after N frames\n" +
        "  --dt SECONDS          fixed frame time instead of real time\n" +
        "  --scene NAME          the first scene (default: Default)\n" +
        "  --mode MODE           resource mode: local, internet or simulate\n" +
        "  --server URL          the resource server (default: the game's setting)\n" +
        "  --serve               build, publish and serve the game's resources on loopback for this run\n" +
        "  --server-version N    with --serve: serve published version N (1: the game folder; N: with GAME_DIR/versions/N laid over it)\n" +
        "  --log FILE|-          write the engine log to FILE, or - for standard output (default: -)\n" +
        "  --user-data DIR       the per-user data directory (default: $XDG_DATA_HOME/orin/<product>)\n" +
        "  --cache-dir DIR       the per-user cache directory (default: $XDG_CACHE_HOME/orin/<product>)\n" +
        "  --state-dir DIR       the per-user state directory, for error reports (default: $XDG_STATE_HOME/orin/<product>)\n" +
        "  --console PORT        the Lua console on 127.0.0.1:PORT for a terminal (0: a free port; the log names it)\n" +
        "  --watch, --no-watch   reload changed script files while the game runs (local mode; default: on when IsDebug)\n" +
        "  --screenshot FILE     save a PNG of the window after the screenshot frame, then quit\n" +
        "  --screenshot-frame N  the frame after which --screenshot saves (default: the first frame after the first scene has drawn)\n" +
        "  --tool NAME           run an authoring tool in place of the game: language\n" +
        "  --list-bindings       print the script modules and enumeration tables against the catalogue, then quit\n" +
        "  -h, --help            show this text";

    public string GameDir { get; private set; } = Path.Combine("samples", "harbour");
    public bool Headless { get; private set; }
    /// <summary>
    /// Null means the option was not given, which keeps "not given" apart from any number the user
    /// can type.
    /// </summary>
    public int? Frames { get; private set; }
    public float? FixedDelta { get; private set; }
    public string Scene { get; private set; } = "Default";
    public string? Mode { get; private set; }
    public string? Server { get; private set; }
    public bool Serve { get; private set; }
    /// <summary>
    /// Starts at 1, so an explicit --server-version 1 looks the same as leaving the option out.
    /// </summary>
    public int ServerVersion { get; private set; } = 1;
    public string Log { get; private set; } = "-";
    public string? UserData { get; private set; }
    public string? CacheDir { get; private set; }
    /// <summary>
    /// Three states: true for --watch, false for --no-watch, null when neither was given. With both
    /// on the line, the later one wins.
    /// </summary>
    public bool? Watch { get; private set; }
    /// <summary>
    /// Null means no console was asked for; 0 is a real request, for a free port.
    /// </summary>
    public int? ConsolePort { get; private set; }
    public string? StateDir { get; private set; }
    public bool Help { get; private set; }
    public bool ListBindings { get; private set; }
    public string? Screenshot { get; private set; }
    public int? ScreenshotFrame { get; private set; }
    public string? Tool { get; private set; }

    /// <summary>Parses the arguments; a bad one throws <see cref="FormatException"/> with a one-line reason.</summary>
    public static PlayerOptions Parse(IReadOnlyList<string> args)
    {
        var o = new PlayerOptions();
        bool gameDirGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Takes the argument after the current option and moves the loop's own index past it,
            // so the value is not read again as an option. Call it once per option.
            string Value()
            {
                // Only a leading "--" marks a missing value, so "--frames --headless" fails here,
                // while a single dash passes and "--log -" works.
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new FormatException($"option {a} needs a value");
                // With "--frames 10 demo", i goes from 0 to 1 and "10" is returned; the loop's
                // increment then lands on "demo".
                return args[++i];
            }
            switch (a)
            {
                // Parsing goes on after this, so a bad argument elsewhere on the line still throws
                // even when help was asked for.
                case "-h" or "--help": o.Help = true; break;
                case "--headless": o.Headless = true; break;
                case "--list-bindings": o.ListBindings = true; break;
                case "--frames":
                    string frames = Value();
                    // NumberStyles.None admits digits only: "+5", "-5", " 5" and "1,000" fail to
                    // parse, as does a number too large for an int. "0" parses and is refused by
                    // the range test.
                    if (!int.TryParse(frames, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1)
                        throw new FormatException($"--frames needs a whole number of at least 1, got '{frames}'");
                    o.Frames = n;
                    break;
                case "--dt":
                    string dt = Value();
                    // Written as !(d > 0) because "NaN" parses and compares false with everything,
                    // so d <= 0 would let it through. The invariant culture reads "0.02" the same
                    // under every locale.
                    if (!float.TryParse(dt, NumberStyles.Float, CultureInfo.InvariantCulture, out float d) || !(d > 0) || float.IsInfinity(d))
                        throw new FormatException($"--dt needs a number of seconds above 0, got '{dt}'");
                    o.FixedDelta = d;
                    break;
                case "--scene": o.Scene = Value(); break;
                case "--mode":
                    string mode = Value();
                    // The match is case-sensitive: "Local" is refused.
                    if (mode is not ("local" or "internet" or "simulate"))
                        throw new FormatException($"--mode must be local, internet or simulate, got '{mode}'");
                    o.Mode = mode;
                    break;
                case "--server":
                    string server = Value();
                    if (!Uri.TryCreate(server, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                        throw new FormatException($"--server needs an http or https URL, got '{server}'");
                    // Kept as typed apart from the ending: a URL ending in "/res" is stored ending
                    // in "/res/", and one that already ends with a slash is unchanged.
                    o.Server = server.EndsWith('/') ? server : server + "/";
                    break;
                case "--serve": o.Serve = true; break;
                case "--server-version":
                    string sv = Value();
                    if (!int.TryParse(sv, NumberStyles.None, CultureInfo.InvariantCulture, out int serverVersion) || serverVersion is < 1 or > 999)
                        throw new FormatException($"--server-version needs a whole number from 1 to 999, got '{sv}'");
                    o.ServerVersion = serverVersion;
                    break;
                case "--log": o.Log = Value(); break;
                case "--user-data": o.UserData = Value(); break;
                case "--cache-dir": o.CacheDir = Value(); break;
                case "--watch": o.Watch = true; break;
                case "--console":
                    string port = Value();
                    // No lower bound is tested because the parse already refuses a minus sign; 0
                    // and 65535 pass, 65536 does not.
                    if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int consolePort) || consolePort > 65535)
                        throw new FormatException($"--console needs a port number from 0 to 65535, got '{port}'");
                    o.ConsolePort = consolePort;
                    break;
                case "--no-watch": o.Watch = false; break;
                case "--state-dir": o.StateDir = Value(); break;
                case "--screenshot": o.Screenshot = Value(); break;
                // Check throws the same FormatException for an unknown name, so a name stored here
                // is one that PlayerTools.Open finds in its table.
                case "--tool": o.Tool = PlayerTools.Check(Value()); break;
                case "--screenshot-frame":
                    string sf = Value();
                    if (!int.TryParse(sf, NumberStyles.None, CultureInfo.InvariantCulture, out int shotFrame) || shotFrame < 1)
                        throw new FormatException($"--screenshot-frame needs a whole number of at least 1, got '{sf}'");
                    o.ScreenshotFrame = shotFrame;
                    break;
                default:
                    // A lone "-" is not treated as an option and falls through to become the game
                    // folder.
                    if (a.StartsWith('-') && a != "-") throw new FormatException($"unknown option {a}");
                    // A flag is needed because GameDir starts with a default: its value alone
                    // can't show whether the user gave one.
                    if (gameDirGiven) throw new FormatException($"only one game folder may be given, got '{o.GameDir}' and '{a}'");
                    o.GameDir = a;
                    gameDirGiven = true;
                    break;
            }
        }
        // Checked after the loop so the order of the arguments does not matter. "--serve --mode
        // internet" passes, since it only states the mode that serving implies.
        if (o.Serve && (o.Server is not null || o.Mode is "local" or "simulate"))
            throw new FormatException("--serve is the resource server of an internet-mode run; leave out --server and --mode local|simulate");
        if (o.ServerVersion != 1 && !o.Serve)
            throw new FormatException("--server-version chooses what --serve serves; give --serve with it");
        if (o.Screenshot is not null && o.Headless)
            throw new FormatException("--screenshot needs the window; leave out --headless");
        return o;
    }
}
