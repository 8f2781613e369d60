/*
 * Builds a small web application whose constructor fixes the order in which a request is tried:
 * the logging wrapper, the caller's routes, the files under the root, then a bare 404. Each step
 * passes on what it does not answer, so moving one changes who replies. Construction only
 * configures; StartAsync opens the port, after which BaseUrl can be read, and DisposeAsync ends
 * it.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Orin.Tools.Servers;

/// <summary>Serves a folder over HTTP (range requests on, every file type as bytes) and writes one
/// line per request: method, path, status, bytes sent and time taken. Routes given by the caller
/// (a game's leaderboard) answer before the files.</summary>
public sealed class StaticResourceServer : IAsyncDisposable
{
    private readonly WebApplication app;

    public StaticResourceServer(string root, IPAddress address, int port, Action<string>? log, Action<WebApplication>? routes = null)
    {
        string full = Path.GetFullPath(root);
        if (!Directory.Exists(full)) throw new DirectoryNotFoundException($"no folder {full} to serve");
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        // Drops the framework's own log output, leaving the request lines to the log callback.
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(address, port));
        app = builder.Build();
        // Registered first so that the time covers everything after it, 404s included. The size
        // comes from the Content-Length header and is "-" when the response has none.
        app.Use(async (context, next) =>
        {
            var clock = Stopwatch.StartNew();
            await next(context);
            log?.Invoke(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0} {1}{2} {3} {4} {5:0.0} ms",
                context.Request.Method, context.Request.Path, context.Request.QueryString, context.Response.StatusCode,
                context.Response.ContentLength?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-", clock.Elapsed.TotalMilliseconds));
        });
        if (routes is not null)
        {
            // Routing is placed by hand so that matched routes run here. Left to the default,
            // endpoints would run at the end of the pipeline, behind the closing 404. The empty
            // UseEndpoints callback adds nothing; it runs what routes(app) mapped.
            app.UseRouting();
            routes(app);
            app.UseEndpoints(_ => { });
        }
        // Known extensions get their usual content type and the others octet-stream; without
        // ServeUnknownFileTypes those would fall through to the 404. "no-cache" lets a client keep
        // a copy but makes it revalidate before reuse.
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(full),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            ContentTypeProvider = new FileExtensionContentTypeProvider(),
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = "no-cache",
        });
        app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    /// <summary>"http://ADDRESS:PORT" once started.</summary>
    public string BaseUrl => app.Urls.First().TrimEnd('/');

    public async Task StartAsync() => await app.StartAsync().ConfigureAwait(false);

    public async ValueTask DisposeAsync() => await app.DisposeAsync().ConfigureAwait(false);
}
