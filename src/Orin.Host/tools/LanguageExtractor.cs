using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The scan behind the language tool: collects the Chinese texts of the exported data tables and
/// writes, per target language, the update file of the texts its translation file does not cover yet.
/// Used by the player's tool screen and by the command line, which write the same files.</summary>
public sealed partial class LanguageExtractor
{
    /// <summary>Tables that hold no texts to translate.</summary>
    public static readonly string[] SkippedTables =
        ["99_sensitive_word.CSV", "21_stages_section.CSV", "51_npc.CSV", "72_ad.CSV", "80_recharge_amount.CSV"];

    public const string TempNameColumn = "TempName";

    private static readonly UTF8Encoding s_utf8WithMark = new(encoderShouldEmitUTF8Identifier: true);

    private readonly Action<string, LogLevel> m_log;

    /// <summary>Chinese texts found, in the order first found, each with the last table it was found in.</summary>
    public readonly OrderedDictionary<string, string> keyAndPaths = new(StringComparer.Ordinal);

    /// <summary>The "TempName" column of the table being read, -1 when it has none.</summary>
    public int indexOfTempName = -1;

    public LanguageExtractor(Action<string, LogLevel> log)
    {
        ArgumentNullException.ThrowIfNull(log);
        m_log = log;
    }

    [GeneratedRegex(".*[一-龥]+.*")]
    private static partial Regex ZhRegex();

    public static Regex zhRegex => ZhRegex();

    /// <summary>The exported tables of the game whose install data directory is <paramref name="dataPath"/>.</summary>
    public static string TablesFolder(string dataPath) =>
        Path.GetFullPath(dataPath + "/../../DataConfig/DataCfg_Output").Replace('\\', '/');

    public static string LanguagesFolder(string tablesFolder) => tablesFolder + "/_languages/";

    public static string UpdateFile(string tablesFolder, string language) =>
        LanguagesFolder(tablesFolder) + language + "/update_" + language + ".CSV";

    public static string TranslationFile(string tablesFolder, string language) =>
        LanguagesFolder(tablesFolder) + language + "/localization_" + language + ".CSV";

    /// <summary>The whole run; false when the table folder does not exist.</summary>
    public bool Export(string tablesFolder, bool checkMode)
    {
        if (!Directory.Exists(tablesFolder))
        {
            m_log("CSV源文件目录不存在! " + tablesFolder, LogLevel.Error);
            return false;
        }
        m_log("CSV源文件目录: " + tablesFolder, LogLevel.Info);

        keyAndPaths.Clear();
        foreach (string table in Files(tablesFolder))
        {
            string name = Path.GetFileName(table);
            if (SkippedTables.Contains(name, StringComparer.OrdinalIgnoreCase))
                continue;
            ScanTable(table, name);
        }

        string languages = LanguagesFolder(tablesFolder);
        string[] folders = Directory.Exists(languages) ? Directory.GetDirectories(languages) : [];
        if (folders.Length == 0)
            m_log("没有语言目录: " + languages, LogLevel.Warning);
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (string folder in folders)
            ExportLanguage(tablesFolder, Path.GetFileName(folder), checkMode);
        return true;
    }

    // Exports may be named .CSV or .csv; the folder's order is made stable by name, since a later table
    // decides which table a shared text is listed with.
    private static string[] Files(string folder)
    {
        string[] files = Directory.GetFiles(folder, "*.CSV", new EnumerationOptions { MatchCasing = MatchCasing.CaseInsensitive });
        Array.Sort(files, StringComparer.Ordinal);
        return files;
    }

    private void ScanTable(string path, string name)
    {
        indexOfTempName = -1;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log("配置表读取失败:" + path + " " + e.Message, LogLevel.Error);
            return;
        }
        var lineNumber = 0;
        foreach (string line in DataConfig.Lines(text))
        {
            lineNumber++;
            if (lineNumber == 4)
            {
                indexOfTempName = Array.IndexOf(line.Split(','), TempNameColumn);
                continue;
            }
            if (lineNumber <= 5)
                continue;
            string[] fields = line.Split(',');
            for (int i = 0; i < fields.Length; i++)
            {
                if (i == indexOfTempName || !zhRegex.IsMatch(fields[i]))
                    continue;
                keyAndPaths[fields[i].Trim()] = name;
            }
        }
        if (lineNumber < 5)
            m_log(string.Format(CultureInfo.InvariantCulture, "配置表 {0} 只有 {1} 行, 没有数据行", name, lineNumber), LogLevel.Warning);
    }

    private void ExportLanguage(string tablesFolder, string language, bool checkMode)
    {
        m_log(string.Format(CultureInfo.InvariantCulture, "导出配置表多语言文件 {0}", language), LogLevel.Info);
        Dictionary<string, string> translated = ReadTranslations(TranslationFile(tablesFolder, language));

        var update = new StringBuilder();
        foreach (var (key, table) in keyAndPaths)
        {
            if (!translated.ContainsKey(key))
                update.Append(CultureInfo.InvariantCulture, $"{key},=,{(checkMode ? table : "")}").Append('\n');
        }

        string target = UpdateFile(tablesFolder, language);
        try
        {
            WriteReplacing(target, update.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log("多语言更新文件写入失败:" + target + " " + e.Message, LogLevel.Error);
            return;
        }
        if (update.Length > 0)
            m_log(language + " 有新增的中文待翻译，请查看多语言更新文件!", LogLevel.Info);
    }

    /// <summary>A translation file: lines "中文,=,translation"; the key is the text before "=" without its comma.</summary>
    private Dictionary<string, string> ReadTranslations(string path)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path))
        {
            m_log("多语言文件读取失败:" + path, LogLevel.Error);
            return table;
        }
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            m_log("多语言文件读取失败:" + path + " " + e.Message, LogLevel.Error);
            return table;
        }
        foreach (string line in DataConfig.Lines(text))
        {
            if (line.Length <= 1)
                continue;
            string[] pieces = line.Split('=');
            if (pieces.Length < 2)
            {
                m_log(string.Format(CultureInfo.InvariantCulture, "存在没有翻译的内容={0}", line), LogLevel.Error);
                continue;
            }
            string key = DropLast(pieces[0].Trim());
            string value = pieces[1].Trim();
            value = value.Length > 0 ? value[1..] : value;
            if (!table.TryAdd(key, value))
                m_log(string.Format(CultureInfo.InvariantCulture, "存在相同的key={0}", key), LogLevel.Error);
        }
        return table;
    }

    private static string DropLast(string s) => s.Length > 0 ? s[..^1] : s;

    private static void WriteReplacing(string path, string text)
    {
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            // An empty list is an empty file, without the byte-order mark.
            File.WriteAllBytes(temp, text.Length == 0 ? [] : [.. s_utf8WithMark.GetPreamble(), .. s_utf8WithMark.GetBytes(text)]);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }
}
