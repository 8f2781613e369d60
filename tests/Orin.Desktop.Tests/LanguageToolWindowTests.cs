/*
 * Builds a tiny game with one data table and a partly filled English translation, starts the
 * player in its language tool and clicks the middle of the window through xdotool. A screenshot is
 * taken with F12 before and after the click. Once the player has ended, the test checks the
 * exported update file, the message in the log file and the pixels that differ between the two
 * screenshots.
 */
using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The language tool's screen in the real window: a click on "导出" runs the export and its log shows.</summary>
[Collection(WindowCollection.Name)]
public sealed class LanguageToolWindowTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("orin-language-tool-window-").FullName;

    public void Dispose()
    {
        // A folder that cannot be deleted because of an IOException is left behind instead of
        // failing the test.
        try
        {
            Directory.Delete(m_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [WindowFact]
    public void A_click_on_export_writes_the_update_file_and_shows_the_log()
    {
        string game = Path.Combine(m_folder, "game");
        string tables = Path.Combine(game, "DataConfig", "DataCfg_Output");
        Directory.CreateDirectory(Path.Combine(game, "app", "Data"));
        Directory.CreateDirectory(Path.Combine(tables, "_languages", "English"));
        // The title is what the xdotool search looks for, and the 800×600 size puts the click at
        // (400, 300) in the centre.
        File.WriteAllText(Path.Combine(game, "game.json"), "{ \"window\": { \"title\": \"orin-language-tool\", \"width\": 800, \"height\": 600 } }");
        // The two data rows hold the names 木剑 and 铁盾. The English file below translates only the
        // first, so the second is the one the export has to report.
        File.WriteAllText(Path.Combine(tables, "10_items.CSV"), "a\nb\nc\nid,name\ntypes\n1,木剑\n2,铁盾\n");
        File.WriteAllText(Path.Combine(tables, "_languages", "English", "localization_English.CSV"), "木剑,=,Wooden sword\n");
        string user = Path.Combine(m_folder, "user");
        string log = Path.Combine(m_folder, "log.txt");

        using Process player = ChildProcess.Start("dotnet", Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--tool", "language",
            "--frames", "900", "--log", log, "--user-data", user);
        try
        {
            using Process tool = ChildProcess.Start("sh", "-c",
                "w=$(xdotool search --sync --name '^orin-language-tool$' | head -n1) && sleep 1.5 && " +
                "xdotool keydown --window \"$w\" F12 && sleep 0.2 && xdotool keyup --window \"$w\" F12 && sleep 0.5 && " +
                "xdotool mousemove --window \"$w\" 400 300 && sleep 0.2 && xdotool mousedown 1 && sleep 0.2 && xdotool mouseup 1 && sleep 0.5 && " +
                "xdotool keydown --window \"$w\" F12 && sleep 0.2 && xdotool keyup --window \"$w\" F12 && sleep 0.5");
            Assert.True(tool.WaitForExit(30_000), "xdotool did not finish");
            Assert.True(tool.ExitCode == 0, "xdotool failed: " + tool.StandardError.ReadToEnd());
        }
        finally
        {
            // The player would run for up to 900 frames, so it is stopped as soon as the tool is
            // done or a check has failed.
            if (!player.HasExited)
                player.Kill(entireProcessTree: true);
            player.WaitForExit(10_000);
        }

        // Exact equality shows both that 铁盾 is listed with an empty translation and that the
        // already translated 木剑 is left out.
        Assert.Equal("铁盾,=,\n", File.ReadAllText(Path.Combine(tables, "_languages", "English", "update_English.CSV")));
        Assert.Contains("English 有新增的中文待翻译，请查看多语言更新文件!", File.ReadAllText(log), StringComparison.Ordinal);
        // The comparison relies on the file names sorting in the order the shots were taken: the
        // first is from before the click, the second from after it.
        string[] shots = [.. Directory.GetFiles(Path.Combine(user, "screenshots"), "*.png").Order(StringComparer.Ordinal)];
        Assert.Equal(2, shots.Length);
        Texture2D before = Texture2D.FromImage(File.ReadAllBytes(shots[0]))!;
        Texture2D after = Texture2D.FromImage(File.ReadAllBytes(shots[1]))!;
        // The log's first lines sit at the top left of the view (x from 50, y from 540 down, bottom-up rows);
        // the view was empty before the click.
        int changed = 0;
        // The area is 70 rows of 550 pixels, 38,500 in all; more than 200 changed pixels count as
        // text having appeared.
        for (int y = 470; y < 540; y++)
        {
            for (int x = 50; x < 600; x++)
            {
                if (before.GetPixel(x, y) != after.GetPixel(x, y))
                    changed++;
            }
        }
        Assert.True(changed > 200, "the log did not show: " + changed + " pixels changed");
        // The pixel under the click keeps its colour, so the change is not simply the whole screen
        // being redrawn differently.
        Assert.Equal(before.GetPixel(400, 300), after.GetPixel(400, 300));
    }
}
