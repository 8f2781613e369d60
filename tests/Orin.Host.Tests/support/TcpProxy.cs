using System.Net;
using System.Net.Sockets;

namespace Orin.Host.Tests;

/// <summary>A loopback TCP proxy in front of a server: it can slow the answers down (a pause after each
/// piece) and cut connections once they have carried a number of answer bytes. A cut applies to the
/// connections opened after <see cref="CutNext"/> until the next call, which disarms them even while
/// the client keeps them open for later requests.</summary>
public sealed class TcpProxy : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int target;
    private readonly CancellationTokenSource stop = new();
    private int cutsLeft;
    private int generation;
    private Task? holdCut;

    public TcpProxy(int targetPort)
    {
        target = targetPort;
        listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";

    /// <summary>Pause after each piece of an answer (pieces of <see cref="ChunkSize"/> bytes).</summary>
    public TimeSpan ChunkDelay { get; set; }

    public int ChunkSize { get; set; } = 16 * 1024;

    /// <summary>The next <paramref name="connections"/> connections are cut after carrying <paramref name="bytes"/>
    /// answer bytes; with <paramref name="hold"/>, a connection at its limit waits for it before the cut.</summary>
    public void CutNext(int connections, long bytes, Task? hold = null)
    {
        CutAfter = bytes;
        holdCut = hold;
        Interlocked.Increment(ref generation);
        Interlocked.Exchange(ref cutsLeft, connections);
    }

    public long CutAfter { get; private set; }

    public int Cuts { get; private set; }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        using (var upstream = new TcpClient())
        {
            try
            {
                await upstream.ConnectAsync(IPAddress.Loopback, target, stop.Token);
                int armed = Volatile.Read(ref generation);
                bool cut = Interlocked.Decrement(ref cutsLeft) >= 0;
                NetworkStream down = client.GetStream(), up = upstream.GetStream();
                Task requests = down.CopyToAsync(up, stop.Token);
                Task<bool> answers = PumpAnswersAsync(up, down, cut ? CutAfter : long.MaxValue, cut ? holdCut : null, armed);
                await Task.WhenAny(requests, answers);
                if (answers.IsCompletedSuccessfully && answers.Result) Cuts++;
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
            }
            client.Client.LingerState = new LingerOption(true, 0);
        }
    }

    /// <summary>True when the limit cut the connection.</summary>
    private async Task<bool> PumpAnswersAsync(NetworkStream from, NetworkStream to, long limit, Task? hold, int armed)
    {
        byte[] buffer = new byte[ChunkSize];
        long sent = 0;
        while (true)
        {
            bool stillArmed = armed == Volatile.Read(ref generation);
            if (stillArmed && sent >= limit)
            {
                if (hold != null) await hold.WaitAsync(stop.Token);
                if (armed == Volatile.Read(ref generation)) return true;
                continue;
            }
            long left = stillArmed ? limit - sent : long.MaxValue;
            int n = await from.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), stop.Token);
            if (n == 0) return false;
            await to.WriteAsync(buffer.AsMemory(0, n), stop.Token);
            sent += n;
            if (ChunkDelay > TimeSpan.Zero) await Task.Delay(ChunkDelay, stop.Token);
        }
    }
}
