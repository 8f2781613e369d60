/*
 * Runs the built player as a separate process against a Kestrel server in this process and checks
 * which requests arrive and over which protocol. The test copies the sample game, builds and
 * publishes its bundles, makes a certificate, starts the server, then starts the player with the
 * server's address. It polls the player's log until the script reports that the game has started,
 * and only then examines the recorded requests. Everything it writes lies under one temporary
 * folder, removed at the end.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;
using Orin.Tools.Bundles;
using Orin.Tools.Publish;

namespace Orin.Host.Tests;

/// <summary>The player updating over HTTPS from a server that offers HTTP/2, trusted through the
/// certificate file the process is given (SSL_CERT_FILE), as a real resource server would be.</summary>
public sealed class HttpsUpdateTests
{
    [Fact]
    public async Task The_player_updates_over_https_with_http2()
    {
        string root = Directory.CreateTempSubdirectory("orin-https-").FullName;
        try
        {
            string game = Path.Combine(root, "tessel");
            // Works on a copy, so that deleting and building does not touch the sample in the
            // repository.
            TestFolders.CopyTree(Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel"), game);
            // Drops output of earlier builds from the copy, so the player cannot start from
            // bundles already lying there.
            foreach (string generated in new[] { Path.Combine(game, "build"), Path.Combine(game, "app", "Data", "StreamingAssets") })
            {
                if (Directory.Exists(generated)) Directory.Delete(generated, recursive: true);
            }
            string serverRoot = Path.Combine(root, "server");
            string built = Path.Combine(root, "built");
            // The settings are applied before the next line reads the bundle secret, so the build
            // runs with this game's settings in force.
            GameSettings.Load(game).Apply();
            BundleBuilder.Build(game, built, "Linux", OrinGlobal.AssetBundlesSecret());
            // Version and platform become part of the served path, /version1.0/Linux/, which the
            // assertions below expect.
            ResourcePublisher.Publish(new PublishOptions { SourceDir = built, OutDir = serverRoot, Version = "1.0", Platform = "Linux" });

            using X509Certificate2 certificate = SelfSigned();
            string trust = Path.Combine(root, "trust.pem");
            // Exports the certificate alone, without its private key, which is all a client needs
            // to trust the server.
            File.WriteAllText(trust, certificate.ExportCertificatePem());
            // Requests are handled on several threads, so the record needs a concurrent
            // collection.
            var protocols = new ConcurrentQueue<string>();
            WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
            builder.Logging.ClearProviders();
            // Port 0 lets the system pick a free port, so parallel runs do not collide. The real
            // address is known only after StartAsync and is read from app.Urls.
            builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, o =>
            {
                o.Protocols = HttpProtocols.Http1AndHttp2;
                o.UseHttps(certificate);
            }));
            await using WebApplication app = builder.Build();
            // Registered ahead of the static files, which end the pipeline when they find a match.
            // Placed after them, it would miss the successful requests.
            app.Use(async (context, next) =>
            {
                protocols.Enqueue(context.Request.Protocol + " " + context.Request.Path);
                await next(context);
            });
            // Bundle files such as ab_lua have no extension, and without ServeUnknownFileTypes
            // they would be answered with 404.
            app.UseStaticFiles(new StaticFileOptions { FileProvider = new PhysicalFileProvider(serverRoot), ServeUnknownFileTypes = true });
            await app.StartAsync();
            // Gives the address the form the player is to use: the IPv4 loopback address, which
            // the certificate names, and exactly one slash at the end.
            string url = app.Urls.First().Replace("[::1]", "127.0.0.1", StringComparison.Ordinal).TrimEnd('/') + "/";
            Assert.StartsWith("https://127.0.0.1:", url, StringComparison.Ordinal);

            string log = Path.Combine(root, "player.log");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--headless", "--dt", "0.0166", "--server", url,
                         "--user-data", Path.Combine(root, "user"), "--cache-dir", Path.Combine(root, "cache"), "--log", log })
                start.ArgumentList.Add(a);
            // Set for the child process only, so the trust settings of the machine and of the test
            // process stay as they are.
            start.Environment["SSL_CERT_FILE"] = trust;
            using Process player = Process.Start(start)!;
            // Both redirected streams have to be drained, or the player could block once a pipe's
            // buffer is full.
            player.BeginOutputReadLine();
            player.BeginErrorReadLine();
            var clock = Stopwatch.StartNew();
            try
            {
                // Looks every 50 ms for the line the script writes at start. The wait fails after
                // 60 seconds, or sooner if the player exits, and shows the log so far.
                while (!(File.Exists(log) && Read(log).Contains("LUA: StartGame", StringComparison.Ordinal)))
                {
                    Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60) && !player.HasExited, "the player did not boot over https:\n" + (File.Exists(log) ? Read(log) : ""));
                    await Task.Delay(50);
                }
            }
            finally
            {
                // The player keeps running after it has booted, so it is stopped here whether or
                // not the wait succeeded. Waiting for its exit releases its files before the
                // folder is deleted.
                if (!player.HasExited) player.Kill(entireProcessTree: true);
                player.WaitForExit(10_000);
            }
            string[] seen = [.. protocols];
            Assert.Contains("HTTP/2 /version1.0/Linux/update.json", seen);
            Assert.Contains("HTTP/2 /version1.0/Linux/version.txt", seen);
            // The server also accepts HTTP/1.1, so this shows that the player chose HTTP/2 for
            // every request and not just for the ones named here.
            Assert.All(seen, s => Assert.StartsWith("HTTP/2 ", s, StringComparison.Ordinal));
            Assert.Contains("HTTP/2 /version1.0/Linux/ab_lua", seen);
        }
        finally
        {
            try
            {
                // A file still in use may make the deletion fail. That leaves a temporary folder
                // behind but must not fail the test or hide its real error.
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Makes a certificate that is its own authority: it may sign certificates and also serve TLS,
    /// so the one PEM file works as the trust root for the server presenting it. It is valid from a
    /// day before now to a day after.
    /// </summary>
    private static X509Certificate2 SelfSigned()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=orin-test-resource-server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The player connects by IP address, and host name checks compare that with an IP entry
        // among the alternative names, not with the common name.
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyCertSign, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using X509Certificate2 made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1));
        // Kestrel needs the key in a form it can use for TLS; a PKCS#12 round trip gives that.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pfx), null);
    }

    private static string Read(string path)
    {
        // The player still has the log open for writing, so the reader must allow shared writing
        // or the open could fail.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }
}
