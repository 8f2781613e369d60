/*
 * Checks how native log text is turned into engine log lines. One test feeds
 * NativeLogRouting.Format printf-style formats with four raw argument values. The other lets a
 * worker thread hold its lines in a list and release the hold, then compares that list with what
 * reached a log sink.
 */
using System.Runtime.InteropServices;
using Orin.Engine;
using Orin.Engine.Desktop;
using Raylib_cs;

namespace Orin.Desktop.Tests;

/// <summary>The system sound library's messages are formatted as it would have printed them.</summary>
public sealed class NativeLogRoutingTests
{
    [Fact]
    public void Text_and_whole_number_values_fill_the_format_and_anything_else_leaves_it_as_it_is()
    {
        // %s reads its argument as a pointer to UTF-8 text, so both strings live in native memory
        // until the last Format call and are freed in the finally block.
        nint name = Marshal.StringToCoTaskMemUTF8("snd_func_card_inum");
        nint error = Marshal.StringToCoTaskMemUTF8("No such file or directory");
        try
        {
            Assert.Equal("function snd_func_card_inum returned error: No such file or directory",
                NativeLogRouting.Format("function %s returned error: %s", [name, error, 0, 0]));
            // %% uses up no argument, so -2, -1 and 255 go to %d, %lu and %x. Read as unsigned 64
            // bits, -1 is 2^64 - 1.
            Assert.Equal("card -2, 100% of 18446744073709551615, ff", NativeLogRouting.Format("card %d, 100%% of %lu, %x", [-2, -1, 255, 0]));
            Assert.Equal("(null)", NativeLogRouting.Format("%s", [0, 0, 0, 0]));
            // Floating values travel elsewhere, and a fifth value is not there to read.
            Assert.Equal("rate %f", NativeLogRouting.Format("rate %f", [1, 0, 0, 0]));
            Assert.Equal("%d %d %d %d %d", NativeLogRouting.Format("%d %d %d %d %d", [1, 2, 3, 4]));
        }
        finally
        {
            Marshal.FreeCoTaskMem(name);
            Marshal.FreeCoTaskMem(error);
        }
    }

    [Fact]
    public void A_holding_thread_keeps_its_lines_in_order_while_other_threads_log_at_once()
    {
        var sink = new Lines();
        Log.AddSink(sink);
        var held = new List<(TraceLogLevel Level, string Message)>();
        var worker = new Thread(() =>
        {
            // While the hold lasts, this thread's lines go to the list and not to the sinks.
            // Passing null ends it, so the third line is logged at once.
            NativeLogRouting.HoldOnThisThread(held);
            NativeLogRouting.Write(TraceLogLevel.Info, "sound system: first");
            NativeLogRouting.Write(TraceLogLevel.Warning, "window: AUDIO: second");
            NativeLogRouting.HoldOnThisThread(null);
            NativeLogRouting.Write(TraceLogLevel.Error, "after the hold");
        });
        worker.Start();
        // Join makes the list complete before it is read, and puts the worker's last line ahead of
        // the main thread's in the sink.
        worker.Join();
        NativeLogRouting.Write(TraceLogLevel.Info, "main thread");
        Log.RemoveSink(sink);

        Assert.Equal([(TraceLogLevel.Info, "sound system: first"), (TraceLogLevel.Warning, "window: AUDIO: second")], held);
        Assert.Equal(["Error after the hold", "Info main thread"], sink.Written);
    }

    private sealed class Lines : ILogSink
    {
        public List<string> Written { get; } = [];

        public void Write(LogLevel level, string message, string stackTrace)
        {
            // Other tests may log meanwhile: only this test's lines count.
            if (message is "sound system: first" or "window: AUDIO: second" or "after the hold" or "main thread")
            {
                lock (Written)
                    Written.Add(level + " " + message);
            }
        }
    }
}
