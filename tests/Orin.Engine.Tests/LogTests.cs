/*
 * Covers the two ways a message leaves Log. Sinks have it by the time the logging call returns,
 * whatever the thread, while MessageLogged handlers run on the main thread, so messages from other
 * threads wait for the next Step. Recorder shows the sink side, and the handlers added in each
 * test show the other.
 */
namespace Orin.Engine.Tests;

public sealed class LogTests : EngineTest
{
    [Fact]
    public void The_text_sink_writes_level_tab_text_and_indents_further_lines()
    {
        var writer = new StringWriter();
        Log.AddSink(new TextLogSink(writer));
        Log.Info("hello");
        Log.Write(LogLevel.Exception, "bad\nsecond line", "at A()\nat B()\n");
        Log.Assert(true, "not written");
        Log.Assert(false, "asserted");
        Log.Warning("w");
        Log.Error("e");
        // A message's first line follows its level and a tab. Further message lines and the stack
        // lines start with a tab alone, and the line break ending the stack adds no empty line.
        // The assertion that held is absent.
        Assert.Equal(
            "Info\thello\nException\tbad\n\tsecond line\n\tat A()\n\tat B()\nAssert\tasserted\nWarning\tw\nError\te\n",
            writer.ToString());
    }

    [Fact]
    public void Messages_from_other_threads_reach_sinks_at_once_and_handlers_at_the_next_frame()
    {
        var raised = new List<(string Message, LogLevel Level, int Thread)>();
        Log.MessageLogged += (m, _, l) => raised.Add((m, l, Environment.CurrentManagedThreadId));
        var worker = new Thread(() => Log.Warning("from worker"));
        worker.Start();
        worker.Join();

        Assert.Contains(Recorder.Entries, e => e.Message == "from worker");
        Assert.Empty(raised);
        Log.Info("on main");
        Assert.Equal([("on main", LogLevel.Info)], raised.Select(r => (r.Message, r.Level)));

        // The worker logged first but is raised last, because its message was queued until this
        // frame.
        Step();
        Assert.Equal([("on main", LogLevel.Info), ("from worker", LogLevel.Warning)], raised.Select(r => (r.Message, r.Level)));
        Assert.All(raised, r => Assert.Equal(Environment.CurrentManagedThreadId, r.Thread));
    }

    [Fact]
    public void A_handler_that_logs_does_not_feed_itself()
    {
        int calls = 0;
        // The nested Info reaches the sinks but is not raised to handlers, so calls stays at 1
        // instead of recursing. The second handler's exception is logged the same way, and the
        // next message is raised normally.
        Log.MessageLogged += (m, _, _) =>
        {
            calls++;
            Log.Info("handler saw " + m);
        };
        Log.MessageLogged += (_, _, _) => throw new InvalidOperationException("second handler broke");
        Log.Error("first");
        Assert.Equal(1, calls);
        Assert.Contains(Recorder.Entries, e => e.Message == "handler saw first");
        Assert.Contains(Recorder.Entries, e => e.Level == LogLevel.Exception && e.Message.Contains("second handler broke", StringComparison.Ordinal));
        Log.Info("next");
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Many_threads_log_without_losing_a_message()
    {
        var raised = 0;
        // A plain increment is enough because handlers run only on the main thread, during Step: 4
        // threads times 250 messages give 1000.
        Log.MessageLogged += (_, _, _) => raised++;
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 250; i++)
                Log.Info($"{t}:{i}");
        })).ToArray();
        foreach (var t in threads)
            t.Start();
        foreach (var t in threads)
            t.Join();
        Step();
        Assert.Equal(1000, Recorder.Entries.Count);
        Assert.Equal(1000, raised);
    }
}
