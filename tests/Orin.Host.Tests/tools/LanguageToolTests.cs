/*
 * Checks the language export at three levels: the extractor called in-process, the tool's screen
 * driven by scripted clicks, and the command-line programs run as child processes. The constructor
 * writes a fixed set of tables into a temporary game folder. A test then adds language folders
 * with Language, exports, and reads the resulting update file back with Update or UpdateBytes. The
 * language folders have to be there before the export, because the update files are written into
 * them. In-process runs collect their messages in m_log, which the assertions then search.
 */
using System.Diagnostics;
using System.Text;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The language tool over a scratch game folder: exported tables under DataConfig/DataCfg_Output,
/// translation and update files per language under its _languages folder.</summary>
public sealed class LanguageToolTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so the GUID gives each one its own
    /// folder and tests cannot see each other's files.
    /// </summary>
    private readonly string m_game = Path.Combine(Path.GetTempPath(), "orin-langtool-" + Guid.NewGuid().ToString("N"));
    private readonly List<(string Text, LogLevel Level)> m_log = [];

    /// <summary>
    /// Has to name the folder that LanguageExtractor.TablesFolder derives from DataPath, two levels
    /// up from app/Data. Otherwise the export would read and write somewhere Update does not look.
    /// </summary>
    private string Tables => Path.Combine(m_game, "DataConfig", "DataCfg_Output");

    private string DataPath => Path.Combine(m_game, "app", "Data");

    public LanguageToolTests()
    {
        Directory.CreateDirectory(DataPath);
        // lines 1-3 and 5 are headers the tool skips; line 4 names the columns
        Table("10_items.CSV", "id,TempName,name,desc", "1,木剑,Wooden sword,一把 木剑 ", "2,铁盾,盾牌,Iron shield", "3,x,y,z");
        // 盾牌 is also in 10_items.CSV, which makes it the duplicate that the order and table-name
        // assertions depend on.
        Table("20_levels.CSV", "id,title", "1,盾牌", "2,第二关", "3,Level 3");
        // 村长 is in none of the expected lists, so the exact comparisons also pin that this table
        // contributes nothing.
        Table("51_npc.CSV", "id,name", "1,村长");
        // The lower-case extension is deliberate input: the table must still be read, and its name
        // must be reported in this spelling.
        Table("30_notes.csv", "id,note", "1,备注");
    }

    public void Dispose()
    {
        // An IOException, such as from a file still in use, is swallowed so that cleanup cannot
        // fail a test; other exceptions still surface.
        try
        {
            Directory.Delete(m_game, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void Table(string name, string columns, params string[] rows)
    {
        Directory.CreateDirectory(Tables);
        File.WriteAllText(Path.Combine(Tables, name), "h1\r\nh2\r\nh3\r\n" + columns + "\r\ntypes\r\n" + string.Join("\r\n", rows) + "\r\n");
    }

    /// <summary>
    /// Null creates the folder without a translation file, which is the read-failure case. An empty
    /// string creates a file that exists but translates nothing.
    /// </summary>
    private void Language(string name, string? translations)
    {
        string dir = Path.Combine(Tables, "_languages", name);
        Directory.CreateDirectory(dir);
        if (translations is not null)
            File.WriteAllText(Path.Combine(dir, "localization_" + name + ".CSV"), translations);
    }

    /// <summary>
    /// ReadAllText strips the byte order mark, so the result begins with the first listed text. It
    /// throws if the file is missing, so a call also proves that the export wrote one.
    /// </summary>
    private string Update(string language) => File.ReadAllText(Path.Combine(Tables, "_languages", language, "update_" + language + ".CSV"));

    /// <summary>
    /// Raw bytes keep the byte order mark, and so can tell a truly empty file from one that holds
    /// only the mark.
    /// </summary>
    private byte[] UpdateBytes(string language) => File.ReadAllBytes(Path.Combine(Tables, "_languages", language, "update_" + language + ".CSV"));

    /// <summary>
    /// Fails the test at once if the export reports failure, so it does not suit the missing-folder
    /// case. The extractor is returned for tests that inspect keyAndPaths.
    /// </summary>
    private LanguageExtractor Run(bool check = false)
    {
        var extractor = new LanguageExtractor((text, level) => m_log.Add((text, level)));
        Assert.True(extractor.Export(LanguageExtractor.TablesFolder(DataPath), check));
        return extractor;
    }

    /// <summary>
    /// 盾牌 is found second, in 10_items.CSV, and keeps that position although its table becomes
    /// 20_levels.CSV, the last one read that has it. 一把 木剑 loses its trailing space but keeps the
    /// inner one. The 木剑 under TempName is absent.
    /// </summary>
    [Fact]
    public void Chinese_texts_outside_TempName_are_listed_once_with_the_table_read_last_in_first_found_order()
    {
        Language("English", "");
        LanguageExtractor extractor = Run();
        Assert.Equal(
            [new("一把 木剑", "10_items.CSV"), new("盾牌", "20_levels.CSV"), new("第二关", "20_levels.CSV"), new("备注", "30_notes.csv")],
            [.. extractor.keyAndPaths]);
        // Without check mode the field after the second comma stays empty.
        Assert.Equal("一把 木剑,=,\n盾牌,=,\n第二关,=,\n备注,=,\n", Update("English"));
        Assert.Contains(("English 有新增的中文待翻译，请查看多语言更新文件!", LogLevel.Info), m_log);
    }

    [Fact]
    public void Check_mode_names_the_table_and_the_file_is_UTF8_with_a_byte_order_mark()
    {
        Language("English", "");
        Run(check: true);
        Assert.StartsWith("一把 木剑,=,10_items.CSV\n盾牌,=,20_levels.CSV\n", Update("English"));
        Assert.Equal([0xEF, 0xBB, 0xBF], UpdateBytes("English")[..3]);
    }

    [Fact]
    public void Translated_texts_are_left_out_and_a_fully_translated_language_gets_an_empty_file_and_no_notice()
    {
        // The leading space and the mixed line endings test the key matching: all four texts must
        // still count as translated.
        Language("English", " 一把 木剑,=,A wooden sword\n盾牌,=,Shield\r\n第二关,=,Level two\n备注,=,Note\n");
        Language("German", "盾牌,=,Schild\n");
        // Old content is planted first, so the empty file below proves an overwrite and not merely
        // that nothing was written.
        File.WriteAllText(Path.Combine(Tables, "_languages", "English", "update_English.CSV"), "stale,=,\n");
        Run();
        // Zero bytes means that not even a byte order mark is written when there is nothing to
        // translate.
        Assert.Empty(UpdateBytes("English"));
        Assert.Equal("一把 木剑,=,\n第二关,=,\n备注,=,\n", Update("German"));
        Assert.DoesNotContain(m_log, l => l.Text.StartsWith("English 有新增", StringComparison.Ordinal));
        Assert.Equal(["导出配置表多语言文件 English", "导出配置表多语言文件 German"],
            m_log.Where(l => l.Text.StartsWith("导出配置表", StringComparison.Ordinal)).Select(l => l.Text));
        // No temporary file may be left beside the finished update file.
        Assert.Empty(Directory.GetFiles(Path.Combine(Tables, "_languages", "English"), "*.tmp"));
    }

    [Fact]
    public void Bad_translation_lines_are_logged_and_a_missing_file_lists_everything()
    {
        // The second line has no separator and the last repeats a key. Both are logged as errors,
        // yet 盾牌 still counts as translated, as the final assertion checks.
        Language("English", "盾牌,=,Shield\nno translation here\nx\n盾牌,=,Again\n");
        Language("French", null);
        Run();
        Assert.Contains(("存在没有翻译的内容=no translation here", LogLevel.Error), m_log);
        Assert.Contains(("存在相同的key=盾牌", LogLevel.Error), m_log);
        string missing = LanguageExtractor.TranslationFile(LanguageExtractor.TablesFolder(DataPath), "French");
        Assert.Contains(("多语言文件读取失败:" + missing, LogLevel.Error), m_log);
        // With no translations read, all four texts found in the tables are listed.
        Assert.Equal(4, Update("French").Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.DoesNotContain("盾牌", Update("English"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_table_folder_is_logged_and_nothing_is_written()
    {
        // Built directly because Run asserts success, while Export must return false here. The log
        // comparison is exact, so one error and nothing else may be reported.
        var extractor = new LanguageExtractor((text, level) => m_log.Add((text, level)));
        string folder = LanguageExtractor.TablesFolder(Path.Combine(m_game, "nowhere", "app", "Data"));
        Assert.False(extractor.Export(folder, false));
        Assert.Equal([("CSV源文件目录不存在! " + folder, LogLevel.Error)], m_log);
    }

    [Fact]
    public void A_table_of_fewer_than_five_lines_adds_nothing_and_is_named_in_a_warning()
    {
        Directory.CreateDirectory(Tables);
        // Four lines stop before the types line. The 名字 in the column line must not be counted, so
        // the total stays at the four texts from the constructor's tables.
        File.WriteAllText(Path.Combine(Tables, "40_short.CSV"), "h1\nh2\nh3\nid,名字\n");
        Language("English", "");
        LanguageExtractor extractor = Run();
        Assert.Equal(4, extractor.keyAndPaths.Count);
        Assert.Contains(m_log, l => l.Level == LogLevel.Warning && l.Text.Contains("40_short.CSV", StringComparison.Ordinal));
    }

    [Fact]
    public void The_screen_runs_the_export_from_its_buttons_and_shows_the_log()
    {
        var input = new ScriptedInput();
        // The engine is static state shared by the whole process, so it is reset before the start
        // and again in the finally block, even when an assertion fails.
        Engine.Engine.Reset();
        Engine.Engine.Start(new EngineOptions { DataPath = DataPath, UserDataPath = Path.Combine(m_game, "user"), InputSource = input });
        using var log = new LogCapture();
        try
        {
            Language("English", "");
            CSVLanguageTool tool = CSVLanguageTool.Open();
            Engine.Engine.Step(0.02f);
            // Opening the screen alone must not start an export.
            Assert.Equal("", tool.logMsg);

            input.Click(new Vector2(Screen.width - 100, 50)); // the lower right corner: check mode
            Engine.Engine.Step(0.02f);
            Engine.Engine.Step(0.02f);
            Assert.True(tool.IsCheckMode);
            Assert.StartsWith("一把 木剑,=,10_items.CSV\n", Update("English"));
            Assert.StartsWith("CSV源文件目录: " + CSVLanguageTool.TablesFolder + "\n", tool.logMsg);
            Assert.Contains("English 有新增的中文待翻译，请查看多语言更新文件!", log.Texts(LogLevel.Info));

            // The same tool instance is used again, so this also checks that the check flag is
            // cleared and that the update file loses its table names.
            input.Click(new Vector2(Screen.width / 2f, Screen.height / 2f)); // the centre: export
            Engine.Engine.Step(0.02f);
            Engine.Engine.Step(0.02f);
            Assert.False(tool.IsCheckMode);
            Assert.StartsWith("一把 木剑,=,\n", Update("English"));
            Text shown = tool.sceneObject.node.Find("LogView/Log")!.sceneObject.GetComponent<Text>()!;
            Assert.Equal(tool.logMsg, shown.text);
            // A single folder heading after two exports shows that the second run replaced the log
            // text and did not append to it.
            Assert.Single(tool.logMsg.Split('\n'), l => l.StartsWith("CSV源文件目录: ", StringComparison.Ordinal));
        }
        finally
        {
            Engine.Engine.Reset();
        }
    }

    private static (int Code, string Out, string Err) Tools(params string[] args) => Start("orin-tools.dll", args);

    /// <summary>
    /// Runs a program from the test output folder through dotnet and returns its exit code with
    /// both streams in full. A program still running after 60 seconds is killed along with its
    /// children, and the test fails.
    /// </summary>
    private static (int Code, string Out, string Err) Start(string program, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        // The program path must come first, since dotnet passes whatever follows it to the
        // program. ArgumentList does the quoting, so paths with spaces stay whole.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        foreach (string a in args) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Both reads start before the wait. A child that fills one pipe's buffer would otherwise
        // block on writing while this method blocks on its exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail(program + " did not exit");
        }
        // Result waits until each stream has ended, so output written just before the exit is
        // included.
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void The_command_line_writes_the_same_update_files()
    {
        Language("English", "盾牌,=,Shield\n");
        var (code, output, errors) = Tools("language", "extract", m_game, "--check");
        Assert.True(code == 0, errors);
        Assert.Contains("English 有新增的中文待翻译，请查看多语言更新文件!", output, StringComparison.Ordinal);
        // The count covers the texts found, not those left to translate: 盾牌 is translated, so four
        // are found but three are listed.
        Assert.Contains("4 Chinese texts found", output, StringComparison.Ordinal);
        // Read now because the in-process run below overwrites the same file.
        string fromCommandLine = Update("English");

        m_log.Clear();
        Run(check: true);
        Assert.Equal(Update("English"), fromCommandLine);
        Assert.Equal("一把 木剑,=,10_items.CSV\n第二关,=,20_levels.CSV\n备注,=,30_notes.csv\n", fromCommandLine);
    }

    /// <summary>
    /// Exit code 2 stands for a malformed command line, and 1 for a well-formed one whose game
    /// folder does not exist.
    /// </summary>
    [Theory]
    [InlineData(2, "language")]
    [InlineData(2, "language", "import", "x")]
    [InlineData(2, "language", "extract")]
    [InlineData(1, "language", "extract", "/nonexistent/orin-game")]
    public void The_command_line_refuses_bad_arguments_with_a_reason(int expected, params string[] args)
    {
        var (code, _, errors) = Tools(args);
        Assert.Equal(expected, code);
        Assert.StartsWith("orin-tools: ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public void The_player_opens_the_tool_in_place_of_the_game_and_refuses_an_unknown_tool()
    {
        File.WriteAllText(Path.Combine(m_game, "game.json"), "{}");
        Language("English", "");
        // The frame limit makes the headless player end by itself; without an end, Start would run
        // into its timeout.
        var (code, output, errors) = Start("orin.dll", m_game, "--headless", "--frames", "2", "--tool", "language",
            "--user-data", Path.Combine(m_game, "user"));
        Assert.True(code == 0, errors);
        Assert.DoesNotContain("StartGame", output, StringComparison.Ordinal);

        (code, _, errors) = Start("orin.dll", m_game, "--tool", "bogus");
        Assert.Equal(2, code);
        Assert.StartsWith("orin: --tool must be one of language, got 'bogus'", errors, StringComparison.Ordinal);
    }
}
