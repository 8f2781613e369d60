using System.Net;
using System.Net.Sockets;

namespace Orin.Host.Tests.Net;

/// <summary>A loopback listener that never accepts and whose accept queue is full, so a further
/// connect stays pending: its handshake is dropped on this machine, nothing leaves it.</summary>
public sealed class FullBacklogListener : IDisposable
{
    private readonly Socket m_listener = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly List<Socket> m_fillers = [];

    public FullBacklogListener()
    {
        m_listener.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        m_listener.Listen(0);
        for (int i = 0; i < 8; i++)
        {
            var filler = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { Blocking = false };
            m_fillers.Add(filler);
            try
            {
                filler.Connect(IPAddress.Loopback, Port);
            }
            catch (SocketException e) when (e.SocketErrorCode is SocketError.WouldBlock or SocketError.InProgress)
            {
            }
            if (!filler.Poll(TimeSpan.FromMilliseconds(300), SelectMode.SelectWrite))
            {
                return;
            }
        }
        throw new InvalidOperationException("the accept queue never filled");
    }

    public int Port => ((IPEndPoint)m_listener.LocalEndPoint!).Port;

    public void Dispose()
    {
        foreach (Socket filler in m_fillers)
        {
            filler.Dispose();
        }
        m_listener.Dispose();
    }
}
