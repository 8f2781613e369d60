/*
 * Takes a snapshot of a script state and turns it into a comparison table. Measure runs a Lua
 * chunk inside the state, which returns its findings as one tab- and newline-separated string, and
 * Parse splits that string into the two dictionaries a census holds. Rows then works from those
 * dictionaries and the catalogue without touching the state again, so a census shows the moment it
 * was measured. Format lays the rows out as text. The chunk's line layout and Parse must change
 * together, since nothing else describes the format between them.
 */
using System.Globalization;
using System.Text;

namespace Orin.Host;

/// <summary>A module as a state holds it: its function names (method table, then class-table operators)
/// and the class whose inheritance proxy its method table links to.</summary>
public sealed record BoundModule(string ClassName, string[] Functions, string? Base);

/// <summary>One line of the catalogue table. <see cref="Differs"/> marks what exists and does not match.</summary>
public sealed record CensusRow(string Section, string Name, string Catalogue, string Bound, string Status, bool Differs = false);

/// <summary>
/// Reads which modules and enumeration tables a script state holds and sets them against
/// <see cref="BindingCatalogue"/>: own-type modules and the exact enumerations must match where they
/// exist; engine kinds and packages still short are reported with the issue that fills them.
/// </summary>
public sealed class BindingCensus
{
    // Lists every module ("mt" + C beside "mtp" + C) as "C\tbase\tf1 f2 ...", then every asked-for table
    // as "=name\tk=v k=v". Raw reads only, so a game's metatables on _G change nothing.
    private const string MeasureChunk = @"
local enums = ...
local G = _G
local out = {}
local proxies = {}
for k, v in next, G do
    if type(k) == 'string' and k:sub(1, 3) == 'mtp' and type(v) == 'table' then proxies[v] = k:sub(4) end
end
for k, v in next, G do
    if type(k) == 'string' and k:sub(1, 2) == 'mt' and k:sub(1, 3) ~= 'mtp' and type(v) == 'table' then
        local c = k:sub(3)
        if type(rawget(G, 'mtp' .. c)) == 'table' then
            local names = {}
            for n, f in next, v do
                if type(n) == 'string' and type(f) == 'function' then names[#names + 1] = n end
            end
            local class = rawget(G, c)
            if type(class) == 'table' then
                for n, f in next, class do
                    if type(n) == 'string' and n:sub(1, 2) == '__' and n ~= '__index' and n ~= '__newindex' and n ~= '__gc'
                        and type(f) == 'function' then names[#names + 1] = n end
                end
            end
            table.sort(names)
            local base = getmetatable(v)
            out[#out + 1] = c .. '\t' .. (base and proxies[base] or '') .. '\t' .. table.concat(names, ' ')
        end
    end
end
for name in string.gmatch(enums, '[^ ]+') do
    local t = rawget(G, name)
    if type(t) == 'table' then
        local members = {}
        for k, v in next, t do
            if type(k) == 'string' and type(v) == 'number' then members[#members + 1] = k .. '=' .. string.format('%.17g', v) end
        end
        out[#out + 1] = '=' .. name .. '\t' .. table.concat(members, ' ')
    end
end
return table.concat(out, '\n')
";

    /// <summary>
    /// Keyed by class name without the "mt" prefix, compared ordinally. A class is present only if
    /// the state held both of its tables, so a lookup that fails means "not built".
    /// </summary>
    public readonly IReadOnlyDictionary<string, BoundModule> Modules;
    /// <summary>
    /// Holds only the asked-for tables that exist in the state. An absent key means the table is
    /// missing, while an empty inner dictionary means the table exists without any string-keyed
    /// numbers.
    /// </summary>
    public readonly IReadOnlyDictionary<string, IReadOnlyDictionary<string, double>> Enumerations;

    /// <summary>
    /// Private, so a census comes only from Measure by way of Parse.
    /// </summary>
    private BindingCensus(Dictionary<string, BoundModule> modules, Dictionary<string, IReadOnlyDictionary<string, double>> enumerations)
    {
        Modules = modules;
        Enumerations = enumerations;
    }

    /// <summary>Reads a state after the registration step (or any time later); the stack is left as found.</summary>
    public static BindingCensus Measure(LuaState state)
    {
        IntPtr L = state.L;
        // The height is taken before anything is pushed, so the finally block can drop the chunk,
        // its result or an error message, whichever is there when control leaves.
        int top = LuaDLL.lua_gettop(L);
        try
        {
            // A nonzero result means the chunk did not compile and the message is on top of the
            // stack. It is read into the exception before the finally block resets the stack.
            if (LuaDLL.luaL_loadbuffer(L, Encoding.UTF8.GetBytes(MeasureChunk), "binding census") != 0)
                throw new InvalidOperationException("binding census: " + LuaState.ErrorText(L, -1));
            // The table names travel as one argument joined by spaces, because the chunk splits
            // its argument on spaces.
            LuaDLL.lua_pushstring(L, string.Join(' ', LuaEnum.PublishedTables));
            // One argument in, one result out: on success the report string is at index -1, on
            // failure the error is.
            if (!state.PCall(1, 1))
                throw new InvalidOperationException("binding census: " + LuaState.ErrorText(L, -1));
            return Parse(LuaDLL.lua_tostring(L, -1) ?? "");
        }
        finally
        {
            LuaDLL.lua_settop(L, top);
        }
    }

    private static BindingCensus Parse(string text)
    {
        var modules = new Dictionary<string, BoundModule>(StringComparer.Ordinal);
        var enums = new Dictionary<string, IReadOnlyDictionary<string, double>>(StringComparer.Ordinal);
        // An empty report gives no lines and so an empty census, not an error.
        foreach (string line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // Empty fields must be kept here: a module without a base arrives as "Foo, tab, tab,
            // names", and dropping the empty middle field would move the names into the base's
            // place.
            string[] parts = line.Split('\t');
            if (line[0] == '=')
            {
                var members = new Dictionary<string, double>(StringComparer.Ordinal);
                foreach (string m in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
                {
                    // The number after the last equals sign never contains one itself, so
                    // splitting there is right whatever the key holds: "Space=32" gives eq = 5,
                    // key "Space", value 32.
                    int eq = m.LastIndexOf('=');
                    // The chunk writes 17 significant digits, enough to restore a double exactly,
                    // which the exact comparison in Rows depends on. The invariant culture keeps
                    // the host's decimal separator out of it.
                    members[m[..eq]] = double.Parse(m[(eq + 1)..], CultureInfo.InvariantCulture);
                }
                // Drops the leading equals sign that tells a table line from a module line.
                enums[parts[0][1..]] = members;
            }
            else
            {
                // An empty base field becomes null, so that it equals the null base of a catalogue
                // entry that has none.
                modules[parts[0]] = new BoundModule(parts[0], parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries),
                    parts[1].Length == 0 ? null : parts[1]);
            }
        }
        return new BindingCensus(modules, enums);
    }

    /// <summary>Every line of the table: kinds, packages, own-type modules, enumerations, then our extras.</summary>
    public IReadOnlyList<CensusRow> Rows()
    {
        var rows = new List<CensusRow>();
        // Gathers each class name the catalogue mentions, bound or not; whatever is in Modules but
        // not in here is listed as an extra at the end.
        var known = new HashSet<string>(StringComparer.Ordinal);

        int catModules = 0, catFunctions = 0, boundModules = 0, boundFunctions = 0;
        foreach (CatalogueKind kind in BindingCatalogue.Kinds)
        {
            known.UnionWith(kind.Classes);
            BoundModule[] present = kind.Classes.Where(Modules.ContainsKey).Select(c => Modules[c]).ToArray();
            int functions = present.Sum(m => m.Functions.Length);
            string[] missing = kind.Classes.Where(c => !Modules.ContainsKey(c)).ToArray();
            // The test is on sums for the whole kind, and a surplus still counts as complete. With
            // 3 modules / 40 functions expected, 3 / 42 reads "complete, 2 functions over", while
            // 2 / 42 reads "short 1 modules, 0 functions", the clamp to zero keeping the surplus
            // from showing as a negative shortage.
            bool complete = present.Length >= kind.Modules && functions >= kind.Functions;
            string status = complete
                ? (functions > kind.Functions ? $"complete, {functions - kind.Functions} functions over" : "complete")
                : $"short {(present.Length < kind.Modules ? $"{kind.Modules - present.Length} modules, " : "")}"
                  + $"{Math.Max(0, kind.Functions - functions)} functions (issue {kind.FilledBy})"
                  + (missing.Length > 0 ? "; missing " + string.Join(", ", missing) : "");
            rows.Add(new("kind", kind.Name, $"{kind.Modules} / {kind.Functions}", $"{present.Length} / {functions}", status));
            catModules += kind.Modules; catFunctions += kind.Functions; boundModules += present.Length; boundFunctions += functions;
        }

        foreach (CataloguePackage p in BindingCatalogue.Packages)
        {
            known.Add(p.ClassName);
            // Counted before the lookup, so a package that is not built still raises the catalogue
            // side of the total.
            catModules++; catFunctions += p.Functions;
            if (!Modules.TryGetValue(p.ClassName, out BoundModule? m))
            {
                rows.Add(new("package", p.ClassName, Describe(p.Functions, p.Base), "-", $"not built (issue {p.FilledBy})"));
                continue;
            }
            boundModules++; boundFunctions += m.Functions.Length;
            // A wrong base is reported ahead of a wrong count, and only one of them reaches the
            // status; the count can still be read from the two columns. Package rows leave Differs
            // false whatever the result.
            string status = m.Base != p.Base ? $"base is {m.Base ?? "none"} (issue {p.FilledBy})"
                : m.Functions.Length == p.Functions ? "matches"
                : $"{(m.Functions.Length < p.Functions ? "short" : "over")} by {Math.Abs(p.Functions - m.Functions.Length)} (issue {p.FilledBy})";
            rows.Add(new("package", p.ClassName, Describe(p.Functions, p.Base), Describe(m.Functions.Length, m.Base), status));
        }

        foreach (CatalogueModule own in BindingCatalogue.OwnModules)
        {
            known.Add(own.ClassName);
            catModules++; catFunctions += own.Functions;
            string expected = Describe(own.Functions, own.Base);
            if (!Modules.TryGetValue(own.ClassName, out BoundModule? m))
            {
                // A module a later issue builds is expected to be missing; one that should exist is not.
                rows.Add(own.BuiltBy is null
                    ? new("own", own.ClassName, expected, "-", "missing", Differs: true)
                    : new("own", own.ClassName, expected, "-", $"not built (issue {own.BuiltBy})"));
                continue;
            }
            boundModules++; boundFunctions += m.Functions.Length;
            var faults = new List<string>();
            // Names are checked apart from the count, so a module with the right number of
            // functions but a wrong name among them still differs.
            string[] absent = own.NamedFunctions().Where(n => !m.Functions.Contains(n, StringComparer.Ordinal)).ToArray();
            if (absent.Length > 0) faults.Add("lacks " + string.Join(", ", absent));
            if (m.Functions.Length != own.Functions)
            {
                // The surplus names are worked out only when the count is off. If 5 functions are
                // expected and named, and the module has those plus Foo, the fault reads "6
                // functions (unnamed here: Foo)".
                string[] named = own.NamedFunctions().ToArray();
                string[] others = m.Functions.Where(f => !named.Contains(f, StringComparer.Ordinal)).ToArray();
                faults.Add($"{m.Functions.Length} functions" + (others.Length > 0 ? " (unnamed here: " + string.Join(", ", others) + ")" : ""));
            }
            if (m.Base != own.Base) faults.Add("base " + (m.Base ?? "none"));
            rows.Add(new("own", own.ClassName, expected, Describe(m.Functions.Length, m.Base),
                faults.Count == 0 ? "matches" : string.Join("; ", faults), Differs: faults.Count > 0));
        }

        // The bound sums cover kinds, packages and own modules; extras are left out of them.
        rows.Add(new("total", "modules / functions", $"{catModules} / {catFunctions}", $"{boundModules} / {boundFunctions}",
            catModules == boundModules && catFunctions == boundFunctions ? "complete" : "short"));

        foreach (var (table, members) in BindingCatalogue.ExactEnumerations)
        {
            string expected = members.Length + " members";
            if (!Enumerations.TryGetValue(table, out IReadOnlyDictionary<string, double>? bound))
            {
                rows.Add(new("enum", table, expected, "-", "missing", Differs: true));
                continue;
            }
            // Checks both ways: first catalogue members that are absent or have another value,
            // then bound names the catalogue lacks. With A=1, B=2 expected and A=1, B=3, C=4
            // bound, the status is "differs: B=2, extra C"; the number shown is the expected one.
            var faults = members.Where(e => !bound.TryGetValue(e.Name, out double v) || v != e.Value).Select(e => $"{e.Name}={e.Value}").ToList();
            faults.AddRange(bound.Keys.Where(k => !members.Any(e => e.Name == k)).Select(k => "extra " + k));
            rows.Add(new("enum", table, expected, bound.Count + " members",
                faults.Count == 0 ? "matches" : "differs: " + string.Join(", ", faults), Differs: faults.Count > 0));
        }
        int tables = Enumerations.Count;
        rows.Add(new("enum", "tables", BindingCatalogue.EnumerationTableCount.ToString(CultureInfo.InvariantCulture),
            tables.ToString(CultureInfo.InvariantCulture),
            tables >= BindingCatalogue.EnumerationTableCount ? "complete"
                : $"short {BindingCatalogue.EnumerationTableCount - tables} (issues 13, 17, 18, 19 as their engine kinds land)"));

        // Sorted because the chunk walks the globals with next, whose order is unspecified, and
        // the table should not change between runs.
        foreach (BoundModule extra in Modules.Values.Where(m => !known.Contains(m.ClassName)).OrderBy(m => m.ClassName, StringComparer.Ordinal))
            rows.Add(new("extra", extra.ClassName, "-", Describe(extra.Functions.Length, extra.Base), "ours"));
        return rows;
    }

    /// <summary>
    /// Gives "12 : Base", or just "12" without a base, for both the catalogue and bound columns, so
    /// equal entries look equal.
    /// </summary>
    private static string Describe(int functions, string? baseClass) =>
        functions.ToString(CultureInfo.InvariantCulture) + (baseClass is null ? "" : " : " + baseClass);

    /// <summary>The rows as a plain text table, one line each.</summary>
    public static string Format(IReadOnlyList<CensusRow> rows)
    {
        // The minimums 9 and 5 are the lengths of the headings "catalogue" and "bound". Max throws
        // on an empty list, so at least one row is needed; Rows always supplies its total row.
        int name = rows.Max(r => r.Name.Length), expected = Math.Max(9, rows.Max(r => r.Catalogue.Length)), bound = Math.Max(5, rows.Max(r => r.Bound.Length));
        var sb = new StringBuilder();
        sb.Append("section  ").Append("module".PadRight(name)).Append("  ").Append("catalogue".PadRight(expected)).Append("  ")
          .Append("bound".PadRight(bound)).Append("  status\n");
        foreach (CensusRow r in rows)
        {
            // The width 7 matches the heading "section", and "package" fills it exactly. The
            // status comes last and is not padded, so its length cannot disturb the columns.
            sb.Append(r.Section.PadRight(7)).Append("  ").Append(r.Name.PadRight(name)).Append("  ").Append(r.Catalogue.PadRight(expected))
              .Append("  ").Append(r.Bound.PadRight(bound)).Append("  ").Append(r.Differs ? "DIFFERS: " : "").Append(r.Status).Append('\n');
        }
        return sb.ToString();
    }
}
