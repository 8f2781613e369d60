/*
 * Runs orin.dll as a child process against a game folder holding one bad game.json, and judges it
 * by its exit code and standard error. The test framework makes a new instance for each case, so
 * every case has a temporary folder of its own, which Dispose deletes afterwards. The theory
 * writes the JSON, starts the player, drains both output streams and only then checks the result.
 */
using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The player started on a game whose game.json holds a bad value: one line naming the setting, exit 1.</summary>
public sealed class BadSettingsTests : IDisposable
{
    private readonly string m_game = Directory.CreateTempSubdirectory("orin-bad-settings-").FullName;

    public void Dispose() => Directory.Delete(m_game, recursive: true);

    /// <summary>
    /// Each case pairs the file's text with what the error line must contain. A nested key is
    /// expected with its section, as in OrinGlobal.Build; an array at the top level has no key to
    /// name, so that case looks for the expected kind instead.
    /// </summary>
    [Theory]
    [InlineData("""{ "platform": 5 }""", "\"platform\"")]
    [InlineData("""{ "platform": "Amiga" }""", "platform \"Amiga\"")]
    [InlineData("""{ "assetBundleSecret": [1, 2, 3, "x"] }""", "\"assetBundleSecret\"")]
    [InlineData("""{ "assetBundleSecret": [1, 2, 3, 4.5] }""", "\"assetBundleSecret\"")]
    [InlineData("""{ "assetBundleSecret": "1234" }""", "\"assetBundleSecret\"")]
    [InlineData("""{ "layers": [ "Plane" ] }""", "\"layers\"")]
    [InlineData("""{ "OrinGlobal": { "Build": true } }""", "\"OrinGlobal.Build\"")]
    [InlineData("""{ "OrinGlobal": { "IsDebug": "yes" } }""", "\"OrinGlobal.IsDebug\"")]
    [InlineData("""{ "OrinGlobal": { "mChannelType": 99 } }""", "\"OrinGlobal.mChannelType\"")]
    [InlineData("""{ "OrinGlobal": { "mChannelType": "7" } }""", "\"OrinGlobal.mChannelType\"")]
    [InlineData("""{ "OrinGlobal": { "NetSendQueueBytes": 0 } }""", "\"OrinGlobal.NetSendQueueBytes\"")]
    [InlineData("""{ "OrinGlobal": { "NetPendingConnects": -1 } }""", "\"OrinGlobal.NetPendingConnects\"")]
    [InlineData("""{ "OrinGlobal": [] }""", "\"OrinGlobal\"")]
    [InlineData("""[ 1 ]""", "JSON object")]
    public async Task A_bad_setting_is_one_line_naming_it_and_exit_1(string json, string named)
    {
        File.WriteAllText(Path.Combine(m_game, "game.json"), json);
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // One headless frame ends the run even if the bad value were accepted. User data goes
        // under the game folder, so Dispose removes it too.
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), m_game, "--headless", "--frames", "1", "--user-data", Path.Combine(m_game, "user") })
        {
            start.ArgumentList.Add(a);
        }
        using Process player = Process.Start(start)!;
        // Standard output is read alongside standard error: a child blocked on a full pipe would
        // never close the other one, and the await below would hang.
        Task<string> stdout = player.StandardOutput.ReadToEndAsync();
        string stderr = await player.StandardError.ReadToEndAsync();
        Assert.True(player.WaitForExit(30000), "the player did not exit");
        string[] lines = stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Comes before the line checks so that a wrong exit code reports both streams in full.
        Assert.True(player.ExitCode == 1, $"exit {player.ExitCode}: {stderr}{await stdout}");
        Assert.Single(lines);
        Assert.Contains(named, lines[0]);
        Assert.StartsWith("orin: ", lines[0]);
    }
}
