/*
 * Checks the binding catalogue in two ways: its own numbers must add up, and its entries must
 * match the tables found in a booted Lua state. The booting tests run BootFixture first, because
 * the census reads the state that boot leaves in wLua.L. BindingCensus.Measure turns that state
 * into rows carrying a section, a name, a status and a Differs flag. One test damages the state on
 * purpose to see each kind of status, and the last goes through the player's --list-bindings
 * option instead of calling the census itself.
 */
using Xunit.Abstractions;

namespace Orin.Host.Tests;

/// <summary>The module catalogue against what a booted game's state holds.</summary>
public sealed class CatalogueTests(ITestOutputHelper output)
{
    // Own-type modules whose catalogue entry leaves some function names open: how many are unnamed.
    private static readonly Dictionary<string, int> s_unnamed = new()
    {
        ["GUIEventListener"] = 8,   // the pointer, drag and trigger handlers
        ["SimpleCenterLayout"] = 1, // the enable handling
        ["BinaryReader"] = 11,      // one reader per fixed-width kind
        ["BinaryWriter"] = 11,      // one writer per fixed-width kind
    };

    /// <summary>
    /// Works on the catalogue's data alone, so no state is booted. A module added to the catalogue
    /// changes the totals here, and an own-type module with unnamed functions also needs its entry
    /// in s_unnamed.
    /// </summary>
    [Fact]
    public void The_catalogue_data_adds_up_to_its_stated_totals()
    {
        // A kind stands for several modules and carries its own count, while each package and
        // own-type entry counts as one module.
        int modules = BindingCatalogue.Kinds.Sum(k => k.Modules) + BindingCatalogue.Packages.Length + BindingCatalogue.OwnModules.Length;
        int functions = BindingCatalogue.Kinds.Sum(k => k.Functions) + BindingCatalogue.Packages.Sum(p => p.Functions)
            + BindingCatalogue.OwnModules.Sum(m => m.Functions);
        Assert.Equal((118, 3124), (modules, functions));
        Assert.Equal(42, BindingCatalogue.OwnModules.Length);
        // The module count of a kind is stated separately from its class list, so the two can
        // drift apart when a class is added.
        Assert.All(BindingCatalogue.Kinds, k => Assert.Equal(k.Modules, k.Classes.Length));
        // Each own-type count is its accessors, named functions and "get_isnil", bar the unnamed ones.
        Assert.All(BindingCatalogue.OwnModules, m =>
            Assert.Equal((m.ClassName, m.Functions), (m.ClassName, m.NamedFunctions().Count() + s_unnamed.GetValueOrDefault(m.ClassName))));
        Assert.Equal(38, BindingCatalogue.ExactEnumerations.Single(e => e.Table == "Ease").Members.Length);
    }

    [Fact]
    public void Every_built_own_module_and_exact_enumeration_matches_in_a_booted_state()
    {
        using var boot = new BootFixture("return function() return true end");
        boot.Boot();
        BindingCensus census = BindingCensus.Measure(wLua.L!);
        IReadOnlyList<CensusRow> rows = census.Rows();
        output.WriteLine(BindingCensus.Format(rows));

        Assert.Empty(rows.Where(r => r.Differs).Select(r => $"{r.Name}: {r.Status}"));
        // Read straight from the state too: the method table of every built own module has its count.
        foreach (CatalogueModule own in BindingCatalogue.OwnModules.Where(m => census.Modules.ContainsKey(m.ClassName)))
        {
            // Counts by walking the method table itself, so an error in the census's own counting
            // cannot hide here. Functions inherited through the metatable are not visited by pairs
            // and do not count.
            string? n = boot.Eval($"(function() local n = 0 for _, f in pairs(mt{own.ClassName}) do n = n + 1 end return n end)()");
            Assert.Equal((own.ClassName, own.Functions.ToString()), (own.ClassName, n));
        }
        // The modules of this host that no later issue builds are all there.
        Assert.All(BindingCatalogue.OwnModules.Where(m => m.BuiltBy is null), m => Assert.Contains(m.ClassName, census.Modules.Keys));
        // Spot checks of enumeration values as a script reads them, independent of the census
        // comparison.
        Assert.Equal("0 9 36 37", boot.Eval("NetworkEventType.NetworkEvent_None .. ' ' .. NetworkEventType.NetworkEvent_SocketClosed .. ' ' .. Ease.INTERNAL_Zero .. ' ' .. Ease.INTERNAL_Custom"));
        // Modules the state has and the catalogue does not list come out in the "extra" section.
        // They are reported without Differs, or the empty check above would fail.
        Assert.Contains(rows, r => r.Section == "extra" && r.Name == "Ray");
        Assert.Contains(rows, r => r.Section == "extra" && r.Name == "Tilemap");
        Assert.Contains(rows, r => r.Section == "extra" && r.Name == "Routine");
    }

