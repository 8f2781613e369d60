using System.Diagnostics;

namespace Orin.Host.Tests;

/// <summary>The player executable over a copy of the sample game in a folder of its own.</summary>
public sealed class PlayerRun : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("orin-player-run-").FullName;

    public string Game => Path.Combine(Root, "game");
    public string LogFile => Path.Combine(Root, "log.txt");
    public string UserData => Path.Combine(Root, "user");
    public string StateDir => Path.Combine(Root, "state");

    /// <summary>Copies the sample game into <see cref="Game"/>.</summary>
    public PlayerRun WithSample()
    {
        TestFolders.CopyTree(Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel"), Game);
        return this;
    }

    public void Write(string relativePath, string text)
    {
        string path = Path.Combine(Game, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public void Append(string relativePath, string text) => File.AppendAllText(Path.Combine(Game, relativePath), text);

    public string[] LogLines() => File.Exists(LogFile) ? File.ReadAllLines(LogFile) : [];

    /// <summary>Starts the player over <see cref="Game"/> headless in local mode with the log in <see cref="LogFile"/>
    /// and the per-user folders inside <see cref="Root"/>.</summary>
    public Process Start(params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Root,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orin.dll"));
        foreach (string a in (string[])[Game, "--headless", "--mode", "local", "--dt", "0.02", "--log", LogFile, "--user-data", UserData, .. extra.Contains("--cache-dir") ? [] : (string[])["--cache-dir", Path.Combine(Root, "cache")], .. extra.Contains("--state-dir") ? [] : (string[])["--state-dir", StateDir], .. extra])
            start.ArgumentList.Add(a);
        return Process.Start(start)!;
    }

    /// <summary>Runs the player to its end: exit code and standard error.</summary>
    public (int Code, string Err) Run(params string[] extra)
    {
        using Process p = Start(extra);
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit");
        }
        _ = stdout.Result;
        return (p.ExitCode, stderr.Result);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
