using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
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
/// Version 1 is the game folder as it is (and the packaged copy); a later version N is the game
/// folder with GAME/versions/N laid over it, published beside it, so a run of it is a real update.
/// The server also keeps the game's leaderboard (GAME/build/leaderboard.txt) and names its address
/// in the update descriptor it serves ("leaderboard").
/// </summary>
internal sealed class EmbeddedResourceServer : IAsyncDisposable
{
    private const string BuildFolder = "build";
    private const string VersionsFolder = "versions";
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
    public static async Task<EmbeddedResourceServer> StartAsync(string gameDir, int version, TextWriter status)
    {
        string platform = Utility.GetPlatformName() ?? throw new InvalidDataException("the game's platform has no resource folder name");
        string build = Path.Combine(gameDir, BuildFolder);
        Directory.CreateDirectory(build);
        string stamp = SourcesStamp(gameDir);
        // the first version is what the player was installed with: it is always there to update from
        string serverRoot = Path.Combine(build, "server");
        Publish(gameDir, gameDir, build, serverRoot, platform, stamp, packaged: true, status, "");
        if (version > 1)
        {
            string overlay = Path.Combine(gameDir, VersionsFolder, version.ToString(CultureInfo.InvariantCulture));
            if (!Directory.Exists(overlay))
                throw new InvalidDataException($"there is no published version {version}: no folder {overlay}");
            string versionBuild = Path.Combine(build, "version" + version.ToString(CultureInfo.InvariantCulture));
            serverRoot = Path.Combine(versionBuild, "server");
            string source = Path.Combine(versionBuild, "source");
            Publish(gameDir, source, versionBuild, serverRoot, platform, stamp, packaged: false, status, $" (version {version})",
                () => Stage(gameDir, overlay, source));
        }
        var requestLog = new StreamWriter(Path.Combine(build, "server.log"), append: false) { AutoFlush = true };
        var leaderboard = new Leaderboard(Path.Combine(build, "leaderboard.txt"));
        string descriptor = "/version" + OrinGlobal.Version + "/" + platform + "/" + ResourcePublisher.UpdateFileName;
        string descriptorFile = Path.Combine(serverRoot, "version" + OrinGlobal.Version, platform, ResourcePublisher.UpdateFileName);
        StaticResourceServer? started = null;
        var server = new StaticResourceServer(serverRoot, IPAddress.Loopback, 0, line =>
        {
            lock (requestLog) requestLog.WriteLine(line);
        }, app =>
        {
            leaderboard.Map(app, Leaderboard.UrlPath);
            app.MapGet(descriptor, () => Results.Text(WithLeaderboard(File.ReadAllText(descriptorFile), started!.BaseUrl + Leaderboard.UrlPath), "application/json"));
        });
        started = server;
        await server.StartAsync().ConfigureAwait(false);
        return new EmbeddedResourceServer(server, requestLog);
    }

    // Builds and publishes one version when its sources changed since it was last published.
    private static void Publish(string gameDir, string sourceDir, string build, string serverRoot, string platform, string stamp,
        bool packaged, TextWriter status, string what, Action? stage = null)
    {
        string stampPath = Path.Combine(build, StampFile);
        bool current = File.Exists(stampPath) && File.ReadAllText(stampPath).Trim() == stamp
            && File.Exists(Path.Combine(serverRoot, "version" + OrinGlobal.Version, platform, OrinGlobal.VersionFileName));
        if (current) return;
        Directory.CreateDirectory(build);
        status.WriteLine("orin: the game's sources changed; building and publishing its resources" + what + " into " + build);
        stage?.Invoke();
        string bundles = Path.Combine(build, "bundles");
        if (Directory.Exists(bundles)) Directory.Delete(bundles, recursive: true);
        if (Directory.Exists(serverRoot)) Directory.Delete(serverRoot, recursive: true);
        BundleBuilder.Build(sourceDir, bundles, platform, OrinGlobal.AssetBundlesSecret());
        string updateJson = Path.Combine(gameDir, ResourcePublisher.UpdateFileName);
        ResourcePublisher.Publish(new PublishOptions
        {
            SourceDir = bundles,
            OutDir = serverRoot,
            Version = OrinGlobal.Version,
            Platform = platform,
            UpdateJson = File.Exists(updateJson) ? File.ReadAllText(updateJson) : null,
            PackagedDir = packaged ? Path.Combine(Application.streamingAssetsPath, platform) : null,
        });
        AtomicFile.WriteText(stampPath, stamp + "\n", byteOrderMark: false);
    }

    // A later version's sources: the game folder without what is built from it, the version's files over it.
    private static void Stage(string gameDir, string overlay, string target)
    {
        if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        foreach (string file in SourceFiles(gameDir))
            CopyInto(file, Path.Combine(target, Path.GetRelativePath(gameDir, file)));
        foreach (string file in Directory.EnumerateFiles(overlay, "*", SearchOption.AllDirectories))
            CopyInto(file, Path.Combine(target, Path.GetRelativePath(overlay, file)));
    }

    private static void CopyInto(string from, string to)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
        File.Copy(from, to, overwrite: true);
    }

    /// <summary>The descriptor with the leaderboard's address added, unless it names one already.</summary>
    public static string WithLeaderboard(string descriptor, string url)
    {
        JsonObject root = JsonNode.Parse(descriptor) as JsonObject ?? [];
        if (!root.ContainsKey("leaderboard")) root["leaderboard"] = url;
        return root.ToJsonString();
    }

    public async ValueTask DisposeAsync()
    {
        await server.DisposeAsync().ConfigureAwait(false);
        lock (requestLog) requestLog.Dispose();
    }

    // The game's files that bundles are made from: all but the build folder and the packaged copy.
    private static IEnumerable<string> SourceFiles(string gameDir)
    {
        string packaged = Path.GetFullPath(Application.streamingAssetsPath);
        string build = Path.GetFullPath(Path.Combine(gameDir, BuildFolder));
        foreach (string file in Directory.EnumerateFiles(gameDir, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string full = Path.GetFullPath(file);
            if (full.StartsWith(packaged + Path.DirectorySeparatorChar, StringComparison.Ordinal) || full.StartsWith(build + Path.DirectorySeparatorChar, StringComparison.Ordinal))
                continue;
            yield return full;
        }
    }

    // Names, sizes and times of everything the bundles and the packaged copy are made from.
    private static string SourcesStamp(string gameDir)
    {
        var text = new StringBuilder();
        foreach (string full in SourceFiles(gameDir))
        {
            var info = new FileInfo(full);
            text.Append(Path.GetRelativePath(gameDir, full)).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }
}
