/*
 * Compares three ways of turning the same CSV file into key/value rows and checks that they agree
 * before timing them. Run writes the file with MakeTable, starts an engine and a script state, and
 * loads LuaSetup, which defines the key list and the functions with_table and in_lua; PlainSplit
 * is the C# counterpart. Time wraps each of the three in every round, and Check runs the script
 * chunks and turns a failure into an exception. The key sequence, the header layout and the rule
 * that the first matching row wins are written out in both languages and must stay the same.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Orin.Engine;
using Orin.Host;

namespace Orin.Bench;

/// <summary>
/// A 50,000-row, 20-column data table loaded with CreateDataConfig and asked 100,000 times by column
/// value from a script, against the same work as a plain split in C# (with a dictionary for the
/// column) and as a parse written in Lua (gmatch, with a table for the column). All three read the
/// file, and every look-up builds the key/value row the script gets. Rounds interleave the three;
/// prints min and median per round and both ratios.
/// </summary>
internal static class DataTablesBench
{
    private const int Rows = 50_000;
    private const int Columns = 20;
    /// <summary>
    /// Twice Rows: 7919 shares no factor with 50,000, so any 50,000 consecutive values of i reach
    /// each row once, and the whole run asks for each row exactly twice.
    /// </summary>
    private const int Lookups = 100_000;
    private const int Rounds = 7;
    /// <summary>
    /// Hides System.IO.File inside this class, which is why the file calls below spell out the full
    /// name.
    /// </summary>
    private const string File = "bench.csv";
    /// <summary>
    /// The look-up keys end in a literal 'c7', here in Run and in LuaSetup, so another column means
    /// changing those as well.
    /// </summary>
    private const string Column = "c7";

    // The same row sequence in C# and in Lua.
    private static int RowOf(int i) => (int)((i * 7919L) % Rows);

    private const string LuaSetup = @"
        keys = {}
        for i = 1, LOOKUPS do keys[i] = 'r' .. ((i * 7919) % ROWS) .. 'c7' end

        function with_table()
            local t = DataConfig.CreateDataConfig('FILE')
            local get, ks, last = DataConfig.GetFullDataByColumnName, keys, nil
            for i = 1, #ks do last = get(t, 'COLUMN', ks[i]) end
            return last
        end

        local function split(s)
            local t, n = {}, 0
            for f in string.gmatch(s .. ',', '([^,]*),') do n = n + 1 t[n] = f end
            return t
        end

        function in_lua()
            local text = DataConfig.LoadDataTxt('FILE')
            local ln, names, rows, n = 0, nil, {}, 0
            for line in string.gmatch(text, '([^\n]*)\n') do
                ln = ln + 1
                if ln == 3 then names = split(line) elseif ln > 3 then n = n + 1 rows[n] = split(line) end
            end
            local col
            for i = 1, #names do if names[i] == 'COLUMN' then col = i end end
            local first = {}
            for i = n, 1, -1 do first[rows[i][col]] = rows[i] end
            local last
            for i = 1, #keys do
                local row, out = first[keys[i]], {}
                for k = 1, #names do out[2 * k - 1] = names[k] out[2 * k] = row[k] or '' end
                last = out
            end
            return last
        end";

    public static int Run(string[] args)
    {
        _ = args;
        string root = Path.Combine(Path.GetTempPath(), "orin-bench-" + Guid.NewGuid().ToString("N"));
        // Scripts name the table by its bare file name, so the host finds the folder itself:
        // DataCfg/__csv, two levels above the DataPath set below.
        string dataDir = Path.Combine(root, "DataCfg", "__csv");
        Directory.CreateDirectory(Path.Combine(root, "app", "Data"));
        Directory.CreateDirectory(dataDir);
        System.IO.File.WriteAllText(Path.Combine(dataDir, File), MakeTable());
        Engine.Engine.Start(new EngineOptions { DataPath = Path.Combine(root, "app", "Data"), UserDataPath = Path.Combine(root, "user") });
        ResourcesManager.ResourceMode = ResourceMode.Local;
        LuaState state = BenchLua.OpenHostState();
        Check(state, LuaSetup.Replace("LOOKUPS", Lookups.ToString(CultureInfo.InvariantCulture))
            .Replace("ROWS", Rows.ToString(CultureInfo.InvariantCulture)).Replace("FILE", File).Replace("COLUMN", Column));
        string path = Path.Combine(dataDir, File);
        // Counts from 1 like the Lua loop. For i = 1 the key is r7919c7; for i = 7 the product
        // 55,433 wraps to r5433c7.
        string[] keys = [.. Enumerable.Range(1, Lookups).Select(i => "r" + RowOf(i) + "c7")];

        // The three give the same last row.
        string[] plain = PlainSplit(path, keys);
        Check(state, "assert(table.concat(with_table(), ',') == table.concat(in_lua(), ','))");
        // The last key has i = 100,000, which wraps to row 0, so the compared text starts
        // c0,r0c0,c1,r0c1. Cells hold only letters and digits, so they fit in a quoted Lua string
        // unescaped.
        Check(state, $"assert(table.concat(in_lua(), ',') == '{string.Join(",", plain)}')");

        var csharp = new double[Rounds];
        var script = new double[Rounds];
        var lua = new double[Rounds];
        for (int r = 0; r < Rounds; r++)
        {
            csharp[r] = Time(() => PlainSplit(path, keys));
            script[r] = Time(() => Check(state, "with_table()"));
            lua[r] = Time(() => Check(state, "in_lua()"));
            // Outside the timed calls, so script garbage from this round is not charged to the
            // next.
            Check(state, "collectgarbage('collect')");
        }
        // Each array is sorted by itself, so the ratios below compare minimum with minimum and
        // median with median, not times from the same round.
        Array.Sort(csharp);
        Array.Sort(script);
        Array.Sort(lua);
        Console.WriteLine($"{Rows:N0} rows x {Columns} columns, {Lookups:N0} look-ups by column value, {Rounds} interleaved rounds (ms per round)");
        Print("plain split in C#", csharp);
        Print("CreateDataConfig + look-ups from a script", script);
        Print("parse and look-ups in Lua", lua);
        Console.WriteLine($"ratio CreateDataConfig / plain C#   min {script[0] / csharp[0],6:F2}  median {script[Rounds / 2] / csharp[Rounds / 2],6:F2}");
        Console.WriteLine($"ratio CreateDataConfig / Lua parse  min {script[0] / lua[0],6:F2}  median {script[Rounds / 2] / lua[Rounds / 2],6:F2}");
        // Where the script's time goes: each look-up makes a new script table of 40 strings, 20 of them
        // new to the script state, while the Lua parse makes each field's string once.
        double parse = Time(() => Check(state, "bench_t = DataConfig.CreateDataConfig('" + File + "')"));
        // Reads the global bench_t that the chunk before it has set, so the two must run in this
        // order. Both are single samples, not medians.
        double look = Time(() => Check(state, "local get, t, ks = DataConfig.GetFullDataByColumnName, bench_t, keys for i = 1, #ks do get(t, '" + Column + "', ks[i]) end"));
        Console.WriteLine($"  of the script's round: CreateDataConfig {parse:F1} ms, look-ups {look:F1} ms");

        state.Close();
        // OpenHostState made this state the current one; clearing it keeps a closed state from
        // staying reachable there.
        wLua.L = null;
        Engine.Engine.Reset();
        Directory.Delete(root, recursive: true);
        return 0;
    }

    private static void Print(string name, double[] sorted) =>
        Console.WriteLine($"  {name,-42} min {sorted[0],9:F1}  median {sorted[Rounds / 2],9:F1}");

    /// <summary>
    /// Three header lines (title, column types, column names), then the rows. A cell spells its own
    /// place, such as r5c7, so a value occurs once in the table. The last line ends in a newline
    /// too, which the Lua line pattern needs.
    /// </summary>
    private static string MakeTable()
    {
        var sb = new StringBuilder("bench table\n");
        sb.Append(string.Join(",", Enumerable.Repeat("string", Columns))).Append('\n');
        sb.Append(string.Join(",", Enumerable.Range(0, Columns).Select(c => "c" + c))).Append('\n');
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                if (c > 0) sb.Append(',');
                sb.Append('r').Append(r).Append('c').Append(c);
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string[] PlainSplit(string path, string[] keys)
    {
        string[] lines = System.IO.File.ReadAllText(path).Split('\n');
        string[] names = lines[2].Split(',');
        var rows = new List<string[]>(lines.Length);
        for (int i = 3; i < lines.Length; i++)
        {
            // The final newline leaves one empty piece after the split. Kept as a row, it would
            // have a single field, and row[col] below would be out of range.
            if (i == lines.Length - 1 && lines[i].Length == 0) break;
            rows.Add(lines[i].Split(','));
        }
        int col = Array.IndexOf(names, Column);
        var first = new Dictionary<string, string[]>(rows.Count, StringComparer.Ordinal);
        foreach (string[] row in rows) first.TryAdd(row[col], row);
        string[] last = [];
        foreach (string key in keys)
        {
            // Throws if the key is missing; RowOf stays within 0 to Rows - 1, so the keys built in
            // Run are all present.
            string[] row = first[key];
            var result = new string[names.Length * 2];
            for (int k = 0; k < names.Length; k++)
            {
                result[2 * k] = names[k];
                // A row shorter than the header gets empty strings, matching the "or ''" in
                // in_lua.
                result[2 * k + 1] = k < row.Length ? row[k] : "";
            }
            last = result;
        }
        return last;
    }

    private static double Time(Action run)
    {
        long start = Stopwatch.GetTimestamp();
        run();
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static void Check(LuaState state, string chunk)
    {
        // The chunk is cut to 80 characters because LuaSetup would fill the message; Min keeps the
        // range valid for shorter ones.
        if (!state.DoString(chunk)) throw new InvalidOperationException("bench chunk failed: " + chunk[..Math.Min(chunk.Length, 80)]);
    }
}
