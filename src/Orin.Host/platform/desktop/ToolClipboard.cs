/*
 * Picks a clipboard program once, at construction, and runs it anew for each read or write.
 * GetText and SetText both go through Start, pass the text over a redirected standard stream, and
 * end in Finish, which bounds the wait and turns a bad exit code into an exception. Nothing is
 * kept between calls except the chosen commands.
 */
using System.Diagnostics;

namespace Orin.Host;

/// <summary>The clipboard through the desktop's command-line tools (Wayland's wl-copy/wl-paste, or
/// xclip or xsel under X), each run with an argument list and no shell.</summary>
public sealed class ToolClipboard : IClipboard
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(3);

    private readonly (string Path, string[] Args)? m_get;
    private readonly (string Path, string[] Args)? m_set;

    public ToolClipboard()
    {
        // Both Wayland tools must be found; with one missing, the X tools are still tried if
        // DISPLAY is set too.
        if (Environment.GetEnvironmentVariable("WAYLAND_DISPLAY") is { Length: > 0 }
            && ExecutableSearch.Find("wl-paste") is string paste && ExecutableSearch.Find("wl-copy") is string copy)
        {
            m_get = (paste, ["--no-newline"]);
            m_set = (copy, []);
        }
        else if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 })
        {
            if (ExecutableSearch.Find("xclip") is string xclip)
            {
                m_get = (xclip, ["-selection", "clipboard", "-o"]);
                m_set = (xclip, ["-selection", "clipboard", "-i"]);
            }
            else if (ExecutableSearch.Find("xsel") is string xsel)
            {
                m_get = (xsel, ["--clipboard", "--output"]);
                m_set = (xsel, ["--clipboard", "--input"]);
            }
        }
    }

    /// <summary>
    /// The constructor sets m_get and m_set together, so testing one covers both.
    /// </summary>
    public bool Available => m_get != null;

    public string Unavailable => "unsupported: no clipboard tool (wl-clipboard, xclip or xsel) for this display";

    public string GetText()
    {
        var (path, args) = m_get ?? throw new InvalidOperationException(Unavailable);
        using Process p = Start(path, args, input: false, output: true);
        // Reading starts before the wait: a tool with more output than the pipe holds would
        // otherwise block on writing and never exit.
        Task<string> text = p.StandardOutput.ReadToEndAsync();
        Finish(p, path);
        return text.Result;
    }

    public void SetText(string text)
    {
        var (path, args) = m_set ?? throw new InvalidOperationException(Unavailable);
        using Process p = Start(path, args, input: true, output: false);
        p.StandardInput.Write(text);
        // Closing the stream signals the end of the text; without it the tool would go on reading
        // until the time limit.
        p.StandardInput.Close();
        Finish(p, path);
    }

    private static Process Start(string path, string[] args, bool input, bool output)
    {
        var info = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardInput = input, RedirectStandardOutput = output };
        foreach (string a in args) info.ArgumentList.Add(a);
        return Process.Start(info) ?? throw new InvalidOperationException($"{path} did not start");
    }

    private static void Finish(Process p, string path)
    {
        if (!p.WaitForExit(Limit))
        {
            // Disposing a Process does not end the program, so a stuck tool has to be killed here.
            p.Kill();
            throw new TimeoutException($"{path} did not finish within {Limit.TotalSeconds} s");
        }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{path} failed with exit code {p.ExitCode}");
    }
}
