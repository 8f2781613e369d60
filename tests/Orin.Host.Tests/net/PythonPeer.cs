using System.Diagnostics;

namespace Orin.Host.Tests.Net;

/// <summary>A game-server peer written in Python, independently of our framing code. The script
/// listens on a free loopback port and prints it as its first line; later lines are its reports.</summary>
public sealed class PythonPeer : IDisposable
{
    private readonly Process m_process;
    private readonly List<string> m_lines = [];
    private readonly Lock m_lock = new();

    public PythonPeer(string script, params string[] args)
    {
        var start = new ProcessStartInfo("python3", ["-c", script, .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        m_process = Process.Start(start)!;
        string? line = m_process.StandardOutput.ReadLine();
        if (!int.TryParse(line, out int port))
        {
            m_process.Kill();
            Assert.Fail("the peer printed no port: " + m_process.StandardError.ReadToEnd());
        }
        Port = port;
        var reader = new Thread(() =>
        {
            string? next;
            while ((next = m_process.StandardOutput.ReadLine()) is not null)
            {
                lock (m_lock)
                {
                    m_lines.Add(next);
                }
            }
        })
        { IsBackground = true };
        reader.Start();
    }

    public int Port { get; }

    /// <summary>The lines printed after the port, so far.</summary>
    public string[] Lines
    {
        get
        {
            lock (m_lock)
            {
                return [.. m_lines];
            }
        }
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill();
        }
        m_process.WaitForExit(5000);
        m_process.Dispose();
    }
}
