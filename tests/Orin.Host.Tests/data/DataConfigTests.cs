/*
 * Pins down how DataConfig reads a CSV table: two leading lines are passed over, the third names
 * the keys, and the lines after it are rows that come back as one flat list of key, value, key,
 * value. Tests write a table below the fixture's root, load it through CreateDataConfig or a Lua
 * script, and compare the lists. A lookup that finds nothing gives a three-element list with the
 * message last, while a table that cannot be loaded is null, or nil in scripts. ResourcesManager
 * holds static settings that decide whether loose files are read at all.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class DataConfigTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    /// <summary>
    /// Loose-file names are resolved against this folder, so what Write puts here under a name is
    /// what DataConfig finds under the same name.
    /// </summary>
    private string DataDir => Path.Combine(m_f.Script.Root, "DataCfg", "__csv");

    private void Write(string name, string text)
    {
        string path = Path.Combine(DataDir, name);
        // Creates the folder of the full path rather than just DataDir, so that a name like
        // sub/items.csv works.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Uses the one name t.csv, which the expected messages below repeat. A null table throws here,
    /// so a failed load is not mistaken for a wrong lookup.
    /// </summary>
    private DataConfig Load(string text)
    {
        Write("t.csv", text);
        return DataConfig.CreateDataConfig("t.csv") ?? throw new InvalidOperationException("not loaded");
    }

    public void Dispose()
    {
        // The flag is static and outlives the test, so a value of true would carry over into later
        // ones.
        ResourcesManager.m_ReaktimeConfig = false;
        m_f.Dispose();
    }

    /// <summary>
    /// The first argument only labels the case in the test output. A closing line end must not add
    /// a row: the text gives a count of 1 with or without it.
    /// </summary>
    [Theory]
    [InlineData("LF", "comment\ntypes\nid,name,price\n1,Sword,100")]
    [InlineData("LF ended", "comment\ntypes\nid,name,price\n1,Sword,100\n")]
    [InlineData("CR-LF", "comment\r\ntypes\r\nid,name,price\r\n1,Sword,100\r\n")]
    [InlineData("CR", "comment\rtypes\rid,name,price\r1,Sword,100\r")]
    public void A_row_comes_back_as_key_value_pairs_whatever_the_line_ends(string _, string text)
    {
        DataConfig table = Load(text);
        Assert.Equal(1, table.GetCount());
        Assert.Equal(["id", "1", "name", "Sword", "price", "100"], table.GetFullDataByIndex(0));
        Assert.Equal(["id", "name", "price"], table.mDataKeys);
    }

    [Fact]
    public void Fields_and_keys_stay_as_written_and_empty_middle_lines_are_rows()
    {
        // The rows are "1, x ,", the empty line and "2,y,z", so the count is 3; the last line end
        // adds none. The comma that ends " id,name," makes a third key that is the empty string.
        // Blanks around keys and fields are kept, so a lookup has to spell them the same way.
        DataConfig table = Load("a\nb\n id,name,\n1, x ,\n\n2,y,z\n");
        Assert.Equal([" id", "name", ""], table.mDataKeys);
        Assert.Equal(3, table.GetCount());
        Assert.Equal([" id", "1", "name", " x ", "", ""], table.GetFullDataByIndex(0));
        Assert.Equal([" id", "", "name", "", "", ""], table.GetFullDataByIndex(1));
        Assert.Equal([" id", "2", "name", "y", "", "z"], table.GetFullDataByIndex(2));
    }

    [Fact]
    public void Column_lookup_takes_the_first_matching_row_by_exact_comparison()
    {
        // Rows 1 and 3 both hold Sword, so getting id 1 shows that the first match wins. Row 2
        // differs only in case and must not match "Sword".
        DataConfig table = Load("a\nb\nid,kind\n1,Sword\n2,sword\n3,Sword\n");
        Assert.Equal(["id", "1", "kind", "Sword"], table.GetFullDataByColumnName("kind", "Sword"));
        Assert.Equal(["id", "2", "kind", "sword"], table.GetFullDataByColumnName("kind", "sword"));
        Assert.Equal(["id", "3", "kind", "Sword"], table.GetFullDataByColumnName("id", "3"));
    }

    /// <summary>
    /// The cases are an unknown value, an unknown column, and an empty value in a table with no
    /// empty field. The last shows that an empty value is compared like any other and does not
    /// match every row.
    /// </summary>
    [Theory]
    // column, value -> the not-found result
    [InlineData("kind", "Axe")]
    [InlineData("colour", "1")]
    [InlineData("kind", "")]
    public void A_lookup_without_a_match_returns_the_not_found_message(string column, string value)
    {
        DataConfig table = Load("a\nb\nid,kind\n1,Sword\n");
        Assert.Equal(["", "", $"未找到数据 t.csv, {column}, {value}"], table.GetFullDataByColumnName(column, value));
    }

    /// <summary>
    /// The table has one row, so 0 is the only valid index and 1 is the first past the end.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void An_index_out_of_range_returns_the_message(int index)
    {
        DataConfig table = Load("a\nb\nid\n1\n");
        Assert.Equal(["", "", $"索引超出数组范围 t.csv, {index}"], table.GetFullDataByIndex(index));
    }

    [Fact]
    public void A_short_row_reads_as_empty_fields_and_can_be_found_by_them()
    {
        // The first row has one field for three keys, and the missing two read as "". A search for
        // an empty price therefore stops at that row.
        DataConfig table = Load("a\nb\nid,name,price\n1\n2,Axe,5\n");
        Assert.Equal(["id", "1", "name", "", "price", ""], table.GetFullDataByIndex(0));
        Assert.Equal(["id", "1", "name", "", "price", ""], table.GetFullDataByColumnName("price", ""));
    }

    /// <summary>
    /// The keys stand on the third line, so a text of up to two lines has none. CreateDataConfig
    /// still returns a table, which is why Load does not throw, and both lookups answer with their
    /// usual messages.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("only one line\n")]
    [InlineData("one\ntwo")]
    public void A_file_without_a_key_line_is_a_table_of_nothing_with_one_warning(string text)
    {
        // Drops what was logged before the load, so that Assert.Single counts the load's own
        // warning alone.
        m_f.Script.Log.Clear();
        DataConfig table = Load(text);
        Assert.Equal(0, table.GetCount());
        Assert.Empty(table.mDataKeys);
        string warning = Assert.Single(m_f.Script.Log.Lines).Text;
        Assert.Contains("t.csv", warning, StringComparison.Ordinal);
        Assert.Equal(["", "", "索引超出数组范围 t.csv, 0"], table.GetFullDataByIndex(0));
        Assert.Equal(["", "", "未找到数据 t.csv, id, 1"], table.GetFullDataByColumnName("id", "1"));
    }

    /// <summary>
    /// With loose files, absence shows only in the result: LoadDataTxt gives an empty string and
    /// CreateDataConfig gives null. Callers have to check for these, since the log stays empty.
    /// </summary>
    [Fact]
    public void Loose_files_missing_or_unnamed_give_nothing_without_a_log()
    {
        m_f.Script.Log.Clear();
        Assert.Equal("", DataConfig.LoadDataTxt("missing.csv"));
        Assert.Equal("", DataConfig.LoadDataTxt(""));
        Assert.Equal("", DataConfig.LoadDataTxt(null));
        Assert.Null(DataConfig.CreateDataConfig("missing.csv"));
        Assert.Null(DataConfig.CreateDataConfig(""));
        Assert.Empty(m_f.Script.Log.Lines);
    }

    /// <summary>
    /// Backslashes count as folder separators even on systems where they are ordinary file name
    /// characters.
    /// </summary>
    [Fact]
    public void A_loose_file_name_with_backslashes_reads_from_the_subfolder()
    {
        Write("sub/items.csv", "a\nb\nid\n7\n");
        Assert.Equal("a\nb\nid\n7\n", DataConfig.LoadDataTxt("sub\\items.csv"));
        Assert.Equal(["id", "7"], DataConfig.CreateDataConfig("sub\\items.csv")!.GetFullDataByIndex(0));
    }

    [Theory]
    [InlineData(ResourceMode.Internet, false)]
    [InlineData(ResourceMode.LocalSimulate, false)]
    public void Without_the_asset_in_the_data_bundle_reading_gives_nothing_and_loading_logs(ResourceMode mode, bool realtimeConfig)
    {
        // The loose file exists on purpose: an empty answer then proves that these modes do not
        // fall back to it.
        Write("items.csv", "a\nb\nid\n7\n");
        ResourcesManager.ResourceMode = mode;
        ResourcesManager.m_ReaktimeConfig = realtimeConfig;
        m_f.Script.Log.Clear();
        Assert.Equal("", DataConfig.LoadDataTxt("items.csv"));
        // Checked between the two calls because only CreateDataConfig reports the failure;
        // LoadDataTxt stays silent.
        Assert.Empty(m_f.Script.Log.Lines);
        Assert.Null(DataConfig.CreateDataConfig("items.csv"));
        Assert.Equal(["读取配置文件失败 = Assets/Data/items.csv"], m_f.Script.Log.Texts(LogLevel.Error));
    }

    /// <summary>
    /// The mode alone is not enough: LocalSimulate with the flag off gives nothing for the same
    /// file, as the test above shows.
    /// </summary>
    [Fact]
    public void Simulate_mode_with_the_loose_config_flag_reads_loose_files()
    {
        Write("items.csv", "a\nb\nid\n7\n");
        ResourcesManager.ResourceMode = ResourceMode.LocalSimulate;
        ResourcesManager.m_ReaktimeConfig = true;
        Assert.Equal(1, DataConfig.CreateDataConfig("items.csv")!.GetCount());
    }

    [Fact]
    public void Scripts_read_tables_through_the_module()
    {
        Write("items.csv", "x\ny\nid,name\n1,Sword\n2,Shield\n");
        // Row indexes count from 0 in scripts too, and the fraction is cut off: 1.9 becomes 1, the
        // Shield row. The returned lists are ordinary Lua tables counted from 1, so the not-found
        // message is at missing[3].
        m_f.Run(@"
            t = DataConfig.CreateDataConfig('items.csv')
            row = DataConfig.GetFullDataByIndex(t, 1.9)
            found = DataConfig.GetFullDataByColumnName(t, 'name', 'Sword')
            missing = DataConfig.GetFullDataByColumnName(t, 'name', 'Bow')");
        Assert.Equal("2", m_f.Eval("DataConfig.GetCount(t)"));
        Assert.Equal("4 id 2 name Shield", m_f.Eval("#row .. ' ' .. table.concat(row, ' ')"));
        Assert.Equal("id 1 name Sword", m_f.Eval("table.concat(found, ' ')"));
        Assert.Equal("3 未找到数据 items.csv, name, Bow", m_f.Eval("#missing .. ' ' .. missing[3]"));
        Assert.Equal("x\ny\nid,name\n1,Sword\n2,Shield\n", m_f.Eval("DataConfig.LoadDataTxt('items.csv')"));
        // The module table is itself the metatable of a handle, and mtDataConfig offers the same
        // GetCount function.
        Assert.Equal("true", m_f.Eval("tostring(getmetatable(t) == DataConfig and mtDataConfig.GetCount == DataConfig.GetCount and mtpDataConfig.__index == mtDataConfig)"));
    }

    [Fact]
    public void CreateDataConfig_registers_the_handle_under_the_type_name_given_and_gives_nil_on_failure()
    {
        Write("items.csv", "x\ny\nid\n1\n");
        // The second argument names a global table that becomes the metatable of the handle.
        // ItemTable passes lookups on to mtDataConfig. An argument that is not a type name, such
        // as 5, falls back to DataConfig.
        m_f.Run("ItemTable = setmetatable({}, { __index = mtDataConfig })");
        Assert.Equal("true", m_f.Eval("tostring(getmetatable(DataConfig.CreateDataConfig('items.csv', 'ItemTable')) == ItemTable)"));
        Assert.Equal("true", m_f.Eval("tostring(getmetatable(DataConfig.CreateDataConfig('items.csv', 5)) == DataConfig)"));
        Assert.Null(m_f.Eval("DataConfig.CreateDataConfig('missing.csv', 'ItemTable')"));
    }

    /// <summary>
    /// Nil, a string and a number stand where the table handle belongs; each has to end as a script
    /// error with a traceback, not as an empty result.
    /// </summary>
    [Theory]
    [InlineData("DataConfig.GetCount(nil)")]
    [InlineData("DataConfig.GetFullDataByIndex('t', 0)")]
    [InlineData("DataConfig.GetFullDataByColumnName(5, 'id', '1')")]
    public void Table_functions_called_without_a_table_raise_nullobj_call_with_a_traceback(string call)
    {
        string? error = m_f.Error(call);
        Assert.NotNull(error);
        Assert.StartsWith("nullobj call", error, StringComparison.Ordinal);
        Assert.Contains("traceback", error, StringComparison.Ordinal);
    }
}
