using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>One configuration table of the game: a comma-separated text whose third line holds the column
/// keys and every later line a row. All values are strings. Tables come from loose files during
/// development and from the data bundle otherwise.</summary>
public sealed class DataConfig
{
    private const string ReadFailedFormat = "读取配置文件失败 = {0}";
    private const string IndexOutOfRangeFormat = "索引超出数组范围 {0}, {1}";
    private const string NotFoundFormat = "未找到数据 {0}, {1}, {2}";
    private const string AssetPrefix = "Assets/Data/";

    public string mConfigName = "";
    public readonly List<string> mDataKeys = [];
    public readonly List<string[]> mDataMap = [];

    // Per column, the first row holding each value: the table never changes once loaded, so a column
    // asked once answers every later look-up without walking the rows again.
    private readonly Dictionary<int, Dictionary<string, int>> m_firstRowByValue = [];

    /// <summary>Whether data tables are read as loose files (else from the data bundle).</summary>
    public static bool ReadsLooseFiles =>
        ResourcesManager.ResourceMode == ResourceMode.Local
        || (ResourcesManager.ResourceMode == ResourceMode.LocalSimulate && ResourcesManager.m_ReaktimeConfig);

    /// <summary>The whole text of a data file, or "" when the name is empty or there is no such file or asset.</summary>
    public static string LoadDataTxt(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName))
            return "";
        if (ReadsLooseFiles)
            return ReadLooseFile(LoosePath(fileName)) ?? "";
        return LoadAsset(fileName)?.text ?? "";
    }

    /// <summary>A table loaded from the file, or none when it cannot be loaded.</summary>
    public static DataConfig? CreateDataConfig(string? fileName)
    {
        var config = new DataConfig();
        return config.LoadConfig(fileName) ? config : null;
    }

    public bool LoadConfig(string? configName)
    {
        if (string.IsNullOrEmpty(configName))
            return false;
        mConfigName = configName;
        string? text;
        if (ReadsLooseFiles)
        {
            text = ReadLooseFile(LoosePath(configName));
            if (text is null)
                return false;
        }
        else
        {
            var asset = LoadAsset(configName);
            if (asset is null)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, ReadFailedFormat, AssetPrefix + configName));
                return false;
            }
            text = asset.text;
        }
        Parse(text);
        return true;
    }

    public int GetCount() => mDataMap.Count;

    public string[] GetFullDataByIndex(int index)
    {
        if (index >= 0 && index < mDataMap.Count)
            return RowWithKeys(mDataMap[index]);
        return ["", "", string.Format(CultureInfo.InvariantCulture, IndexOutOfRangeFormat, mConfigName, index)];
    }

    public string[] GetFullDataByColumnName(string? colName, string? colValue)
    {
        var column = colName is null ? -1 : mDataKeys.IndexOf(colName);
        if (column >= 0 && colValue is not null && FirstRows(column).TryGetValue(colValue, out var row))
            return RowWithKeys(mDataMap[row]);
        return ["", "", string.Format(CultureInfo.InvariantCulture, NotFoundFormat, mConfigName, colName, colValue)];
    }

    private Dictionary<string, int> FirstRows(int column)
    {
        if (m_firstRowByValue.TryGetValue(column, out var index))
            return index;
        index = new Dictionary<string, int>(mDataMap.Count, StringComparer.Ordinal);
        for (var i = 0; i < mDataMap.Count; i++)
            index.TryAdd(Field(mDataMap[i], column), i);
        m_firstRowByValue[column] = index;
        return index;
    }

    // A row shorter than the keys reads as "" in the fields it lacks.
    private static string Field(string[] row, int column) => column < row.Length ? row[column] : "";

    private string[] RowWithKeys(string[] row)
    {
        var result = new string[mDataKeys.Count * 2];
        for (var i = 0; i < mDataKeys.Count; i++)
        {
            result[2 * i] = mDataKeys[i];
            result[2 * i + 1] = Field(row, i);
        }
        return result;
    }

    private void Parse(string text)
    {
        mDataKeys.Clear();
        mDataMap.Clear();
        m_firstRowByValue.Clear();
        var lineNumber = 0;
        foreach (var line in Lines(text))
        {
            lineNumber++;
            if (lineNumber < 3)
                continue;
            if (lineNumber == 3)
                mDataKeys.AddRange(line.Split(','));
            else
                mDataMap.Add(line.Split(','));
        }
        if (lineNumber < 3)
            Log.Warning(string.Format(CultureInfo.InvariantCulture,
                "data table {0} has {1} line(s) but needs at least three (the third holds the column keys); it has no rows",
                mConfigName, lineNumber));
    }

    /// <summary>The lines of a text ended by LF, CR-LF or CR; a line end at the very end starts no further line.</summary>
    internal static IEnumerable<string> Lines(string text)
    {
        var start = 0;
        while (start < text.Length)
        {
            var end = text.AsSpan(start).IndexOfAny('\r', '\n');
            if (end < 0)
            {
                yield return text[start..];
                yield break;
            }
            end += start;
            yield return text[start..end];
            start = end + (text[end] == '\r' && end + 1 < text.Length && text[end + 1] == '\n' ? 2 : 1);
        }
    }

    private static string LoosePath(string fileName) =>
        (OrinGlobal.DataConfigPath(fileName) + fileName).Replace('\\', '/');

    private static string? ReadLooseFile(string path)
    {
        if (!File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, ReadFailedFormat, path) + " (" + e.Message + ")");
            return null;
        }
    }

    private static TextAsset? LoadAsset(string fileName) =>
        AssetBundleLoader.LoadAssetSync(OrinGlobal.m_dataAssetBundle, AssetPrefix + fileName, typeof(TextAsset)) as TextAsset;
}
