/*
 * Runs orin-tools as a child process to make update keys and publish small hand-made bundle
 * folders, then checks exit codes, messages and the files written. The first test is one chain:
 * the printed public key goes into game.json, publishing is refused without a key and with a
 * foreign one, and only then succeeds with the matching key. The second test stops at a broken
 * update descriptor. Everything is made under one temporary folder per test instance.
 */
using System.Diagnostics;
using System.Text;

namespace Orin.Host.Tests;

/// <summary>orin-tools publish and update-key as a user runs them.</summary>
public sealed class PublishCommandTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("orin-publish-").FullName;

    private static (int Code, string Out, string Err) Tools(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orin-tools.dll"));
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        string errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, errors);
    }

    [Fact]
    public void A_game_with_an_update_key_is_published_only_signed_with_the_matching_key()
    {
        string game = Path.Combine(m_root, "game");
        string from = Path.Combine(m_root, "built");
        Directory.CreateDirectory(Path.Combine(from, "pics"));
        File.WriteAllText(Path.Combine(from, "Linux"), "manifest");
        File.WriteAllText(Path.Combine(from, "pics", "space"), "space");
        Directory.CreateDirectory(game);

        string key = Path.Combine(m_root, "update.pem");
        var (code, output, err) = Tools("update-key", key);
        Assert.True(code == 0, err);
        string setting = output.Trim();
        Assert.StartsWith("\"UpdatePublicKey\": \"", setting, StringComparison.Ordinal);
        // Cuts the bare key out of the printed JSON property by dropping the prefix and the
        // closing quote. The Trim above matters here: with a line break at the end, ^1 would
        // remove that and keep the quote.
        string publicKey = setting["\"UpdatePublicKey\": \"".Length..^1];
        // A second call on an existing key file is refused. The last publish signs with this same
        // file and must still match the public key printed first, so the file has to stay as it
        // was.
        Assert.Equal(2, Tools("update-key", key).Code);
        // The printed setting is pasted in unchanged, so it must be a valid JSON property as it
        // stands. Version and platform return below as the folders version2.1 and Linux.
        File.WriteAllText(Path.Combine(game, "game.json"), "{ \"OrinGlobal\": { \"Version\": \"2.1\", " + setting + " }, \"platform\": \"Linux\" }");

        string outDir = Path.Combine(m_root, "out");
        (code, _, err) = Tools("publish", game, "--from", from, "--out", outDir);
        Assert.Equal(2, code);
        Assert.Contains("--sign-key", err, StringComparison.Ordinal);

        // A real key from another pair, so the refusal is about the mismatch and not about an
        // unreadable file.
        string other = Path.Combine(m_root, "other.pem");
        Assert.Equal(0, Tools("update-key", other).Code);
        (code, _, err) = Tools("publish", game, "--from", from, "--out", outDir, "--sign-key", other);
        Assert.Equal(2, code);
        Assert.Contains("does not match", err, StringComparison.Ordinal);

        (code, output, err) = Tools("publish", game, "--from", from, "--out", outDir, "--sign-key", key);
        Assert.True(code == 0, err);
        string server = Path.Combine(outDir, "version2.1", "Linux");
        byte[] list = File.ReadAllBytes(Path.Combine(server, "version.txt"));
        // One line per file, with its path relative to the source folder, forward slashes and the
        // MD5 of its content. The text is compared from the fourth byte on, while the signature
        // below is checked over the list from its first byte.
        Assert.Equal("Linux = " + GameLuaInterface.MD5("manifest") + "\npics/space = " + GameLuaInterface.MD5("space") + "\n",
            Encoding.UTF8.GetString(list.AsSpan(3)));
        // Verify returns null when the signature fits and something else when it does not; one
        // added byte is enough for that.
        Assert.Null(VersionListSignature.Verify(list, File.ReadAllText(Path.Combine(server, "version.txt.sig")), publicKey));
        Assert.NotNull(VersionListSignature.Verify([.. list, (byte)'x'], File.ReadAllText(Path.Combine(server, "version.txt.sig")), publicKey));
        Assert.True(File.Exists(Path.Combine(server, "update.json")));
        // Publishing also puts a packaged copy into the game itself, and its list must equal the
        // server's byte for byte.
        Assert.Equal(list, File.ReadAllBytes(Path.Combine(game, "app", "Data", "StreamingAssets", "Linux", "version.txt")));
        Assert.Equal("space", File.ReadAllText(Path.Combine(game, "app", "Data", "StreamingAssets", "Linux", "pics", "space")));
    }

    [Fact]
    public void An_update_descriptor_that_is_not_json_is_not_published()
    {
        string game = Path.Combine(m_root, "game");
        // The bundle folder is filled so that the descriptor is what stops the publish.
        Directory.CreateDirectory(Path.Combine(game, "app", "AssetBundles", "Linux"));
        File.WriteAllText(Path.Combine(game, "app", "AssetBundles", "Linux", "Linux"), "manifest");
        File.WriteAllText(Path.Combine(game, "update.json"), "{ maintenance: ");
        var (code, _, err) = Tools("publish", game, "--no-packaged");
        Assert.Equal(1, code);
        Assert.Contains("update.json is not valid JSON", err, StringComparison.Ordinal);
        // The refused publish must not leave a build folder behind, not even a partly filled one.
        Assert.False(Directory.Exists(Path.Combine(game, "build")));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(m_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
