namespace Orin.Host.Tests;

public sealed class BoundaryStressTests
{
    // A script error raised from a host function is a longjmp in native code; if it ever crossed a
    // managed frame the process would hang or crash at a later collection. So raise it many times
    // while another thread keeps the collector busy.
    [Fact]
    public void A_million_host_function_errors_under_forced_collections()
    {
        using var f = new ScriptFixture();
        using var stop = new CancellationTokenSource();
        long collections = 0;
        var collector = new Thread(() =>
        {
            var keep = new List<byte[]>();
            while (!stop.IsCancellationRequested)
            {
                for (int i = 0; i < 64; i++) keep.Add(new byte[1024 + i]);
                if (keep.Count > 4096) keep.Clear();
                // Mostly young collections, a full one now and then; the pause lets the script run
                // between them instead of waiting on back-to-back collections.
                long n = Interlocked.Increment(ref collections);
                GC.Collect(n % 16 == 0 ? 2 : 0, GCCollectionMode.Forced, blocking: true);
                Thread.Sleep(1);
            }
        })
        { IsBackground = true };
        collector.Start();
        try
        {
            f.Run(@"
                local failures = 0
                for i = 1, 1000000 do
                    local ok, err = pcall(dofile)
                    if not ok then failures = failures + 1 end
                end
                total = failures");
        }
        finally
        {
            stop.Cancel();
            collector.Join();
        }
        Assert.Equal("1000000", f.Eval("total"));
        Assert.True(Interlocked.Read(ref collections) > 0);
    }
}
