/*
 * Builds the reference as Markdown text from two sources: the binding catalogue, and the global
 * table of a Lua state opened only to be read. Generate groups the catalogue by module and gives
 * the module names to ReadState, which leaves those tables out and sorts the remaining globals
 * into libraries, enumerations and functions; the page builders then turn these lists into text.
 * Write calls Generate and brings a folder in line with the result. Its test for a changed page
 * compares whole texts, so the builders must give the same text for the same input, which is why
 * names are sorted ordinally and numbers are formatted without culture.
 */
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// The script API reference (docs/api/): one page per binding module from the generated binding
/// catalogue (constructors, functions and methods with their argument kinds, properties, operators),
/// and pages for the flat libraries, the enumerations and the host's global functions, read from a
/// state with everything registered. <c>orin-tools api-docs</c> writes it; a test checks it is current.
/// </summary>
public static class ApiReference
{
    public const string IndexFile = "README.md";

    /// <summary>
    /// ToDictionary throws on a repeated key, so declaring two signatures for the same table and
    /// function makes the type initializer fail instead of letting one of them win.
    /// </summary>
    private static readonly Dictionary<(string Table, string Function), string> s_signatures =
        typeof(ApiReference).Assembly.GetCustomAttributes(typeof(LuaSignatureAttribute), false).Cast<LuaSignatureAttribute>()
            .ToDictionary(a => (a.Table, a.Function), a => a.Call);

    /// <summary>Every declared signature of a hand-written function: table, function, the call as shown.</summary>
    public static IReadOnlyDictionary<(string Table, string Function), string> Signatures => s_signatures;

    /// <summary>File name → text of every page. Needs a started engine (the libraries register over it).</summary>
    public static SortedDictionary<string, string> Generate()
    {
        var pages = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Only the modules are sorted; GroupBy keeps the entries of each module in catalogue
        // order, and the pages list them in that order.
        var modules = Lua_Register.Catalog.GroupBy(e => e.Module).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        var moduleNames = new HashSet<string>(modules.Select(g => g.Key), StringComparer.Ordinal);
        // An entry with an empty name still creates its module's group, and so a page, but is not
        // listed on it. The base is read from the first entry of the group.
        foreach (var module in modules)
            pages[module.Key + ".md"] = ModulePage(module.Key, module.First().Base, [.. module.Where(e => e.Name.Length > 0)]);

        (List<(string Name, List<string> Functions)> libraries, List<(string Name, List<(string Member, double Value)> Members)> enums, List<string> globals)
            = ReadState(moduleNames);
        pages["libraries.md"] = LibrariesPage(libraries, globals);
        pages["enumerations.md"] = EnumerationsPage(enums);
        pages[IndexFile] = IndexPage(modules.Select(g => (g.Key, g.First().Base)).ToList(), libraries, enums);
        return pages;
    }

