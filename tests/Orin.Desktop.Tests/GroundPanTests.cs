/*
 * Checks ground panning from real pointer input through to drawn pixels. WriteGame puts a small
 * scene and script into a copy of the sample; the test starts the player on it and lets xdotool
 * drag the pointer and press F12. The script logs every pan and, on release, the path of a
 * snapshot. After the player has ended, the test parses that log, works out where the camera and
 * the line should be, and looks for the line in both the F12 screenshot and the snapshot.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Orin.Desktop.Tests;

/// <summary>A small game in the player's window that pans its main camera over a ground plane with the
/// pointer's movement and draws a debug line on the ground.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class GroundPanTests : IDisposable
{
    /// <summary>
    /// Goes into the game's window settings and into the pattern xdotool searches for, so it must
    /// stay free of characters special to JSON, the shell or regular expressions.
    /// </summary>
    private const string Title = "orin-pan-test";
    /// <summary>
    /// The script's Capture call repeats 320 and 240 as literals, so a new window size has to be
    /// entered there too.
    /// </summary>
    private const int W = 320;
    private const int H = 240;

    private readonly string folder = Directory.CreateTempSubdirectory("orin-pan-test-").FullName;

    /// <summary>
    /// The camera hangs 10 units up, turned 90 degrees to look straight down. The ground box is 1
    /// thick and centred at -0.5, which puts its top at y = 0, the height at which the script draws
    /// its line.
    /// </summary>
    private const string Scene = """
        { "objects": [
          { "name": "MainGame", "components": [ { "type": "MainGame" } ] },
          { "name": "Main Camera", "node": { "position": [0, 10, 0], "rotation": [90, 0, 0] }, "components": [ { "type": "Camera", "fields": {
              "backgroundColor": [0, 0, 0, 1], "isMainCamera": true } } ] },
          { "name": "Ground", "layer": 8, "node": { "position": [0, -0.5, 0] }, "components": [ { "type": "BoxCollider", "fields": { "size": [200, 1, 200] } } ] }
        ] }
        """;

    // Each frame with the button held pans by the pointer's movement since the last frame; the release
    // saves the camera's picture.
    private const string Game = """
        local cameraObject, camera, last, panned
        function LateTickGame(dt) end
        function OnClickScreen(button) end
        function OnDragScreen() end
        function OnHostLog(message, stackTrace, level) end
        function OnSceneLoaded(name) end
        function OnAppFocus(focused) end
        function OnAppPause(paused) end
        function StartGame()
            cameraObject = SceneObject.Find("Main Camera")
            camera = cameraObject:GetComponent("Camera")
            OrinGizmosManager.GetInstance():DrawLine({ Vector3.New(-50, 0, 0), Vector3.New(50, 0, 0) })
            print("ready")
        end
        function TickGame(dt)
            if Input.GetMouseButton(0) then
                local m = Input.mousePosition
                if last and (m.x ~= last.x or m.y ~= last.y) then
                    local to = GameUtil.GetMainCameraMovePosition(m.x - last.x, m.y - last.y)
                    cameraObject.node.position = to
                    panned = true
                    print(string.format("pan %d %d to %.4f %.4f %.4f", m.x - last.x, m.y - last.y, to.x, to.y, to.z))
                end
                last = m
            else
                last = nil
                if panned then
                    panned = false
                    print("captured " .. GameUtil.Capture(camera, 320, 240, 4, "pan.png"))
                end
            end
        end
        """;

    /// <summary>
    /// Climbs from the test's output folder to the first directory holding Orin.slnx, so it works
    /// at whatever depth the build output lies.
    /// </summary>
    private static string SampleGame()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Orin.slnx")))
                return Path.Combine(d.FullName, "samples", "tessel");
        }
        throw new DirectoryNotFoundException("the repository root (Orin.slnx) was not found above the test folder");
    }

    /// <summary>The sample game's boot, settings and script types with this test's scene and scripts.</summary>
    private string WriteGame()
    {
        string game = Path.Combine(folder, "game");
        string sample = SampleGame();
        foreach (string file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(game, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        string settings = File.ReadAllText(Path.Combine(game, "game.json"));
        // The pattern works on a single line and is greedy, so it takes everything up to the last
        // closing brace there. The replacement always ends in a comma, so another setting has to
        // follow it in the file. With no match the old title would stay and xdotool would never
        // find the window.
        settings = WindowLine().Replace(settings, $"\"window\": {{ \"title\": \"{Title}\", \"width\": {W}, \"height\": {H}, \"resizable\": false, \"vsync\": false }},");
        // The scene puts its ground on layer 8, so the sample must still give that layer the name
        // Plane.
        Assert.Contains("\"8\": \"Plane\"", settings, StringComparison.Ordinal);
        File.WriteAllText(Path.Combine(game, "game.json"), settings);
        File.WriteAllText(Path.Combine(game, "app", "Data", "Scenes", "MainGame.json"), Scene);
        File.WriteAllText(Path.Combine(game, "Lua", "Game", "Pan.lua"), Game);
        // Replaces the sample's own preload, so that Game.Pan is what gets loaded.
        File.WriteAllText(Path.Combine(game, "Lua", "preload.lua"), "return function() require('Game.Pan') return true end\n");
        return game;
    }

    [GeneratedRegex("\"window\":.*\\},?")]
    private static partial Regex WindowLine();

    // The debug lines' template draws them green.
    private static bool IsLine(Color32 c) => c.g > 150 && c.r < 80 && c.b < 80;

    /// <summary>Whether the line covers the middle of row <paramref name="y"/> (counted from the bottom).</summary>
    private static bool LineAtRow(Texture2D picture, int y) =>
        Enumerable.Range(-3, 7).Any(d => IsLine((Color32)picture.GetPixel(picture.width / 2, Math.Clamp(y + d, 0, picture.height - 1))));

    [WindowFact]
    public void A_drag_pans_the_camera_as_the_ground_function_says_and_the_line_stays_on_the_ground()
    {
        string game = WriteGame();
        string log = Path.Combine(folder, "log.txt");
        string user = Path.Combine(folder, "user");
        using Process player = ChildProcess.Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), game,
            "--mode", "local", "--frames", "1200", "--log", log, "--user-data", user);
        // The player is stopped whether or not the steps succeed, and before its log is read or
        // its folder deleted.
        try
        {
            // The pointer goes right by 60 and down by 30 window pixels in steps, then F12 saves the window.
            using Process tool = ChildProcess.Start("sh", "-c",
                $"w=$(xdotool search --sync --name '^{Title}$' | head -n1) && sleep 1 && " +
                "xdotool mousemove --window \"$w\" 100 100 && sleep 0.2 && xdotool mousedown 1 && sleep 0.2 && " +
                "for i in 1 2 3 4 5 6; do xdotool mousemove_relative -- 10 5 && sleep 0.1; done && " +
                "sleep 0.2 && xdotool mouseup 1 && sleep 0.5 && xdotool keydown --window \"$w\" F12 && sleep 0.3 && xdotool keyup --window \"$w\" F12 && sleep 0.5");
            // The limit also covers the wait for the window, because the search blocks until a
            // window with the title exists.
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
            // The commands are joined with &&, so a failing step skips the rest and shows in the
            // exit code.
            Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
        }
        finally
        {
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        string text = File.ReadAllText(log);
        Assert.Contains("LUA: ready", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Error\t", text, StringComparison.Ordinal);

        // For a camera looking straight down, each step moves it against the pointer by the ground
        // distance that step covers: 2·10·tan(30°) of ground per screen height.
        var pans = PanLine().Matches(text).Select(m => (
            Dx: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), Dy: int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
            X: float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture), Y: float.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture),
            Z: float.Parse(m.Groups[5].Value, CultureInfo.InvariantCulture))).ToList();
        // How the six moves fall into frames varies, so one pan may cover several of them. Only
        // the sums are compared exactly.
        Assert.True(pans.Count >= 2, "the drag was not seen as several pans:\n" + text);
        int dx = pans.Sum(p => p.Dx), dy = pans.Sum(p => p.Dy);
        // Six steps of (10, 5) give 60 and 30; the second is negative because Input.mousePosition
        // counts y upwards while the window's pixels count down.
        Assert.Equal((60, -30), (dx, dy));
        // About 0.0481 units per pixel: 2 * 10 * 0.5774 / 240. The drag should therefore end at x
        // = -2.89 and z = 1.44, with the height still 10.
        float groundPerPixel = 2f * 10f * MathF.Tan(MathF.PI / 6f) / H;
        (float x, float y, float z) = (pans[^1].X, pans[^1].Y, pans[^1].Z);
        Assert.Equal(-dx * groundPerPixel, x, 2);
        Assert.Equal(10f, y, 3);
        Assert.Equal(-dy * groundPerPixel, z, 2);

        // The line (world z = 0) is now z below the centre: 30 pixels down, where the drag took it.
        int row = H / 2 + (int)MathF.Round(-z / groundPerPixel);
        string shotDir = Path.Combine(user, "screenshots");
        Assert.True(Directory.Exists(shotDir), "F12 saved no screenshot:\n" + text);
        // Single also fails the test if F12 saved more than one picture.
        Texture2D shot = Texture2D.FromImage(File.ReadAllBytes(Directory.GetFiles(shotDir, "*.png").Single()))!;
        Assert.Equal((W, H), (shot.width, shot.height));
        // LineAtRow accepts three rows either way, here 87 to 93, which stays clear of the 117 to
        // 123 searched at the centre.
        Assert.True(LineAtRow(shot, row), $"no line pixels at row {row} of the screenshot");
        // A line that moved along with the camera would still be found here.
        Assert.False(LineAtRow(shot, H / 2), "the line is still at the centre row");

        // The snapshot renders the camera into a target of its own and reads it back.
        Match captured = CapturedLine().Match(text);
        Assert.True(captured.Success, "no capture was logged:\n" + text);
        Assert.Contains("截屏了一张照片: " + captured.Groups[1].Value, text, StringComparison.Ordinal);
        Texture2D snap = Texture2D.FromImage(File.ReadAllBytes(captured.Groups[1].Value))!;
        Assert.Equal((W, H), (snap.width, snap.height));
        Assert.True(LineAtRow(snap, row), $"no line pixels at row {row} of the snapshot");
        // With the line gone from the centre, the opaque black background must show there.
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)snap.GetPixel(W / 2, H / 2));
    }

    /// <summary>
    /// Has to follow the script's print format: two whole-number deltas, then the camera's new x, y
    /// and z. The last match therefore holds the final position.
    /// </summary>
    [GeneratedRegex(@"LUA: pan (-?\d+) (-?\d+) to (-?[\d.]+) (-?[\d.]+) (-?[\d.]+)")]
    private static partial Regex PanLine();

    /// <summary>
    /// The path ends at the first whitespace, so the snapshot's folder must have none in its name.
    /// </summary>
    [GeneratedRegex(@"LUA: captured (\S+)")]
    private static partial Regex CapturedLine();

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
