/*
 * Gives network tests the far end of a connection: it listens on a loopback port and moves bytes
 * when the test asks. Accept must come before Write, ReadExactly, ReadToEnd or Reset, since these
 * go through Client, which throws until a socket is stored.
 */
using System.Net;
using System.Net.Sockets;

namespace Orin.Host.Tests.Net;

/// <summary>A raw loopback listener whose accepted socket the test reads and writes byte by byte.</summary>
public sealed class LoopbackPeer : IDisposable
{
    private readonly Socket m_listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private Socket? m_client;

    public LoopbackPeer()
    {
        // Port 0 lets the system pick a free port; the Port property reads the choice back from
        // the bound end point.
        m_listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_listener.Listen(8);
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndPoint!).Port;

    public Socket Client => m_client ?? throw new InvalidOperationException("nothing accepted yet");

    public Socket Accept()
    {
        // Accept alone would block forever if no client came; the poll turns that into a failed
        // assertion after five seconds.
        Assert.True(m_listener.Poll(TimeSpan.FromSeconds(5), SelectMode.SelectRead), "no client connected");
        m_client = m_listener.Accept();
        m_client.NoDelay = true;
        m_client.ReceiveTimeout = 10000;
        return m_client;
    }

    public void Write(params byte[] bytes) => Client.Send(bytes);

    public byte[] ReadExactly(int count)
    {
        byte[] data = new byte[count];
        int read = 0;
        while (read < count)
        {
            // TCP may hand over fewer bytes than asked, so the pieces are added up.
            int n = Client.Receive(data, read, count - read, SocketFlags.None);
            if (n == 0)
            {
                throw new EndOfStreamException($"peer closed after {read} of {count} bytes");
            }
            read += n;
        }
        return data;
    }

    /// <summary>Reads until the other side closes; returns the byte count.</summary>
    public long ReadToEnd()
    {
        byte[] chunk = new byte[65536];
        long total = 0;
        int n;
        while ((n = Client.Receive(chunk)) > 0)
        {
            total += n;
        }
        return total;
    }

    /// <summary>Closes with a reset instead of an orderly shutdown.</summary>
    public void Reset()
    {
        // Lingering for zero seconds makes Close drop unsent data and send a RST.
        Client.LingerState = new LingerOption(true, 0);
        Client.Close();
    }

    public void Dispose()
    {
        m_client?.Dispose();
        m_listener.Dispose();
    }
}
