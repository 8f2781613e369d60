namespace Orin.Engine;

/// <summary>Writes one line per message: the level name, a tab, the text. Further lines of the
/// text and every line of the stack trace follow, each indented by one tab, so a line that does
/// not begin with a tab always starts a new message.</summary>
public sealed class TextLogSink : ILogSink
{
    private readonly TextWriter writer;
    private readonly bool flushEachMessage;

    public TextLogSink(TextWriter writer, bool flushEachMessage = true)
    {
        ArgumentNullException.ThrowIfNull(writer);
        this.writer = writer;
        this.flushEachMessage = flushEachMessage;
    }

    public void Write(LogLevel level, string message, string stackTrace)
    {
        bool first = true;
        foreach (string line in SplitLines(message))
        {
            if (first)
            {
                writer.Write(level.ToString());
                writer.Write('\t');
                first = false;
            }
            else
            {
                writer.Write('\t');
            }
            writer.Write(line);
            writer.Write('\n');
        }
        if (!string.IsNullOrEmpty(stackTrace))
        {
            foreach (string line in SplitLines(stackTrace.TrimEnd('\r', '\n')))
            {
                writer.Write('\t');
                writer.Write(line);
                writer.Write('\n');
            }
        }
        if (flushEachMessage)
            writer.Flush();
    }

    private static string[] SplitLines(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
}
