/*
 * Builds bundles from the sample game and from small made-up games, then reads them back through
 * the tool, the format reader, openssl and the player itself. Tool runs the builder inside the
 * test process and Run starts the player as a separate one. All output goes under one temporary
 * folder, which Dispose deletes. Since the builder applies game settings to static fields of this
 * process, each test starts by saving them and ends by putting them back.
 */
using System.Diagnostics;
using System.Text;
using Orin.Engine;
using Orin.Tools.Bundles;

namespace Orin.Host.Tests;

/// <summary>The bundle builder over the sample game, and the player booting from what it built.</summary>
public sealed class BundleBuildTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("orin-bundles-").FullName;

    // The tool applies each game's settings to this process, as the player does: put them back.
    private readonly (System.Reflection.FieldInfo Field, object? Value)[] m_globals =
        [.. typeof(OrinGlobal).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => !f.IsLiteral && !f.IsInitOnly).Select(f => (f, f.GetValue(null)))];

    public void Dispose()
    {
        // Constants and readonly fields were filtered out when saving, so each field listed here
        // can be written.
        foreach (var (field, value) in m_globals)
            field.SetValue(null, value);
        // The key is not among the saved OrinGlobal fields and has to be set again on its own. Its
        // four numbers written in a row are the sixteen-character key that other tests use.
        ANativeRuntime.SetAssetBundleSecret(7391, 2846, 5102, 9637);
        Directory.Delete(m_root, recursive: true);
    }

    private static string Sample => Path.Combine(PlayerCommandLineTests.RepoRoot(), "samples", "tessel");

    /// <summary>
    /// Calls the command in process with its own writers, so a test gets the exit code and both
    /// texts without starting a program.
    /// </summary>
    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        int code = BundleCommand.Run(args, o, e);
        return (code, o.ToString(), e.ToString());
    }

    /// <summary>
    /// Checks the exit code itself, so a caller that gets a folder back knows the build succeeded.
    /// </summary>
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
        string[] all = [.. Directory.GetFiles(a, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(a, f)).Order(StringComparer.Ordinal)];
        // Ordinal order puts capitals before small letters, so "Linux", the manifest bundle, comes
        // first.
        Assert.Equal(["Linux", "ab_data", "ab_lua", "pics/tessel", "sounds"], all);
        // Equal bytes mean that nothing such as a time stamp or the order of a directory listing
        // may get into a bundle.
        foreach (string f in all)
            Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(m_root, "b", f)));
        Assert.Contains("[5/5] Linux", output);
        Assert.Matches(@"pics/tessel\s+2\s+\d+\n", output);
        // The number of scripts is counted from the sample, so adding one there does not break the
        // test.
        int scripts = Directory.GetFiles(Path.Combine(Sample, "Lua"), "*.lua", SearchOption.AllDirectories).Length;
        Assert.Matches($@"ab_lua\s+{scripts}\s+\d+  encrypted", output);

        // The script bundle is encrypted, so the tool needs the game folder to find the key. The
        // picture bundle below is listed without it.
        var (listCode, list, _) = Tool("list", Path.Combine(a, "ab_lua"), "--game", Sample);
        Assert.Equal(0, listCode);
        Assert.Contains("bundle ab_lua (encrypted)", list);
        Assert.Matches(@"Assets/Lua/Types/Vector\.txt\s+Text\s+\d+\s+\d+", list);
        Assert.Contains($"{scripts} assets", list);
        var (_, art, _) = Tool("list", Path.Combine(a, "pics", "tessel"));
        Assert.Matches(@"app/Data/Resources/Art/gem\.png\s+Texture\s+0\s+\d+", art);
    }

    [Fact]
    public void The_script_bundle_hides_its_text_and_decrypts_with_openssl()
    {
        string outDir = BuildSample("out");
        byte[] onDisk = File.ReadAllBytes(Path.Combine(outDir, "ab_lua"));
        string vector = File.ReadAllText(Path.Combine(Sample, "Lua", "Types", "Vector.lua"));
        // Latin-1 turns each byte into one character, so the search covers the whole file whatever
        // its bytes are.
        Assert.DoesNotContain("_Vector3Ctor_", Encoding.Latin1.GetString(onDisk));

        // openssl takes the key as hex digits: sixteen ASCII characters become 32 digits, the 128
        // bits that AES-128 needs.
        string key = Convert.ToHexString(Encoding.UTF8.GetBytes("7391284651029637"));
        var start = new ProcessStartInfo("openssl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "enc", "-d", "-aes-128-ecb", "-K", key, "-in", Path.Combine(outDir, "ab_lua") })
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        var plain = new MemoryStream();
        // The output is copied as raw bytes and before the wait, because a full pipe would keep
        // openssl from exiting.
        p.StandardOutput.BaseStream.CopyTo(plain);
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
        byte[] sealedBundle = plain.ToArray();
        // The decrypted data starts with 8 bytes of marker and the 32 bytes of a SHA-256 hash, so
        // the bundle itself begins at byte 40. The hash covers only what follows it.
        Assert.Equal("ORINSEAL", Encoding.ASCII.GetString(sealedBundle, 0, 8));
        byte[] bundle = sealedBundle[40..];
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(bundle), sealedBundle[8..40]);
        AssetBundleEntry entry = AssetBundleFormat.ReadTableOfContents(bundle, out long payload).Single(e => e.Name == "Assets/Lua/Types/Vector.txt");
        // An entry's offset counts from the start of the payload, not of the file, so both are
        // added.
        Assert.Equal(vector, Encoding.UTF8.GetString(bundle, (int)(payload + entry.Offset), (int)entry.Length));

        // With another key the hash cannot match, and the tool must report that in one line
        // instead of listing nonsense.
        var (code, _, err) = Tool("list", Path.Combine(outDir, "ab_lua"), "--game", WrongKeyGame());
        Assert.Equal(1, code);
        Assert.Equal("orin-tools: bundle ab_lua: wrong key or damaged file", err.Trim());
    }

    /// <summary>
    /// Writes a game folder that holds just the bundle map and the given text files, creating their
    /// folders as needed.
    /// </summary>
    private string Game(string name, string map, params (string Path, string Text)[] files)
    {
        string game = Path.Combine(m_root, name);
        Directory.CreateDirectory(game);
        File.WriteAllText(Path.Combine(game, "bundles.json"), map);
        foreach (var (path, text) in files)
        {
            string file = Path.Combine(game, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllText(file, text);
        }
        return game;
    }

    /// <summary>
    /// Covers the three kinds of entry: a whole folder, a name pattern, and one bundle name shared
    /// by two variants, which are built as "big.hd" and "big.sd".
    /// </summary>
    private const string Map = """
        { "bundles": [
            { "folder": "Assets/Arts/ui", "bundle": "ui" },
            { "pattern": "Assets/Arts/*.png", "bundle": "art" },
            { "folder": "Assets/Big/hd", "bundle": "big", "variant": "hd" },
            { "folder": "Assets/Big/sd", "bundle": "big", "variant": "sd" } ] }
        """;

    [Fact]
    public void Dependencies_come_from_references_and_variants_are_listed()
    {
        string png = Convert.ToBase64String(new Texture2D(4, 4).EncodeToPNG());
        string game = Game("deps", Map,
            ("Assets/Arts/ui/Button.prefab.json", """{ "name": "Button", "components": [ { "type": "Image", "fields": { "sprite": { "bundle": "art", "asset": "Assets/Arts/tile.png" } } } ] }"""),
            ("Assets/Arts/ui/knob.sprite", """{ "texture": "knob.png" }"""),
            ("Assets/Arts/ui/knob.png", ""),
            ("Assets/Arts/tile.png", ""),
            ("Assets/Big/hd/a.txt", "hd"),
            ("Assets/Big/sd/a.txt", "sd"),
            ("Lua/Game/Main.lua", "return 1"),
            ("DataCfg/__csv/items.csv", "a\nb\nid\n1"));
        // Game can write only text, so the two pictures were created empty and get their real PNG
        // bytes here, before the build reads them.
        foreach (string p in new[] { "Assets/Arts/ui/knob.png", "Assets/Arts/tile.png" })
            File.WriteAllBytes(Path.Combine(game, p), Convert.FromBase64String(png));
        var built = BundleBuilder.Build(game, Path.Combine(m_root, "deps-out"), "Linux", "7391284651029637");
        // The map names neither ab_data nor ab_lua; they hold the DataCfg and Lua folders. The
        // manifest bundle comes last, after the bundles it describes.
        Assert.Equal(["ab_data", "ab_lua", "art", "big.hd", "big.sd", "ui", "Linux"], built.Select(b => b.Name));

        var manifestBundle = AssetBundleFormat.ReadTableOfContents(File.ReadAllBytes(Path.Combine(m_root, "deps-out", "Linux")), out long start);
        byte[] bytes = File.ReadAllBytes(Path.Combine(m_root, "deps-out", "Linux"));
        var manifest = AssetBundleManifest.FromJson(Encoding.UTF8.GetString(bytes, (int)(start + manifestBundle[0].Offset), (int)manifestBundle[0].Length));
        // The button in "ui" uses a tile from "art", which makes "art" a dependency. The knob's
        // texture lies in "ui" itself and adds none.
        Assert.Equal(["art"], manifest.GetDirectDependencies("ui"));
        Assert.Equal(["big.hd", "big.sd"], manifest.GetAllAssetBundlesWithVariant());

        // The sprite's texture, given relative to it, is written as the full asset name.
        byte[] ui = File.ReadAllBytes(Path.Combine(m_root, "deps-out", "ui"));
        AssetBundleEntry sprite = AssetBundleFormat.ReadTableOfContents(ui, out long uiStart).Single(e => e.Name == "Assets/Arts/ui/knob.sprite");
        Assert.Contains("\"Assets/Arts/ui/knob.png\"", Encoding.UTF8.GetString(ui, (int)(uiStart + sprite.Offset), (int)sprite.Length));
    }

    /// <summary>
    /// The first row names a bundle that is built but lacks the asset, the second a bundle that the
    /// map does not make. Either must stop the build and name the file that holds the reference.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundle": "art", "asset": "Assets/Arts/none.png" }""", "Assets/Arts/ui/Bad.prefab.json: bundle 'art' has no asset 'Assets/Arts/none.png'")]
    [InlineData("""{ "bundle": "nowhere", "asset": "x" }""", "Assets/Arts/ui/Bad.prefab.json: references bundle 'nowhere', which this build does not make")]
    public void A_reference_to_nothing_stops_the_build_naming_it(string reference, string message)
    {
        string game = Game("bad", Map, ("Assets/Arts/ui/Bad.prefab.json", "{ \"name\": \"Bad\", \"x\": " + reference + " }"), ("Assets/Arts/tile.png", ""));
        var (code, _, err) = Tool("build", game, Path.Combine(m_root, "bad-out"));
        Assert.Equal(1, code);
        Assert.Equal("orin-tools: " + message, err.Trim());
    }

    /// <summary>
    /// Each row breaks one rule of the map, and the message must give the index of the entry at
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": [ { "folder": "A", "bundle": "../up" } ] }""", "bundles.json: bundles[0]: bundle name '../up' must be names joined by '/', without '..', '\\' or a leading '/'")]
    [InlineData("""{ "bundles": [ { "folder": "A", "bundle": "x", "variant": "high" } ] }""", "bundles.json: bundles[0]: a variant is two letters or digits, such as \"hd\", got 'high'")]
    [InlineData("""{ "bundles": [ { "folder": "../A", "bundle": "x" } ] }""", "bundles.json: bundles[0]: paths stay inside the game folder")]
    [InlineData("""{ "bundles": [ { "bundle": "x" } ] }""", "bundles.json: bundles[0]: give either \"folder\" or \"pattern\"")]
    public void A_bad_map_is_refused_with_one_line(string map, string message)
    {
        var (code, _, err) = Tool("build", Game("map", map), Path.Combine(m_root, "map-out"));
        Assert.Equal(1, code);
        Assert.Equal("orin-tools: " + message, err.Trim());
    }

    [Fact]
    public void Encrypt_all_seals_every_bundle_and_the_manifest_under_the_key()
    {
        string outDir = Path.Combine(m_root, "all");
        // A plain build encrypts only the script bundle; this switch extends that to the other
        // bundles and the manifest.
        var (code, output, err) = Tool("build", Sample, outDir, "--encrypt-all");
        Assert.True(code == 0, err);
        Assert.Matches(@"Linux\s+1\s+\d+  encrypted", output);
        foreach (string f in new[] { "Linux", "sounds", "pics/tessel" })
        {
            byte[] bytes = File.ReadAllBytes(Path.Combine(outDir, f));
            // A bundle that still began with the format's marker would have been written
            // unencrypted.
            Assert.False(bytes.AsSpan().StartsWith(AssetBundleFormat.Magic), f);
            Assert.NotNull(BundleCipher.Decrypt(bytes, "7391284651029637"));
        }
        var (listCode, list, _) = Tool("list", Path.Combine(outDir, "sounds"), "--game", Sample);
        Assert.Equal(0, listCode);
        Assert.Contains("app/Data/Resources/Sounds/click.wav", list);
    }

    /// <summary>
    /// Makes a folder with settings only, which is enough for the list command to take its key
    /// from. The key differs from the sample's.
    /// </summary>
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
        // The test works on a copy, since it builds into the game folder and then deletes the
        // scripts there.
        string game = Path.Combine(m_root, "game");
        TestFolders.CopyTree(Sample, game);
        // Without an output folder the tool writes to the game's own app/AssetBundles, where the
        // player looks in simulate mode.
        var (code, _, err) = Tool("build", game);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(Path.Combine(game, "app", "AssetBundles", "Linux", "ab_lua")));
        // Without loose scripts, they can only come from the bundle.
        Directory.Delete(Path.Combine(game, "Lua"), recursive: true);
        string[] local = Run(Sample, "local", 130);
        // Booting from bundles takes three frames more: the manifest bundle, its asset, the script bundle.
        string[] simulated = Run(game, "simulate", 133);
        Assert.Contains(simulated, l => l.StartsWith("Info\t资源模式=LocalSimulate  实时资源=False   ab目录=", StringComparison.Ordinal));
        // Without this check two equally failed boots could compare as equal. Sixty ticks of
        // 0.0166 s are 0.996 s, logged as 1.0.
        Assert.Contains("Info\tLUA: tick 60, 1.0 s of game time", local);
        Assert.Equal(Comparable(local), Comparable(simulated));
    }

    [Fact]
    public void A_boot_without_its_bundles_says_which_file_is_missing()
    {
        string game = Path.Combine(m_root, "bare");
        TestFolders.CopyTree(Sample, game);
        // A headless boot that cannot find its scripts says why and ends with status 1.
        string[] log = Run(game, "simulate", 10, exit: 1);
        // The path is put together as text because the player logs it with "/../" left in, and the
        // lines are compared exactly.
        string folder = Path.Combine(game, "app", "Data") + "/../AssetBundles/Linux/";
        Assert.Contains("Error\tbundle Linux: file not found: " + folder + "Linux", log);
        Assert.Contains("Error\tthe game could not boot: the bundles' manifest Linux could not be read from " + folder, log);

        // With the manifest but no script bundle, the boot stops on the script bundle.
        var (code, _, err) = Tool("build", game);
        Assert.True(code == 0, err);
        // Only the script bundle is removed, so the manifest loads this time and the boot gets one
        // stage further before it stops.
        File.Delete(Path.Combine(game, "app", "AssetBundles", "Linux", "ab_lua"));
        log = Run(game, "simulate", 10, exit: 1);
        Assert.Contains("Error\tthe game could not boot: bundle ab_lua: file not found: " + folder + "ab_lua", log);
        Assert.DoesNotContain(log, l => l.Contains("LUA: StartGame", StringComparison.Ordinal));
    }

    /// <summary>The log without the lines that name the run itself (time stamps, the mode and folder).</summary>
    // Whether LuaJIT finds room for compiled code (and warns when not) differs from start to start.
    private static string[] Comparable(string[] log) =>
        [.. log.Where(l => !l.StartsWith("Info\tanalytics:", StringComparison.Ordinal) && !l.StartsWith("Info\t资源模式=", StringComparison.Ordinal)
        && !l.StartsWith("Info\t沙盒路径：", StringComparison.Ordinal) && !l.StartsWith("Info\t创建目录成功 ", StringComparison.Ordinal)
        && !l.StartsWith("Warning\thalcyon: LuaJIT finds no memory", StringComparison.Ordinal))];

    /// <summary>
    /// Runs the player headless and returns its log, after checking the expected exit code. Log,
    /// user data and cache are named after the mode, so a local and a simulated run in one test
    /// share none of them.
    /// </summary>
    private string[] Run(string game, string mode, int frames, int exit = 0)
    {
        string log = Path.Combine(m_root, mode + ".log");
        // The fixed time step makes a frame last equally long in each run, so logs that mention
        // game time can be compared.
        var (code, _, err) = PlayerCommandLineTests.Player(game, "--headless", "--frames", frames.ToString(), "--dt", "0.0166",
            "--mode", mode, "--log", log, "--user-data", Path.Combine(m_root, mode + ".user"), "--cache-dir", Path.Combine(m_root, mode + ".cache"));
        Assert.True(code == exit, $"exit {code}: {err}");
        return File.ReadAllLines(log);
    }
}
