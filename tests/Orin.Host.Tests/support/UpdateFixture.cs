/*
 * Sets up a scratch folder tree, a headless engine and the static settings the update code reads,
 * so that a test can play a whole resource update. The usual path is Build, Publish, StartServer,
 * Boot, then StepUntil some state such as InMainGame or a Dialog is reached. Tests compare the
 * built, served, packaged and downloaded copies through the directory properties. The engine, the
 * scenes and the settings are process-wide static state, so the constructor resets them first and
 * Dispose puts them back last.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Orin.Engine;
using Orin.Tools.Publish;
using Orin.Tools.Servers;

namespace Orin.Host.Tests;

/// <summary>
/// The update scene booted headless against a real resource server on loopback: built resources are
/// written under "built/", published with the publisher (server directory and packaged copy), and served
/// by the tools' static server. Frames are stepped with a fixed time; transfers run on their own threads.
/// </summary>
public sealed class UpdateFixture : IDisposable
{
    public const string Platform = "Linux";

    public readonly string Root;
    public readonly LogCapture Log;
    public readonly HeadlessBackend Backend = new();
    public readonly IInputSource Input = new ScriptedInput();
    public readonly string Built;
    public readonly string ServerRoot;
    private StaticResourceServer? server;
    /// <summary>
    /// Filled by the server's log callback and emptied by the test, possibly on different threads,
    /// so each access takes the lock on this list.
    /// </summary>
    private readonly List<string> requests = [];

    public UpdateFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "orin-update-" + Guid.NewGuid().ToString("N"));
        Built = Path.Combine(Root, "built");
        ServerRoot = Path.Combine(Root, "server");
        string data = Path.Combine(Root, "app", "Data");
        Directory.CreateDirectory(Path.Combine(data, "Resources", "Prefabs"));
        Directory.CreateDirectory(Built);
        // The update scene's user interface comes from the sample's own prefabs; the data folder
        // starts without them.
        string prefabs = Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel", "app", "Data", "Resources", "Prefabs");
        foreach (string name in new[] { "panel_update.json", "panel_updatemessagebox.json", "UI_Root(2D).json" })
            File.Copy(Path.Combine(prefabs, name), Path.Combine(data, "Resources", "Prefabs", name));

        Engine.Engine.Reset();
        Engine.Engine.Start(new EngineOptions
        {
            DataPath = data,
            UserDataPath = Path.Combine(Root, "user"),
            Backend = Backend,
            InputSource = Input,
            ComponentAssemblies = [typeof(EntryPoint).Assembly],
        });
        Log = new LogCapture();
        // These are static and outlive a fixture, so each is set here whatever an earlier test
        // left in it.
        ResourcesManager.m_LoadResourcesMode = ResourceMode.Local;
        ResourcesManager.ModeChosen = false;
        OrinGlobal.Version = "1.0";
        OrinGlobal.UpdatePublicKey = "";
        OrinGlobal.allowInsecureResourceServer = false;
        SceneManager.RegisterScene("UpdateGame", "{ \"objects\": [ { \"name\": \"UpdateGame\", \"components\": [ { \"type\": \"UpdateGameResources\" } ] }, " +
            "{ \"name\": \"EventSystem\", \"components\": [ { \"type\": \"EventSystem\" } ] } ] }");
        // Holds nothing but a marker object; finding that object is how InMainGame knows that the
        // update has finished and the next scene is loaded.
        SceneManager.RegisterScene("MainGame", "{ \"objects\": [ { \"name\": \"MainGameMarker\" } ] }");
    }

    public string BaseUrl => server?.BaseUrl ?? throw new InvalidOperationException("no server");

    /// <summary>Paths (without query) the server was asked for since the last take.</summary>
    public string[] TakeRequests()
    {
        lock (requests)
        {
            string[] taken = [.. requests];
            requests.Clear();
            return taken;
        }
    }

    /// <summary>
    /// The version folder has to agree with the OrinGlobal.Version set in the constructor and the
    /// Version given to Publish; all use "1.0".
    /// </summary>
    public string DownloadDir => Path.Combine(Root, "user", "abdoc", "version1.0", Platform);

    public string PackagedDir => Path.Combine(Root, "app", "Data", "StreamingAssets", Platform);

    public string ServerDir => Path.Combine(ServerRoot, "version1.0", Platform);

    /// <summary>Writes a built resource file.</summary>
    public void Build(string key, string content)
    {
        string path = Path.Combine(Built, key);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so the file holds exactly the bytes of the content
        // and its size and hash can be predicted.
        File.WriteAllText(path, content, new UTF8Encoding(false));
    }

    /// <summary>Publishes the built files to the server directory, and to the packaged copy when asked.</summary>
    public void Publish(bool packaged, string? updateJson = null, string? signingKey = null) => ResourcePublisher.Publish(new PublishOptions
    {
        SourceDir = Built,
        OutDir = ServerRoot,
        Version = "1.0",
        Platform = Platform,
        UpdateJson = updateJson,
        PackagedDir = packaged ? PackagedDir : null,
        SigningKeyPem = signingKey,
    });

    /// <summary>
    /// Also points the player at this server, so it should come before Boot. The folder is created
    /// first, which lets a test serve an empty server with nothing published.
    /// </summary>
    public void StartServer()
    {
        Directory.CreateDirectory(ServerRoot);
        server = new StaticResourceServer(ServerRoot, IPAddress.Loopback, 0, line =>
        {
            // The second space-separated field of the log line is the request target;
            // "/a/b.txt?v=3" is stored as "/a/b.txt".
            string path = line.Split(' ')[1];
            int query = path.IndexOf('?', StringComparison.Ordinal);
            lock (requests) requests.Add(query < 0 ? path : path[..query]);
        });
        server.StartAsync().GetAwaiter().GetResult();
        OrinGlobal.m_baseDownloadResourceURL = server.BaseUrl + "/";
    }

    /// <summary>Points the player at a server that is not the fixture's own.</summary>
    public static void UseServer(string baseUrl) => OrinGlobal.m_baseDownloadResourceURL = baseUrl;

    /// <summary>
    /// Does nothing when no server runs. The download URL is left as it was, so a player stepped
    /// afterwards meets a server that no longer answers.
    /// </summary>
    public void StopServer()
    {
        server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        server = null;
    }

    public void Boot() => SceneManager.LoadScene("UpdateGame");

    public void Step(int frames = 1)
    {
        // Ends early when the engine stops, for instance because a step made the game quit.
        for (int i = 0; i < frames && Engine.Engine.isRunning; i++) Engine.Engine.Step(1f / 60f);
    }

    /// <summary>
    /// The condition is checked before each frame, so one that already holds costs no step. Game
    /// time advances by 1/60 s per frame, but the 20 second limit is real time, since transfers run
    /// on their own threads.
    /// </summary>
    public void StepUntil(Func<bool> condition, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            // The last 15 log lines go into the failure text, to show what the update was doing
            // when it stalled.
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "timed out waiting for " + what + "\n" + string.Join("\n", Log.Lines.TakeLast(15).Select(l => l.Text)));
            Assert.True(Engine.Engine.isRunning, "the engine stopped while waiting for " + what);
            Engine.Engine.Step(1f / 60f);
            // Gives the transfer threads time to run between frames; without it the loop would
            // spin through game time far ahead of them.
            Thread.Sleep(1);
        }
    }

    public bool InMainGame => SceneObject.Find("MainGameMarker") != null;

    public UIMessageBox? Dialog => EngineObject.FindObjectOfType<UIMessageBox>();

    public UIResourcesUpdate? Panel => EngineObject.FindObjectOfType<UIResourcesUpdate>();

    public string Local(string key) => File.ReadAllText(Path.Combine(DownloadDir, key));

    public void Dispose()
    {
        StopServer();
        // Shut down only if still running, as a test may have made the game quit; the log is still
        // attached here and catches messages of the shutdown.
        if (Engine.Engine.isRunning) Engine.Engine.Shutdown();
        Log.Dispose();
        Engine.Engine.Reset();
        OrinGlobal.m_baseDownloadResourceURL = "";
        OrinGlobal.UpdatePublicKey = "";
        OrinGlobal.allowInsecureResourceServer = false;
        ResourcesManager.m_LoadResourcesMode = ResourceMode.Local;
        // A file still held open must not fail the test, so the scratch folder is then left
        // behind.
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
