/*
 * Runs the player as a child process on a generated game, drives its window with xdotool and
 * checks the outcome from two sides: the script's printed event lines and a saved screenshot.
 * WriteGame copies the sample game and swaps in the test's scene, script and window settings. The
 * test waits for the script's "ready" line, plays one shell chain of pointer and key steps, stops
 * the player, and only then reads the log and the picture. Pointer steps, event order and sampled
 * pixels all depend on the rectangles in Scene.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Orin.Desktop.Tests;

/// <summary>A panel in the player's window, used through the real pointer and keyboard: a button,
/// an input field, a scroll view and a page view report to the panel's script message table.</summary>
[Collection(WindowCollection.Name)]
public sealed partial class PanelWindowTests : IDisposable
{
    /// <summary>
    /// Goes into the game's settings and into the xdotool search, which matches it as the whole
    /// window title.
    /// </summary>
    private const string Title = "orin-panel-test";
    /// <summary>
    /// The width and height set the window and are checked on the screenshot. The pointer steps and
    /// sampled pixels are plain numbers worked out for 320 × 240, so a new size means new numbers
    /// there.
    /// </summary>
    private const int W = 320;
    private const int H = 240;

    /// <summary>
    /// Holds the game, the log and the user data of one test instance. Dispose deletes it.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("orin-panel-test-").FullName;

    // Engine coordinates count from the bottom left, in window pixels (no canvas scaler).
    private const string Scene = """
        { "objects": [
          { "name": "MainGame", "components": [ { "type": "MainGame" } ] },
          { "name": "Main Camera", "components": [ { "type": "Camera", "fields": { "backgroundColor": [0, 0, 0, 1], "isMainCamera": true } } ] },
          { "name": "EventSystem", "components": [ { "type": "EventSystem" } ] },
          { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" }, { "type": "GraphicRaycaster" } ], "children": [
            { "name": "Panel", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "GUIMsgHandler" } ], "children": [
              { "name": "Button", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 50], "anchoredPosition": [10, 180] },
                "components": [ { "type": "Image", "fields": { "color": [0.9, 0.9, 0.9, 1] } }, { "type": "Button" }, { "type": "GUIEventListener" } ] },
              { "name": "Field", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [180, 50], "anchoredPosition": [130, 180] },
                "components": [ { "type": "Image" },
                  { "type": "InputField", "fields": { "textComponent": { "ref": "Canvas/Panel/Field/Text", "component": "Text" } } } ],
                "children": [ { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-10, 0] },
                  "components": [ { "type": "Text", "fields": { "fontSize": 20, "alignment": "MiddleLeft", "color": [0, 0, 0, 1], "raycastTarget": false } } ] } ] },
              { "name": "List", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 140], "anchoredPosition": [10, 10] },
                "components": [ { "type": "Image", "fields": { "color": [0.2, 0.2, 0.2, 1] } }, { "type": "RectMask2D" },
                  { "type": "ScrollRect", "fields": { "horizontal": false, "inertia": false,
                    "content": { "ref": "Canvas/Panel/List/Content" } } } ],
                "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 400] },
                  "components": [ { "type": "VerticalLayoutGroup" } ], "children": [
                    { "name": "Red", "rect": {}, "components": [ { "type": "Image", "fields": { "color": [1, 0, 0, 1] } }, { "type": "GUIEventListener" } ] },
                    { "name": "Green", "rect": {}, "components": [ { "type": "Image", "fields": { "color": [0, 1, 0, 1] } }, { "type": "GUIEventListener" } ] },
                    { "name": "Blue", "rect": {}, "components": [ { "type": "Image", "fields": { "color": [0, 0, 1, 1] } }, { "type": "GUIEventListener" } ] },
                    { "name": "Yellow", "rect": {}, "components": [ { "type": "Image", "fields": { "color": [1, 1, 0, 1] } }, { "type": "GUIEventListener" } ] } ] } ] },
              { "name": "Pages", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [180, 140], "anchoredPosition": [130, 10] },
                "components": [ { "type": "Image", "fields": { "color": [0.2, 0.2, 0.2, 1] } },
                  { "type": "ScrollRect", "fields": { "vertical": false, "inertia": false,
                    "content": { "ref": "Canvas/Panel/Pages/Viewport/Content" },
                    "viewport": { "ref": "Canvas/Panel/Pages/Viewport" } } },
                  { "type": "PageScrollView", "fields": { "pageCount": 1 } } ],
                "children": [ { "name": "Viewport", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "components": [ { "type": "RectMask2D" } ], "children": [
                  { "name": "Content", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [540, 0] },
                    "components": [ { "type": "HorizontalLayoutGroup" } ], "children": [
                      { "name": "Magenta", "rect": {}, "components": [ { "type": "Image", "fields": { "color": [1, 0, 1, 1] } } ] },
                      { "name": "Cyan", "rect": {}, "components": [ { "type": "Image", "fields": { "color": [0, 1, 1, 1] } } ] },
                      { "name": "Orange", "rect": {}, "components": [ { "type": "Image", "fields": { "color": [1, 0.5, 0, 1] } } ] } ] } ] } ] }
            ] } ] }
        ] }
        """;

    /// <summary>
    /// Each message prints "ev", the event, the sender and its arguments, parted by spaces: a table
    /// becomes "x,y" and an object its name in angle brackets. The assertions and PointY read
    /// exactly this form. "ready" is printed last, once the message table and page callbacks are in
    /// place, so the test can take it as the signal to begin.
    /// </summary>
    private const string Game = """
        function LateTickGame(dt) end
        function TickGame(dt) end
        function OnClickScreen(button) end
        function OnDragScreen() end
        function OnHostLog(message, stackTrace, level) end
        function OnSceneLoaded(name) end
        function OnAppFocus(focused) end
        function OnAppPause(paused) end
        local function show(v)
            if type(v) == "table" then return string.format("%d,%d", v.x, v.y) end
            if type(v) == "userdata" then return "<" .. v.name .. ">" end
            return tostring(v)
        end
        local msg = {}
        for _, ev in ipairs({ "onTouchDown", "onTouchUp", "onClick", "onLongPress", "onDragStart", "onDrag", "onDragEnd", "onSubmit", "onTextChange" }) do
            msg[ev] = function(self, sender, ...)
                local line = "ev " .. ev .. " " .. sender
                for i = 1, select("#", ...) do line = line .. " " .. show(select(i, ...)) end
                print(line)
            end
        end
        function StartGame()
            GUIMsgHandler.SetMsgTable(SceneObject.Find("Panel"):GetComponent("GUIMsgHandler"), msg, {})
            local pages = SceneObject.Find("Pages"):GetComponent("PageScrollView")
            pages:InitCallback_Index(function(n) print("page " .. n) end)
            pages:InitCallback_Btn(function(n) print("pages " .. n) end)
            pages:InintPageView()
            print("ready")
        end
        """;

    /// <summary>
    /// Finds the sample game by climbing from the test's output folder to the first folder that
    /// holds Orin.slnx, so it does not matter how deep the build output lies. Parent is null above
    /// the drive's root, which ends the loop and leads to the exception.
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

    /// <summary>
    /// Copies the whole sample first and overwrites single files afterwards. The order matters:
    /// WriteAllText creates no folders, so the ones for the scene and the script have to come from
    /// the copy.
    /// </summary>
    private string WriteGame()
    {
        string game = Path.Combine(folder, "game");
        string sample = SampleGame();
        foreach (string file in Directory.EnumerateFiles(sample, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(game, Path.GetRelativePath(sample, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Throws if the target exists, which a fresh folder for each instance rules out.
            File.Copy(file, target);
        }
        string settings = File.ReadAllText(Path.Combine(game, "game.json"));
        // If the pattern finds nothing, the settings stay as they were, and the window search by
        // title would then find no match. The replacement ends with a comma, so another property
        // has to follow "window" in the sample's game.json.
        settings = WindowLine().Replace(settings, $"\"window\": {{ \"title\": \"{Title}\", \"width\": {W}, \"height\": {H}, \"resizable\": false, \"vsync\": false }},");
        File.WriteAllText(Path.Combine(game, "game.json"), settings);
        File.WriteAllText(Path.Combine(game, "app", "Data", "Scenes", "MainGame.json"), Scene);
        File.WriteAllText(Path.Combine(game, "Lua", "Game", "Panel.lua"), Game);
        // Replaces the sample's preload script, so that Game.Panel is the module it loads.
        File.WriteAllText(Path.Combine(game, "Lua", "preload.lua"), "return function() require('Game.Panel') return true end\n");
        return game;
    }

    /// <summary>
    /// The dot stops at a line break and the match runs to the last closing brace of the line, so
    /// the window object has to stand on one line with no other property after it.
    /// </summary>
    [GeneratedRegex("\"window\":.*\\},?")]
    private static partial Regex WindowLine();

    /// <summary>The script's event lines, in order, without the "LUA: " prefix.</summary>
    private static List<string> Events(string log) =>
        [.. log.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Contains("LUA: ", StringComparison.Ordinal))
            .Select(l => l[(l.IndexOf("LUA: ", StringComparison.Ordinal) + 5)..])];

    [WindowFact]
    public void Pointer_and_keyboard_reach_the_panels_message_table_and_the_window_shows_the_result()
    {
        string game = WriteGame();
        string log = Path.Combine(folder, "log.txt");
        string user = Path.Combine(folder, "user");
        using Process player = ChildProcess.Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), game,
            "--mode", "local", "--frames", "2400", "--log", log, "--user-data", user);
        try
        {
            // The Chinese characters get keys of their own first: see TypedCharacters for why.
            using var keys = new TypedCharacters("ab你好");
            // A loaded machine may take seconds to bring the panel up after the window shows.
            var ready = Stopwatch.StartNew();
            // The file is looked for first because opening a missing one throws. The player is
            // still writing it, hence the shared read.
            while (!(File.Exists(log) && ReadShared(log).Contains("LUA: ready", StringComparison.Ordinal)))
            {
                // Ends the wait after 60 seconds, or at once when the player has exited, since no
                // "ready" can come then.
                Assert.True(ready.Elapsed < TimeSpan.FromSeconds(60) && !player.HasExited, "the panel never got ready");
                Thread.Sleep(50);
            }
            // Window y = 240 − engine y. A press is held until the player has seen it, so a slow
            // frame cannot take the press and the first move together.
            using Process tool = ChildProcess.Start("sh", "-c",
                $"seen() {{ until grep -q \"LUA: $1\" '{log}'; do sleep 0.05; done; }} && " +
                $"w=$(xdotool search --sync --name '^{Title}$' | head -n1) && sleep 0.3 && " +
                // click the button
                "xdotool mousemove --window \"$w\" 60 35 && sleep 0.2 && xdotool mousedown 1 && seen 'ev onTouchDown Button' && xdotool mouseup 1 && sleep 0.3 && " +
                // type into the field, then Enter
                "xdotool mousemove --window \"$w\" 220 35 && sleep 0.2 && xdotool mousedown 1 && sleep 0.3 && xdotool mouseup 1 && sleep 0.3 && " +
                "xdotool type --window \"$w\" --delay 120 'ab你好' && sleep 0.3 && xdotool key --window \"$w\" Return && sleep 0.3 && " +
                // drag the list up by 100 in steps of 20
                "xdotool mousemove --window \"$w\" 60 180 && sleep 0.2 && xdotool mousedown 1 && seen 'ev onTouchDown Red' && sleep 0.05 && " +
                "for i in 1 2 3 4 5; do xdotool mousemove_relative -- 0 -20 && sleep 0.1; done && sleep 0.2 && xdotool mouseup 1 && sleep 0.3 && " +
                // drag the pages left by 60
                "xdotool mousemove --window \"$w\" 250 160 && sleep 0.2 && xdotool mousedown 1 && sleep 0.05 && " +
                "for i in 1 2 3; do xdotool mousemove_relative -- -20 0 && sleep 0.1; done && sleep 0.2 && xdotool mouseup 1 && sleep 2 && " +
                // hold the button down and save the window
                "xdotool mousemove --window \"$w\" 60 35 && sleep 0.2 && xdotool mousedown 1 && sleep 0.3 && " +
                "xdotool keydown --window \"$w\" F12 && sleep 0.3 && xdotool keyup --window \"$w\" F12 && sleep 0.5 && xdotool mouseup 1 && sleep 0.3");
            // The shell's seen loop has no limit of its own, so an event that never appears in the
            // log ends here as a timeout.
            Assert.True(tool.WaitForExit(60_000), "xdotool did not finish");
            // The steps are joined with &&, so a failed press stops those after it and its code
            // becomes the exit code.
            Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
        }
        finally
        {
            // Runs after a failed assertion as well, so no player window is left over. The wait
            // lets the process end before its log is read and its folder deleted.
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }
        string text = ReadShared(log);
        Assert.DoesNotContain("Error\t", text, StringComparison.Ordinal);
        List<string> ev = Events(text);
        Assert.Contains("ready", ev);
        // The content is 540 wide and the view 180, which makes 3 pages, although the scene sets
        // pageCount to 1.
        Assert.Contains("pages 3", ev);

        // The click, then the typed text (Latin and Chinese) and the submit.
        int click = ev.IndexOf("ev onClick Button");
        // IndexOf gives -1 for a missing line. Zero is refused too, because the next check reads
        // the line before the click.
        Assert.True(click > 0, "no click:\n" + string.Join("\n", ev));
        // The click is reported between the press and the release message, so the three lines must
        // stand together in this order.
        Assert.Equal(["ev onTouchDown Button", "ev onClick Button", "ev onTouchUp Button"], ev.GetRange(click - 1, 3));
        // One line is printed per text change, so earlier ones hold only part of the text and just
        // the last must be complete.
        List<string> typed = [.. ev.Where(e => e.StartsWith("ev onTextChange Field", StringComparison.Ordinal))];
        Assert.Equal("ev onTextChange Field ab你好", typed[^1]);
        int submit = ev.IndexOf("ev onSubmit Field <Field>");
        // Also fails when there is no submit line, as -1 is below any index.
        Assert.True(submit > ev.IndexOf(typed[^1]), "no submit after the text:\n" + text);

        // The list's drag: start, moves, end at the release, then touch up; no click.
        int dragStart = ev.FindIndex(e => e.StartsWith("ev onDragStart Red", StringComparison.Ordinal));
        Assert.True(dragStart > submit, "no drag start on the list:\n" + text);
        // The touch must come directly before the drag start, with no other event of the panel
        // between them.
        Assert.Equal("ev onTouchDown Red", ev[dragStart - 1]);
        int dragEnd = ev.FindIndex(dragStart, e => e.StartsWith("ev onDragEnd Red", StringComparison.Ordinal));
        // Nothing but drag moves of the same item may stand between start and end.
        Assert.True(ev.GetRange(dragStart + 1, dragEnd - dragStart - 1).All(e => e.StartsWith("ev onDrag Red", StringComparison.Ordinal)));
        Assert.True(dragEnd - dragStart >= 3, "too few drag moves:\n" + text);
        Assert.Equal("ev onTouchUp Red", ev[dragEnd + 1]);
        Assert.DoesNotContain("ev onClick Red", ev);
        // Pulling the pages 60 pixels left, a third of a page's 180, is enough to turn to the
        // second one. Pages are counted from 1 here.
        Assert.Contains("page 2", ev);

        string shotDir = Path.Combine(user, "screenshots");
        Assert.True(Directory.Exists(shotDir), "F12 saved no screenshot:\n" + text);
        // Single also fails when there is more than one picture, so F12 must have saved exactly
        // one.
        Texture2D shot = Texture2D.FromImage(File.ReadAllBytes(Directory.GetFiles(shotDir, "*.png").Single()))!;
        Assert.Equal((W, H), (shot.width, shot.height));
        // The held button shows its pressed tint: 0.9 × 0.78 of white.
        var pressed = (Color32)shot.GetPixel(60, 205);
        // 0.9 × 0.78 × 255 = 179, with 7 steps allowed either way. The sample (60, 205) is the
        // middle of the button, and equal red and blue show that the tint stayed grey.
        Assert.InRange(pressed.r, 172, 186);
        Assert.Equal(pressed.r, pressed.b);
        // The list moved up by the pointer's way from where the drag started to the release (the
        // steps before the threshold do not count): red's bottom edge, 50 before, is now 50 + moved.
        int startY = PointY(ev[dragStart]);
        // The line before the drag end is the last move. The pointer goes from y = 60 to 160 in
        // steps of 20, so a drag that starts at 80 has moved the list by 80.
        int moved = PointY(ev[dragEnd - 1]) - startY;
        Assert.InRange(moved, 40, 90);
        int redBottom = 50 + moved;
        // Samples lie 4 pixels either side of an edge to keep clear of it. Each item is 400 / 4 =
        // 100 high, so after a move of 80 red ends at 130 and green at 30: 134 is red, 126 and 34
        // are green, 26 is blue.
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)shot.GetPixel(60, redBottom + 4));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)shot.GetPixel(60, redBottom - 4));
        Assert.Equal(new Color32(0, 255, 0, 255), (Color32)shot.GetPixel(60, redBottom - 96));
        // The view's bottom edge is at y = 10, so blue is checked only if its sample is clearly
        // above that. A move of 60 puts it at 6, and the check is left out.
        if (redBottom - 104 > 12)
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)shot.GetPixel(60, redBottom - 104));
        // Below the view the mask leaves the content undrawn (the window's black).
        Assert.Equal(new Color32(0, 0, 0, 255), (Color32)shot.GetPixel(60, 5));
        // The page view settled on page 2, the cyan item.
        Assert.Equal(new Color32(0, 255, 255, 255), (Color32)shot.GetPixel(220, 80));
    }

    /// <summary>
    /// Shares write and delete access so that the log can be read while the player still has it
    /// open. Text read that way may end in the middle of a line.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    /// <summary>The y of the first position in an event line ("ev onDrag Red 60,120 0,20 ...").</summary>
    private static int PointY(string line) =>
        int.Parse(line.Split(' ')[3].Split(',')[1], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// An IOException, such as from a file still in use, only leaves the folder behind and does not
    /// fail the test. Other exceptions still get out.
    /// </summary>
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
