using System.Net;
using System.Security.Cryptography;
using System.Text;
using Orin.Engine;
using Orin.Host;
using Orin.Tools.Bundles;
using Orin.Tools.Publish;
using Orin.Tools.Servers;

namespace Orin.Desktop;

/// <summary>
/// The resource server of a development run (--serve): the game folder's bundles are built and
/// published into its build folder when its sources changed since the last run, then served on a free
/// loopback port for the whole run, so the player boots through the real update check and download.
/// </summary>
internal sealed class EmbeddedResourceServer : IAsyncDisposable
{
    private const string BuildFolder = "build";
    private const string StampFile = "sources.md5";

    private readonly StaticResourceServer server;
    private readonly StreamWriter requestLog;

    private EmbeddedResourceServer(StaticResourceServer server, StreamWriter requestLog)
    {
        this.server = server;
        this.requestLog = requestLog;
    }

    public string BaseUrl => server.BaseUrl + "/";

    /// <summary>Publishes when needed and starts serving; the settings must be applied already.</summary>
    public static async Task<EmbeddedResourceServer> StartAsync(string gameDir, TextWriter status)
    {
        string platform = Utility.GetPlatformName() ?? throw new InvalidDataException("the game's platform has no resource folder name");
        string build = Path.Combine(gameDir, BuildFolder);
        string serverRoot = Path.Combine(build, "server");
        Directory.CreateDirectory(build);
        string stamp = SourcesStamp(gameDir);
        string stampPath = Path.Combine(build, StampFile);
        bool current = File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == stamp
            && File.Exists(Path.Combine(serverRoot, "version" + OrinGlobal.Version, platform, OrinGlobal.VersionFileName));
        if (!current)
        {
            string bundles = Path.Combine(build, "bundles");
            if (Directory.Exists(bundles)) Directory.Delete(bundles, recursive: true);
            status.WriteLine("orin: the game's sources changed; building and publishing its resources into " + build);
            BundleBuilder.Build(gameDir, bundles, platform, OrinGlobal.AssetBundlesSecret());
            string updateJson = Path.Combine(gameDir, ResourcePublisher.UpdateFileName);
            ResourcePublisher.Publish(new PublishOptions
            {
                SourceDir = bundles,
                OutDir = serverRoot,
                Version = OrinGlobal.Version,
                Platform = platform,
                UpdateJson = File.Exists(updateJson) ? File.ReadAllText(updateJson) : null,
                PackagedDir = Path.Combine(Application.streamingAssetsPath, platform),
            });
            File.WriteAllText(stampPath, stamp + "\n");
        }
        var requestLog = new StreamWriter(Path.Combine(build, "server.log"), append: false) { AutoFlush = true };
        var server = new StaticResourceServer(serverRoot, IPAddress.Loopback, 0, line =>
        {
            lock (requestLog) requestLog.WriteLine(line);
        });
        await server.StartAsync().ConfigureAwait(false);
        return new EmbeddedResourceServer(server, requestLog);
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync().ConfigureAwait(false);
        lock (requestLog) requestLog.Dispose();
    }

    // Names, sizes and times of everything the bundles and the packaged copy are made from.
    private static string SourcesStamp(string gameDir)
    {
        string packaged = Path.GetFullPath(Application.streamingAssetsPath);
        string build = Path.GetFullPath(Path.Combine(gameDir, BuildFolder));
        var text = new StringBuilder();
        foreach (string file in Directory.EnumerateFiles(gameDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string full = Path.GetFullPath(file);
            if (full.StartsWith(packaged + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full.StartsWith(build + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            var info = new FileInfo(full);
            text.Append(Path.GetRelativePath(gameDir, full)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
