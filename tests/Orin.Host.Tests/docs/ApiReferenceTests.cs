/*
 * Guards the script API reference from two sides. One test compares the pages that
 * ApiReference.Generate builds in memory with the Markdown files in docs/api; the other checks the
 * signatures declared in ApiReference against the functions scripts can reach. A change to the
 * script API therefore needs its signature declared and the pages written again before both pass.
 */
namespace Orin.Host.Tests;

/// <summary>docs/api is what <c>orin-tools api-docs</c> writes today.</summary>
public sealed class ApiReferenceTests
{
    [Fact]
    public void The_api_reference_in_docs_is_current()
    {
        using var f = new BootFixture("return function() return true end");
        SortedDictionary<string, string> pages = ApiReference.Generate();
        string folder = Path.Combine(PlayerCommandLineTests.RepoRoot(), "docs", "api");
        // SequenceEqual compares by position, so the file names have to be in the same order as
        // the page keys.
        string[] onDisk = [.. Directory.GetFiles(folder, "*.md").Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
        const string Fix = "docs/api is out of date: run `dotnet run --project src/Orin.Tools -- api-docs` and commit the pages";
        // Names are checked before contents, so a page without a file shows up in this list and
        // not as an exception from ReadAllText. The two Except calls cover both directions: files
        // no longer generated and pages not yet written.
        Assert.True(onDisk.SequenceEqual(pages.Keys), Fix + "\nmissing or stale: " + string.Join(", ", onDisk.Except(pages.Keys).Concat(pages.Keys.Except(onDisk))));
        // The comparison is exact, so a difference in line ends or a final blank counts as out of
        // date.
        foreach (var (name, text) in pages)
            Assert.True(File.ReadAllText(Path.Combine(folder, name)) == text, Fix + "\ndiffers: " + name);

        // What a reference must say: modules with argument kinds, properties, libraries, enumerations.
        Assert.Contains("- `obj:GetComponent(typeName: string) → Component`", pages["SceneObject.md"]);
        Assert.Contains("- `layer: integer (read, write)`", pages["SceneObject.md"]);
        Assert.Contains("Inherits every entry of [Object](Object.md)", pages["SceneObject.md"]);
        Assert.Contains("- `GameUtil.AddGlobalTimer(seconds: number, once: boolean, callback: function) → integer`", pages["libraries.md"]);
        Assert.Contains("- `GUIMsgHandler.SetMsgTable(handler: GUIMsgHandler, msgTable: table, instance: table)`", pages["GUIMsgHandler.md"]);
        Assert.Contains("- `obj:Invoke(value: boolean)`", pages["ToggleEvent.md"]);
        Assert.Contains("- `TweenKit.TweenMove`", pages["libraries.md"]);
        Assert.Contains("## KeyCode", pages["enumerations.md"]);
        Assert.Contains("| Began | 0 |", pages["enumerations.md"]);
        Assert.Contains("- [Camera](Camera.md)", pages[ApiReference.IndexFile]);
    }

    // The script names of the GameUtil functions and of the UI modules' hand-written functions,
    // as the guide and the UI pages name them; each must have its signature in the reference.
    private static readonly string[] s_uiModules =
        ["ButtonClickedEvent", "ToggleEvent", "SliderEvent", "ScrollbarEvent", "ScrollRectEvent", "InputFieldEvent", "GUIEventListener", "GUIMsgHandler", "PageScrollView"];

    [Fact]
    public void Every_declared_signature_names_a_function_scripts_have_and_GameUtil_and_the_UI_modules_have_all_of_theirs()
    {
        using var f = new BootFixture("return function() return true end");
        f.Boot();
        // Tuples compare by value, so a table and function name from the signatures can be looked
        // up in this set directly.
        var handWritten = Lua_Register.Catalog.Where(e => e.Kind == "hand-written").Select(e => (e.Module, e.Name)).ToHashSet();
        foreach (var ((table, function), call) in ApiReference.Signatures)
        {
            // Functions outside the catalogue are looked up in the running script state. rawget
            // bypasses metatables, so a function that a table merely inherits does not count as
            // its own.
            bool exists = handWritten.Contains((table, function))
                || f.Eval($"tostring(type(rawget(_G, '{table}')) == 'table' and type(rawget(rawget(_G, '{table}'), '{function}')) == 'function')") == "true";
            Assert.True(exists, $"a signature is declared for {table}.{function}, which scripts do not have");
            // A getter is documented as a property, without brackets; other signatures must show
            // the function's name followed by its opening bracket.
            Assert.Contains(function == "get_listenerCount" ? "listenerCount" : function + "(", call);
        }
        // Joins the names of GameUtil's functions with commas inside Lua, since Eval hands back a
        // single string. The order of pairs is not defined, which does no harm because names are
        // only looked up.
        string[] gameUtil = f.Eval("(function() local t = {} for k, v in pairs(GameUtil) do if type(v) == 'function' then t[#t + 1] = k end end return table.concat(t, ',') end)()")!.Split(',');
        // If the listing came back nearly empty, the check below would pass without having checked
        // much.
        Assert.True(gameUtil.Length > 80, "GameUtil has only " + gameUtil.Length + " functions");
        // GameUtil's names come from the live table, those of the UI modules from the catalogue,
        // limited to the modules listed above.
        string[] undeclared = [.. gameUtil.Where(n => !ApiReference.Signatures.ContainsKey(("GameUtil", n))),
            .. handWritten.Where(e => s_uiModules.Contains(e.Module) && !ApiReference.Signatures.ContainsKey(e)).Select(e => e.Module + "." + e.Name)];
        Assert.True(undeclared.Length == 0, "no signature is declared for " + string.Join(", ", undeclared));
    }
}
