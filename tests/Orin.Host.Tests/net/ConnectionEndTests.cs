using System.Net;
using System.Net.Sockets;

namespace Orin.Host.Tests.Net;

/// <summary>Every connection a script starts ends in exactly one last event (ConnectFail, ConnectionLost
/// or, after "Disconnect", SocketClosed), and its callback is released then, however many are started
/// and whatever the peer does meanwhile.</summary>
public sealed class ConnectionEndTests
{
    private const string Globals = BootFixture.RecordingGlobals + @"
        ends, others, seen = {}, {}, {}
        function OnNet(kind, id, proto, msg)
            seen[id] = (seen[id] or '') .. kind .. ' '
            if kind == 5 or kind == 6 or kind == 9 then
                ends[#ends + 1] = id
            else
                others[#others + 1] = kind
            end
        end
        function RegistryFunctions()
            local n = 0
            for k, v in pairs(debug.getregistry()) do
                if type(k) == 'number' and type(v) == 'function' then n = n + 1 end
            end
            return n
        end";

    private static void FramesUntil(BootFixture f, Func<bool> done, string what, int frames = 2000)
    {
        for (int i = 0; i < frames && !done(); i++)
        {
            Thread.Sleep(5);
            f.Step();
        }
        Assert.True(done(), "no " + what);
    }

    [Fact]
    public void Ten_thousand_connects_to_a_closed_port_each_end_in_one_ConnectFail_and_release_their_callback()
    {
        // Bound and not listening: a connect to it is refused, and no other test can take the port.
        using var closed = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        closed.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        int port = ((IPEndPoint)closed.LocalEndPoint!).Port;
        using var f = new BootFixture("return function() return true end", Globals);
        f.Boot();
        try
        {
            int before = int.Parse(f.Eval("'' .. RegistryFunctions()")!);
            for (int frame = 0; frame < 4; frame++)
            {
                // A fresh closure each time: every connect holds a callback of its own.
                f.Eval($"0, (function() for i = 1, 2500 do NetworkEventMgr.StartConnect('127.0.0.1', {port}, function(...) OnNet(...) end) end end)()");
                f.Step();
            }
            FramesUntil(f, () => f.Eval("'' .. #ends") == "10000", "ConnectFail for every connect");
            f.Step(3);
            Assert.Equal("10000", f.Eval("'' .. #ends"));
            Assert.Equal("0", f.Eval("'' .. #others"));
            Assert.Equal("10000", f.Eval("(function() local n = 0 for id = 1, 10000 do if seen[id] == '5 ' then n = n + 1 end end return '' .. n end)()"));
            Assert.Equal(before, int.Parse(f.Eval("'' .. RegistryFunctions()")!));
            Assert.DoesNotContain(f.Log.Lines, l => l.Text.Contains("readiness wait failed"));
            // Past the bound a connect is refused at once; the refusals of one burst share one line.
            string[] refusals = [.. f.Log.Lines.Where(l => l.Text.Contains("connects pending")).Select(l => l.Text)];
            Assert.NotEmpty(refusals);
            Assert.True(refusals.Length <= 4, string.Join("\n", refusals));
        }
        finally
        {
            NetworkEventMgr.Stop();
        }
    }

    private const string PeerScript = """
        import socket, struct, sys, time
        mode = sys.argv[1]
        srv = socket.socket()
        srv.bind(("127.0.0.1", 0))
        srv.listen(1)
        srv.settimeout(20)
        print(srv.getsockname()[1], flush=True)
        conn, _ = srv.accept()
        conn.settimeout(20)
        data = b""
        while len(data) < 4:
            data += conn.recv(4 - len(data))
        if mode == "reset":
            conn.setsockopt(socket.SOL_SOCKET, socket.SO_LINGER, struct.pack("ii", 1, 0))
        conn.close()
        print("closed", flush=True)
        time.sleep(20)
        """;

    /// <summary>The peer closes (a close, or a reset) as soon as the script's message arrives; the
    /// script disconnects after the network thread has seen that, or in the same frame as it sends.</summary>
    [Theory]
    [InlineData("close", true)]
    [InlineData("reset", true)]
    [InlineData("close", false)]
    [InlineData("reset", false)]
    public void After_Disconnect_the_script_gets_SocketClosed_once_whatever_the_peer_does(string mode, bool peerFirst)
    {
        using var peer = new PythonPeer(PeerScript, mode);
        using var f = new BootFixture("return function() return true end", Globals);
        f.Boot();
        try
        {
            int before = int.Parse(f.Eval("'' .. RegistryFunctions()")!);
            f.Eval($"0, NetworkEventMgr.StartConnect('127.0.0.1', {peer.Port}, function(...) OnNet(...) end)");
            FramesUntil(f, () => f.Eval("seen[1]") == "4 ", "ConnectOK", 400);
            if (peerFirst)
            {
                // No frame until the Disconnect: a frame here could deliver the peer's close before it.
                f.Eval("0, NetworkEventMgr.SendMessage(1, 5, 'bye')");
                SpinWait.SpinUntil(() => peer.Lines.Contains("closed"), 10_000);
                // Long enough for the network thread to see the close and report it, not yet delivered.
                Thread.Sleep(300);
                f.Eval("0, NetworkEventMgr.Disconnect(1)");
            }
            else
            {
                f.Eval("0, NetworkEventMgr.SendMessage(1, 5, 'bye'), NetworkEventMgr.Disconnect(1)");
            }
            FramesUntil(f, () => f.Eval("#ends") == "1", "closing event", 400);
            f.Step(20);
            Assert.Equal("4 9 ", f.Eval("seen[1]"));
            Assert.Equal(before, int.Parse(f.Eval("'' .. RegistryFunctions()")!));
        }
        finally
        {
            NetworkEventMgr.Stop();
        }
    }
}
