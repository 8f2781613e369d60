/*
 * Starts orin-tools and the repository's run launcher as child processes and judges them by exit
 * code, output, log lines and the files they leave. Tools hands its arguments to Run, which
 * collects both streams and the exit code. A test instance owns one temporary folder, and the
 * game, log, user data and state all go under it, so a single recursive delete cleans up.
 */
using System.Diagnostics;

namespace Orin.Host.Tests;

/// <summary>orin-tools new makes a game folder that the player boots at once.</summary>
public sealed class NewGameTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("orin-new-game-").FullName;

    public void Dispose()
    {
        // A folder that is still in use must not turn a passed test into a failed one, so an
        // IOException is dropped; other exceptions still surface.
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Out, string Err) Run(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Both reads start before the wait: a child that fills the buffer of an unread pipe blocks
        // on its next write and would never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(300_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(file + " did not exit");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    private static (int Code, string Out, string Err) Tools(params string[] args) =>
        Run("dotnet", [Path.Combine(AppContext.BaseDirectory, "orin-tools.dll"), .. args]);

    [Fact]
    public void A_new_game_boots_through_run_headless_without_an_error()
    {
        string game = Path.Combine(m_root, "hello-world");
        var (code, output, err) = Tools("new", game);
        Assert.True(code == 0, err);
        Assert.Contains($"./run {game} --headless --frames 30", output);
        Assert.True(File.Exists(Path.Combine(game, "game.json")));

        string log = Path.Combine(m_root, "log.txt");
        var run = Run(Path.Combine(PlayerCommandLineTests.RepoRoot(), "run"), game, "--headless", "--frames", "30",
            "--log", log, "--user-data", Path.Combine(m_root, "user"), "--state-dir", Path.Combine(m_root, "state"));
        Assert.True(run.Code == 0, run.Err);
        string[] lines = File.ReadAllLines(log);
        Assert.Contains("Info\tLUA: Helloworld started on Lua 5.1", lines);
        Assert.Contains(lines, l => l.StartsWith("Info\tLUA: ReleaseGame after ", StringComparison.Ordinal));
        // A log line starts with its level and a tab, so the prefix is enough. Even a warning
        // fails a fresh game.
        Assert.DoesNotContain(lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.StartsWith("Exception", StringComparison.Ordinal) || l.StartsWith("Warning", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(m_root, "state", "reports")));
    }

    [Fact]
    public void A_folder_that_is_not_empty_is_left_alone()
    {
        File.WriteAllText(Path.Combine(m_root, "mine.txt"), "keep");
        var (code, _, err) = Tools("new", m_root);
        Assert.Equal(1, code);
        Assert.Equal($"orin-tools: {m_root} is not empty; new makes a game in a new or empty folder", err.Trim());
        // The count shows that nothing was added beside mine.txt.
        Assert.Single(Directory.GetFileSystemEntries(m_root));
        // A missing folder argument exits with 2, while a refused folder exits with 1.
        Assert.Equal(2, Tools("new").Code);
    }
}