    /// <summary>Writes the pages into <paramref name="folder"/> and removes pages no longer generated; the files changed.</summary>
    public static List<string> Write(string folder)
    {
        Directory.CreateDirectory(folder);
        // Generating comes before any deletion, so an exception while reading the state leaves the
        // existing pages as they were.
        SortedDictionary<string, string> pages = Generate();
        var changed = new List<string>();
        // Any .md file directly in the folder that was not generated is deleted, so a page written
        // by hand cannot be kept here. Names are compared with case, as the dictionary is ordinal.
        foreach (string stale in Directory.GetFiles(folder, "*.md").Where(f => !pages.ContainsKey(Path.GetFileName(f))))
        {
            File.Delete(stale);
            changed.Add(Path.GetFileName(stale));
        }
        foreach (var (name, text) in pages)
        {
            string path = Path.Combine(folder, name);
            // An unchanged page is neither rewritten nor reported, so a second run over the same
            // input returns an empty list.
            if (File.Exists(path) && File.ReadAllText(path) == text)
                continue;
            // The text goes to a file beside the target and is then moved over it, so an
            // interrupted write does not leave a half-written page under the real name.
            string temp = path + ".tmp";
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, path, overwrite: true);
            changed.Add(name);
        }
        return changed;
    }

    /// <summary>
    /// The section order is fixed by the calls at the end. An entry whose kind matches none of them
    /// does not appear on the page, so a new kind in the catalogue needs a section here.
    /// </summary>
    private static string ModulePage(string name, string baseName, List<(string Module, string Base, string Name, string Kind, string Text)> entries)
    {
        var b = new StringBuilder();
        b.Append("# ").Append(name).Append("\n\n");
        b.Append(baseName.Length > 0 ? $"Inherits every entry of [{baseName}]({baseName}.md). " : "")
            .Append($"Script class table `{name}`, method table `mt{name}`. Generated from the binding catalogue.\n");
        void Section(string title, Func<string, bool> kinds)
        {
            var list = entries.Where(e => kinds(e.Kind)).ToList();
            // A section without entries gets no heading either.
            if (list.Count == 0) return;
            b.Append("\n## ").Append(title).Append("\n\n");
            foreach (var e in list)
            {
                // Declared signatures replace the catalogue text for hand-written entries only,
                // looked up by module name and entry name; without one the catalogue text is
                // shown.
                string text = e.Kind == "hand-written" && s_signatures.TryGetValue((name, e.Name), out string? call) ? call : e.Text;
                b.Append("- `").Append(text).Append("`\n");
            }
        }
        Section("Constructors", k => k == "constructor");
        Section("Functions", k => k == "function");
        Section("Methods", k => k == "method");
        Section("Static properties", k => k == "static property");
        Section("Properties", k => k == "property");
        Section("Operators and metamethods", k => k is "operator" or "metamethod");
        Section("Written by hand (called as functions or methods; each names what it was given when the arguments do not fit)", k => k == "hand-written");
        return b.ToString();
    }

    private static string LibrariesPage(List<(string Name, List<string> Functions)> libraries, List<string> globals)
    {
        var b = new StringBuilder("# Script libraries and global functions\n\n");
        b.Append("Flat libraries of host functions, registered at boot before the binding modules, with their arguments\n");
        b.Append("and results where a signature is declared (a bare name where none is). How to use them: the authors'\n");
        b.Append("guide (docs/scripting.md).\n");
        foreach (var (name, functions) in libraries)
        {
            b.Append("\n## ").Append(name).Append("\n\n");
            // A function "Bar" of library "Foo" is shown by its declared call, or as "Foo.Bar"
            // when no signature has that pair as its key.
            foreach (string f in functions)
                b.Append("- `").Append(s_signatures.TryGetValue((name, f), out string? call) ? call : name + "." + f).Append("`\n");
        }
        b.Append("\n## Global functions of the host\n\nBesides the standard Lua 5.1 functions:\n\n");
        foreach (string g in globals) b.Append("- `").Append(g).Append("`\n");
        return b.ToString();
    }

    private static string EnumerationsPage(List<(string Name, List<(string Member, double Value)> Members)> enums)
    {
        var b = new StringBuilder("# Enumerations\n\nGlobal tables of member name to number.\n");
        foreach (var (name, members) in enums)
        {
            b.Append("\n## ").Append(name).Append("\n\n| member | value |\n|---|---|\n");
            // The invariant culture keeps the page the same on every machine: 0.5 is written with
            // a point even where the local decimal sign is a comma.
            foreach (var (member, value) in members)
                b.Append("| ").Append(member).Append(" | ").Append(value.ToString(System.Globalization.CultureInfo.InvariantCulture)).Append(" |\n");
        }
        return b.ToString();
    }

    private static string IndexPage(List<(string Name, string Base)> modules, List<(string Name, List<string> Functions)> libraries,
        List<(string Name, List<(string Member, double Value)> Members)> enums)
    {
        var b = new StringBuilder("# Script API reference\n\n");
        b.Append("Generated by `orin-tools api-docs` from the binding catalogue and a booted script state; a test fails\n");
        b.Append("when it is out of date. Calls: `Class.Function(...)` for functions, `obj:Method(...)` for methods,\n");
        b.Append("`obj.property` for properties. How to use them: the authors' guide, docs/scripting.md.\n\n");
        b.Append("## Modules\n\n");
        foreach (var (name, baseName) in modules)
            b.Append("- [").Append(name).Append("](").Append(name).Append(".md)").Append(baseName.Length > 0 ? " (from " + baseName + ")" : "").Append('\n');
        b.Append("\n## Libraries\n\n");
        // The anchor is the library name in lower case, to match the heading anchors Markdown
        // viewers commonly derive: "Foo" links to libraries.md#foo.
        foreach (var (name, functions) in libraries)
            b.Append("- [").Append(name).Append("](libraries.md#").Append(name.ToLowerInvariant()).Append("): ").Append(functions.Count).Append(" functions\n");
        b.Append("\n## Enumerations\n\n");
        b.Append(string.Join(", ", enums.Select(e => "[" + e.Name + "](enumerations.md#" + e.Name.ToLowerInvariant() + ")"))).Append('\n');
        return b.ToString();
    }

    /// <summary>
    /// Sorts each remaining global by its content: a function is a host global, a table holding
    /// only numbers an enumeration, a table holding only functions a library. Empty tables, mixed
    /// tables and globals of other types are left out.
    /// </summary>
    private static (List<(string, List<string>)>, List<(string, List<(string, double)>)>, List<string>) ReadState(HashSet<string> moduleNames)
    {
        // The names Lua itself defines come from a second, plain state, so what is left after
        // removing them was added by the registration.
        HashSet<string> standard = StandardGlobals();
        var state = new LuaState();
        try
        {
            ScriptLibraries.Register(state);
            IntPtr L = state.L;
            var libraries = new List<(string, List<string>)>();
            var enums = new List<(string, List<(string, double)>)>();
            var globals = new List<string>();
            // TableKeys returns a finished list, so the loop can push and pop values without
            // disturbing a running traversal.
            foreach (string name in TableKeys(L, LuaDLL.LUA_GLOBALSINDEX).Order(StringComparer.Ordinal))
            {
                // Skips the tables that have module pages: for a module "Foo" these are "Foo",
                // "mtFoo" and "mtpFoo". The longer prefix is tested first, since "mtp" also starts
                // with "mt".
                if (standard.Contains(name) || moduleNames.Contains(name) || name.StartsWith("mt", StringComparison.Ordinal) && moduleNames.Contains(name.StartsWith("mtp", StringComparison.Ordinal) ? name[3..] : name[2..]))
                    continue;
                LuaDLL.lua_getglobal(L, name);
                int type = LuaDLL.lua_type(L, -1);
                if (type == LuaDLL.LUA_TFUNCTION)
                {
                    globals.Add(name);
                }
                else if (type == LuaDLL.LUA_TTABLE)
                {
                    var members = Members(L);
                    // The count is tested because All is true for an empty list, which would turn
                    // an empty table into an enumeration. Members are ordered by value, then by
                    // name, so those sharing a value keep a fixed order.
                    if (members.Count > 0 && members.All(m => m.Type == LuaDLL.LUA_TNUMBER))
                        enums.Add((name, [.. members.OrderBy(m => m.Value).ThenBy(m => m.Name, StringComparer.Ordinal).Select(m => (m.Name, m.Value))]));
                    else if (members.Count > 0 && members.All(m => m.Type == LuaDLL.LUA_TFUNCTION))
                        libraries.Add((name, [.. members.Select(m => m.Name).Order(StringComparer.Ordinal)]));
                }
                // Removes the value pushed by lua_getglobal. Each branch above must leave the
                // stack as it found it, or this pops the wrong slot.
                LuaDLL.lua_pop(L, 1);
            }
            return (libraries, enums, globals);
        }
        finally
        {
            // The returned lists hold managed strings and numbers only, so they stay valid after
            // the state is closed.
            state.Close();
        }
    }

    private static HashSet<string> StandardGlobals()
    {
        IntPtr L = LuaDLL.luaL_newstate();
        try
        {
            LuaDLL.luaL_openlibs(L);
            return [.. TableKeys(L, LuaDLL.LUA_GLOBALSINDEX)];
        }
        finally
        {
            LuaDLL.lua_close(L);
        }
    }

    /// <summary>
    /// Returns the string keys of the table at the index, in Lua's traversal order, which is
    /// unspecified; callers sort if they need to. The stack ends at the height it had.
    /// </summary>
    private static List<string> TableKeys(IntPtr L, int index)
    {
        var keys = new List<string>();
        // Copying the table to the top lets the loop address it as -2 below the key, even when the
        // index given is a pseudo-index such as that of the globals.
        LuaDLL.lua_pushvalue(L, index);
        LuaDLL.lua_pushnil(L);
        while (LuaDLL.lua_next(L, -2))
        {
            // The type is tested before lua_tostring, because that call converts a number key in
            // place and would confuse the next lua_next.
            if (LuaDLL.lua_type(L, -2) == LuaDLL.LUA_TSTRING) keys.Add(LuaDLL.lua_tostring(L, -2)!);
            LuaDLL.lua_pop(L, 1);
        }
        // The last lua_next has popped the key and pushed nothing, so only the copy of the table
        // is left to remove.
        LuaDLL.lua_pop(L, 1);
        return keys;
    }

    // The members of the table on top: name, type, and the number for number members.
    private static List<(string Name, int Type, double Value)> Members(IntPtr L)
    {
        var members = new List<(string, int, double)>();
        LuaDLL.lua_pushnil(L);
        while (LuaDLL.lua_next(L, -2))
        {
            if (LuaDLL.lua_type(L, -2) == LuaDLL.LUA_TSTRING)
            {
                int type = LuaDLL.lua_type(L, -1);
                // Members that are not numbers carry 0, which ReadState does not read, as it uses
                // values only when all members are numbers.
                members.Add((LuaDLL.lua_tostring(L, -2)!, type, type == LuaDLL.LUA_TNUMBER ? LuaDLL.lua_tonumber(L, -1) : 0));
            }
            // Drops the value but keeps the key, from which lua_next continues.
            LuaDLL.lua_pop(L, 1);
        }
        // The table itself stays on the stack for the caller to pop.
        return members;
    }
}
