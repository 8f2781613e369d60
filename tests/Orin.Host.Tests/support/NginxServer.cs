/*
 * Starts the installed nginx with a generated configuration and keeps its configuration, logs and
 * temporary files in a scratch prefix folder. The constructor returns once the port accepts
 * connections. Stop and Start can be used in turn to play a server that goes away and comes back:
 * port, prefix and access log stay the same across them. Requests reads what was asked for out of
 * that log, and Dispose stops the process before deleting the prefix.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Orin.Host.Tests;

/// <summary>The distribution's nginx serving a folder on a free loopback port, as one foreground
/// process of the test's user (no master/worker split, nothing outside its temporary prefix).</summary>
public sealed partial class NginxServer : IDisposable
{
    private readonly string prefix;
    private readonly string root;
    private Process? process;

    public NginxServer(string root)
    {
        this.root = Path.GetFullPath(root);
        prefix = Directory.CreateTempSubdirectory("orin-nginx-").FullName;
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        Start();
    }

    public int Port { get; private set; }

    public string BaseUrl => "http://127.0.0.1:" + Port + "/";

    /// <summary>Paths (query left out) of the requests logged so far, in order.</summary>
    public string[] Requests()
    {
        string log = Path.Combine(prefix, "access.log");
        if (!File.Exists(log)) return [];
        // nginx still has the log open for writing, so the file must be opened with write sharing.
        using var stream = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        // Lines that do not match are dropped, so just GET requests are returned: "GET
        // /a/b.bin?v=1 HTTP/1.1" gives "/a/b.bin".
        return [.. reader.ReadToEnd().Split('\n').Select(l => RequestLine().Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value)];
    }

    public void Start()
    {
        // Does nothing while the process runs; goes on when there is none yet, after Stop, or when
        // nginx has exited by itself.
        if (process is { HasExited: false }) return;
        // The port is picked once and kept, so a BaseUrl handed out earlier is still right after a
        // restart.
        if (Port == 0) Port = FreePort();
        string t = Path.Combine(prefix, "tmp");
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            daemon off;
            master_process off;
            worker_processes 1;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log;
            events { worker_connections 256; }
            http {
                access_log {{prefix}}/access.log;
                client_body_temp_path {{t}}; proxy_temp_path {{t}}; fastcgi_temp_path {{t}}; uwsgi_temp_path {{t}}; scgi_temp_path {{t}};
                types { } default_type application/octet-stream;
                sendfile on; keepalive_timeout 30;
                server { listen 127.0.0.1:{{Port}}; root {{root}}; location / { } }
            }
            """);
        var start = new ProcessStartInfo("nginx") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // The error log is also given on the command line, so that messages nginx writes before it
        // has read the configuration land in the prefix too.
        foreach (string a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") })
            start.ArgumentList.Add(a);
        process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start");
        var clock = Stopwatch.StartNew();
        // A started process is not yet a listening one, so the port is tried every 20 ms until it
        // accepts, nginx exits, or 10 seconds pass.
        while (!Accepts())
        {
            if (process.HasExited || clock.Elapsed > TimeSpan.FromSeconds(10))
                throw new InvalidOperationException("nginx is not serving: " + process.StandardError.ReadToEnd() + ReadError());
            Thread.Sleep(20);
        }
    }

    public void Stop()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            // Killing is asynchronous; waiting for the exit frees the port for the next Start and
            // the files for the deletion in Dispose.
            process.WaitForExit(10_000);
        }
        process?.Dispose();
        // With the field cleared, a second Stop has no effect and Start launches a new process.
        process = null;
    }

    public void Dispose()
    {
        Stop();
        try
        {
            Directory.Delete(prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string ReadError()
    {
        string path = Path.Combine(prefix, "error.log");
        return File.Exists(path) ? File.ReadAllText(path) : "";
    }

    /// <summary>
    /// A refused connection means not listening yet, so it counts as an answer and not as an error.
    /// </summary>
    private bool Accepts()
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, Port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Binds to port 0, reads the number the system assigned, and releases it for the caller to
    /// use.
    /// </summary>
    internal static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// The group starts after "GET " and ends at the first space, question mark or quote, which
    /// leaves out the query and the protocol version.
    /// </summary>
    [GeneratedRegex("\"GET ([^ ?\"]+)")]
    private static partial Regex RequestLine();
}
