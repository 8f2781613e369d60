/*
 * Runs an in-process Kestrel server whose single catch-all delegate records each request and then
 * hands it to the handler registered for its path, or answers 404. The constructor returns only
 * once the server is listening, so BaseUrl can be used at once. Handlers and records are kept in
 * concurrent collections, because requests run on server threads while the test adds handlers and
 * reads Requests.
 */
using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Orin.Host.Tests;

/// <summary>A real HTTP server on a free loopback port for the tests. Every request is recorded (method,
/// path and query, content type, body); answers come from the handler given for a path.</summary>
public sealed class LoopbackHttpServer : IAsyncDisposable, IDisposable
{
    public sealed record Received(string Method, string Path, string Query, string? ContentType, byte[] Body);

    private readonly WebApplication app;
    private readonly ConcurrentDictionary<string, Func<HttpContext, Task>> handlers = new();
    private readonly ConcurrentQueue<Received> received = new();

    public LoopbackHttpServer()
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
        builder.WebHost.UseKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        app = builder.Build();
        app.Run(async context =>
        {
            // Buffering makes the body readable twice: once for the record here, and again by the
            // handler after the rewind below.
            context.Request.EnableBuffering();
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body);
            context.Request.Body.Position = 0;
            // Recorded before the handler is looked up, so requests that end in 404 or in a
            // failing handler are listed too.
            received.Enqueue(new Received(context.Request.Method, context.Request.Path.Value ?? "", context.Request.QueryString.Value ?? "",
                context.Request.ContentType, body.ToArray()));
            if (handlers.TryGetValue(context.Request.Path.Value ?? "", out var handler))
            {
                await handler(context);
            }
            else
            {
                context.Response.StatusCode = 404;
            }
        });
        app.StartAsync().GetAwaiter().GetResult();
        // The chosen port is known only after the start, so this has to follow it.
        BaseUrl = app.Urls.First().TrimEnd('/');
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public IReadOnlyList<Received> Requests => received.ToArray();

    /// <summary>
    /// The path must match exactly, with its leading slash and without a query; a second call for
    /// the same path replaces the first handler.
    /// </summary>
    public void Handle(string path, Func<HttpContext, Task> handler) => handlers[path] = handler;

    /// <summary>Answers the path with the text (status 200 unless given).</summary>
    public void Text(string path, string text, int status = 200) => Handle(path, async c =>
    {
        c.Response.StatusCode = status;
        await c.Response.WriteAsync(text);
    });

    public void Bytes(string path, byte[] bytes) => Handle(path, async c => await c.Response.Body.WriteAsync(bytes));

    public async ValueTask DisposeAsync() => await app.DisposeAsync();

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