    [Fact]
    public void A_module_that_drifts_from_the_catalogue_is_reported_as_differing()
    {
        using var boot = new BootFixture("return function() return true end");
        boot.Boot();
        // The damage is done after boot and before Measure, which must see the changed tables.
        // Each module is harmed in one way, so each status below has one cause.
        wLua.L!.DoString(@"
            mtDataConfig.Reload = function() end        -- one function too many
            mtSystemBridge.HandleCmdProcess = nil       -- a named function gone
            mtByteArray = nil                           -- a module gone
            setmetatable(mtObjectDontDestroy, nil)      -- the link to its base gone
            ChannelType.Corvane = 5
            mtMotionTween = nil
            mtRadarChart = nil                          -- as if its issue had not landed");
        // Row names serve as keys and ToDictionary throws on a duplicate, so only the two sections
        // under test are kept.
        Dictionary<string, CensusRow> rows = BindingCensus.Measure(wLua.L!).Rows().Where(r => r.Section is "own" or "enum")
            .ToDictionary(r => r.Name);

        // The count is the one found in the state, with the added Reload included.
        Assert.Equal("6 functions (unnamed here: Reload)", rows["DataConfig"].Status);
        Assert.Equal("lacks HandleCmdProcess; 4 functions", rows["SystemBridge"].Status);
        Assert.Equal("missing", rows["ByteArray"].Status);
        Assert.Equal("base none", rows["ObjectDontDestroy"].Status);
        // The script wrote 5, yet the status prints 2: it shows the value the catalogue expects,
        // not the one found.
        Assert.Equal("differs: Corvane=2", rows["ChannelType"].Status);
        Assert.All(new[] { "DataConfig", "SystemBridge", "ByteArray", "ObjectDontDestroy", "ChannelType" }, n => Assert.True(rows[n].Differs));
        // A module of a later issue is not there yet: reported with its issue, not a fault.
        Assert.False(rows["RadarChart"].Differs);
        Assert.Equal("not built (issue 18)", rows["RadarChart"].Status);
    }

    /// <summary>
    /// Print returns 0 and writes the table to the given writer, so the output can be checked
    /// without starting a process.
    /// </summary>
    [Fact]
    public void The_player_option_prints_the_same_table_and_parses()
    {
        Assert.True(Orin.Desktop.PlayerOptions.Parse(["--list-bindings"]).ListBindings);
        var text = new StringWriter();
        Assert.Equal(0, Orin.Desktop.BindingList.Print(text));
        string[] lines = text.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The first column is nine characters wide: "section" plus two spaces, "own" plus six,
        // "enum" plus five. The prefixes below depend on that padding.
        Assert.StartsWith("section  module", lines[0]);
        Assert.Contains(lines, l => l.StartsWith("own      DataConfig", StringComparison.Ordinal) && l.EndsWith("matches", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("enum     Ease", StringComparison.Ordinal) && l.EndsWith("matches", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("package  TweenOps", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("DIFFERS", StringComparison.Ordinal));
        // Listing must leave no state behind in the static wLua.L.
        Assert.Null(wLua.L);
    }
}
