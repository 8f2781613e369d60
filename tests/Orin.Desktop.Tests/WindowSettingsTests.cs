/*
 * Checks how the window section of game.json and the player's screenshot options are read, for
 * good input and for input that must be refused. The settings tests write a game.json into a
 * temporary folder, load it with GameWindowSettings.Load and compare the values or the exception
 * text; the options test parses argument arrays and needs no file. xUnit builds a new instance for
 * each test case, so no case sees another's game.json, and Dispose removes the folder.
 */
namespace Orin.Desktop.Tests;

public sealed class WindowSettingsTests : IDisposable
{
    private readonly string game = Directory.CreateTempSubdirectory("orin-settings-test-").FullName;

    private void GameJson(string json) => File.WriteAllText(Path.Combine(game, "game.json"), json);

    [Fact]
    public void Window_settings_come_from_game_json_with_defaults_for_the_rest()
    {
        GameJson("""
            { // comments are allowed
              "window": { "title": "Mine", "width": 640, "vsync": false, "targetFrameRate": 30, "antiAliasing": 4, "font": "fonts/a.ttf", },
            }
            """);
        var s = Orin.Desktop.GameWindowSettings.Load(game, "Fallback");
        // The JSON leaves out height and resizable, so 720 and true are the loader's defaults; the
        // other four values come from the file.
        Assert.Equal(("Mine", 640, 720, true, false, 30), (s.Title, s.Width, s.Height, s.Resizable, s.VSync, s.TargetFrameRate));
        // A relative font path is resolved against the game folder, not the working directory.
        Assert.Equal(Path.Combine(game, "fonts", "a.ttf"), s.FontPath);
        Assert.Equal(4, s.AntiAliasing);

        GameJson("{ }");
        Assert.Equal("Fallback", Orin.Desktop.GameWindowSettings.Load(game, "Fallback").Title);
    }

    [Theory]
    [InlineData("""{ "window": 3 }""", "\"window\" must be an object")]
    [InlineData("""{ "window": { "width": 0 } }""", "\"width\" must be a whole number from 1 to 16384, got 0")]
    [InlineData("""{ "window": { "height": 2.5 } }""", "\"height\"")]
    [InlineData("""{ "window": { "vsync": "yes" } }""", "\"vsync\" must be true or false")]
    [InlineData("""{ "window": { "colour": 1 } }""", "unknown window setting \"colour\"")]
    [InlineData("""{ "window": { "antiAliasing": 3 } }""", "\"antiAliasing\" must be 0, 2, 4 or 8, got 3")]
    public void Bad_window_settings_are_refused_naming_the_setting(string json, string expected)
    {
        GameJson(json);
        // Assert.Throws wants exactly this exception type; a derived one would fail the case too.
        var e = Assert.Throws<InvalidDataException>(() => Orin.Desktop.GameWindowSettings.Load(game, "x"));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "--screenshot", "a.png", "--headless" }, "--screenshot needs the window")]
    [InlineData(new[] { "--screenshot-frame", "0" }, "--screenshot-frame needs a whole number of at least 1")]
    [InlineData(new[] { "--screenshot" }, "option --screenshot needs a value")]
    public void Screenshot_options_are_checked(string[] args, string expected)
    {
        var e = Assert.Throws<FormatException>(() => Orin.Desktop.PlayerOptions.Parse(args));
        Assert.Contains(expected, e.Message, StringComparison.Ordinal);
        var ok = Orin.Desktop.PlayerOptions.Parse(["--screenshot", "b.png", "--screenshot-frame", "7"]);
        Assert.Equal(("b.png", 7), (ok.Screenshot, ok.ScreenshotFrame));
    }

    public void Dispose() => Directory.Delete(game, recursive: true);
}
