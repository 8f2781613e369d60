using System.Diagnostics;
using System.Text;
using Orin.Engine;
using Orin.Tools.Bundles;

namespace Orin.Host.Tests;

/// <summary>The bundle builder over the sample game, and the player booting from what it built.</summary>
public sealed class BundleBuildTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("orin-bundles-").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    private static string Sample => Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel");

    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = BundleCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    private string BuildSample(string name)
    {
        string outDir = Path.Combine(m_root, name);
        var (code, _, err) = Tool("build", Sample, outDir);
        Assert.True(code == 0, err);
        return outDir;
    }

    [Fact]
    public void The_same_game_builds_to_the_same_bytes_and_prints_a_summary()
    {
        string a = BuildSample("a");
        var (code, output, _) = Tool("build", Sample, Path.Combine(m_root, "b"));
        Assert.Equal(0, code);
        string[] files = [.. Directory.GetFiles(a).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        Assert.Equal(["Linux", "ab_data", "ab_lua"], files);
        foreach (string f in files)
            Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(m_root, "b", f)));
        Assert.Contains("[3/3] Linux", output);
        Assert.Matches(@"ab_lua\s+6\s+\d+  encrypted", output);

        var (listCode, list, _) = Tool("list", Path.Combine(a, "ab_lua"), "--game", Sample);
        Assert.Equal(0, listCode);
        Assert.Contains("bundle ab_lua (encrypted)", list);
        Assert.Matches(@"Assets/Lua/Types/Vector\.txt\s+Text\s+\d+\s+\d+", list);
        Assert.Contains("6 assets", list);
    }

    [Fact]
    public void The_script_bundle_hides_its_text_and_decrypts_with_openssl()
    {
        string outDir = BuildSample("out");
        byte[] onDisk = File.ReadAllBytes(Path.Combine(outDir, "ab_lua"));
        string vector = File.ReadAllText(Path.Combine(Sample, "Lua", "Types", "Vector.lua"));
        Assert.DoesNotContain("_Vector3Ctor_", Encoding.Latin1.GetString(onDisk));

        string key = Convert.ToHexString(Encoding.UTF8.GetBytes("7391284651029637"));
        var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "enc", "-d", "-aes-128-ecb", "-K", key, "-in", Path.Combine(outDir, "ab_lua") })
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        var plain = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(plain);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        byte[] sealedBundle = plain.ToArray();
        Assert.Equal("ORINSEAL", Encoding.ASCII.GetString(sealedBundle, 0, 8));
        byte[] bundle = sealedBundle[40..];
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(bundle), sealedBundle[8..40]);
        AssetBundleEntry entry = AssetBundleFormat.ReadTableOfContents(bundle, out long payload).Single(e => e.Name == "Assets/Lua/Types/Vector.txt");
        Assert.Equal(vector, Encoding.UTF8.GetString(bundle, (int)(payload + entry.Offset), (int)entry.Length));

        var (code, _, err) = Tool("list", Path.Combine(outDir, "ab_lua"), "--game", WrongKeyGame());
        Assert.Equal(1, code);
        Assert.Equal("orin-tools: bundle ab_lua: wrong key or damaged file", err.Trim());
    }

    private string WrongKeyGame()
    {
        string game = Path.Combine(m_root, "wrong");
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "game.json"), """{ "assetBundleSecret": [1111, 2222, 3333, 4444] }""");
        return game;
    }

    [Fact]
    public void The_sample_boots_from_its_bundles_with_the_same_lines_as_from_loose_files()
    {
        string game = Path.Combine(m_root, "game");
        TestFolders.CopyTree(Sample, game);
        var (code, _, err) = Tool("build", game);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(game, "app", "AssetBundles", "Linux", "ab_lua")));
        // Without loose scripts, they can only come from the bundle.
        Directory.Delete(Path.Combine(game, "Lua"), recursive: true);
        string[] local = Run(Sample, "local", 130);
        // Booting from bundles takes three frames more: the manifest bundle, its asset, the script bundle.
        string[] simulated = Run(game, "simulate", 133);
        Assert.Contains(simulated, l => l.StartsWith("Info\t资源模式=LocalSimulate  实时资源=False   ab目录=", StringComparison.Ordinal));
        Assert.Contains("Info\tLUA: tick 60, 1.0 s of game time", local);
        Assert.Equal(Comparable(local), Comparable(simulated));
    }

    /// <summary>The log without the lines that name the run itself (time stamps, the mode and folder).</summary>
    private static string[] Comparable(string[] log) =>
        [.. log.Where(l => !l.StartsWith("Info\tanalytics:", StringComparison.Ordinal) && !l.StartsWith("Info\t资源模式=", StringComparison.Ordinal)
        && !l.StartsWith("Info\t沙盒路径：", StringComparison.Ordinal) && !l.StartsWith("Info\t创建目录成功 ", StringComparison.Ordinal))];

    private string[] Run(string game, string mode, int frames)
    {
        string log = Path.Combine(m_root, mode + ".log");
        var (code, _, err) = PlayerCommandLineTests.Player(game, "--headless", "--frames", frames.ToString(), "--dt", "0.0166",
            "--mode", mode, "--log", log, "--user-data", Path.Combine(m_root, mode + ".user"));
        Assert.True(code == 0, err);
        return File.ReadAllLines(log);
    }
}
