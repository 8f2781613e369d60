/*
 * Keeps a console session on the C# side, as unfinished source and a history, while two embedded
 * Lua chunks do the language work. Submit joins each line to the unfinished source and runs
 * EvalChunk on the whole of it; Complete asks Candidates, which runs CompleteChunk, and extends
 * the text by what the names share. Both paths go through Call, which passes one string in and
 * brings a fixed number of strings back. They use the state in wLua.L, and without an open one
 * Submit says so and Candidates gives nothing.
 */
using System.Text;
using Orin.Engine;

namespace Orin.Host;

/// <summary>
/// Evaluates Lua typed by an author in the running state. An input that reads as an expression prints
/// its values; otherwise it runs as statements ("return 1+1" prints 2). An input that stops in the
/// middle of a statement waits for more lines. What the code prints is shown too. Keeps a history
/// and completes global names and table fields. Main thread only.
/// </summary>
public sealed class LuaConsole
{
    public const int HistoryLimit = 200;
    public const string Prompt = "> ";
    public const string MorePrompt = ">> ";

    // Called as f(source); gives "more" | "error", text | "ok", printed, values.
    private const string EvalChunk = @"
local src = ...
local type, select, tostring, xpcall, traceback = type, select, tostring, xpcall, debug.traceback
local f, err = loadstring('return ' .. src, '=console')
if not f then
    f, err = loadstring(src, '=console')
    if not f then
        if err:sub(-6) == ""<eof>'"" then return 'more' end
        return 'error', err
    end
end
-- LuaJIT calls no count hook from compiled code, so the input runs interpreted there.
local jit = package.loaded.jit
if type(jit) == 'table' and type(jit.off) == 'function' then jit.off(f, true) end
local printed = {}
local function collect(...)
    local parts = {}
    for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
    printed[#printed + 1] = table.concat(parts, '\t')
end
local oldprint = print
print = function(...) collect(...) return oldprint(...) end
local function pack(...) return { n = select('#', ...), ... } end
-- An input that never ends would stop the game: it is stopped after about 100 million instructions.
local gethook, sethook = debug.gethook, debug.sethook
local oldhook, oldmask, oldcount = gethook()
local rounds = 0
sethook(function()
    rounds = rounds + 1
    if rounds >= 100 then
        sethook()
        error('stopped: the input ran for more than 100 million instructions', 2)
    end
end, '', 1000000)
local res = pack(xpcall(f, function(m) return type(m) == 'string' and traceback(m, 2) or m end))
if oldhook then sethook(oldhook, oldmask, oldcount) else sethook() end
print = oldprint
if not res[1] then return 'error', (#printed > 0 and table.concat(printed, '\n') .. '\n' or '') .. tostring(res[2]) end
local values = {}
for i = 2, res.n do values[#values + 1] = tostring(res[i]) end
return 'ok', table.concat(printed, '\n'), table.concat(values, '\t')
";

    // Called as f(prefix); gives the candidates, one a line.
    private const string CompleteChunk = @"
local text = ...
local path, sep, last = text:match('([%w_%.:]-)([%.:]?)([%w_]*)$')
local t = _G
if sep ~= '' then
    for part in (path .. '.'):gmatch('([%w_]+)[%.:]') do
        local ok, v = pcall(function() return t[part] end)
        if not ok or (type(v) ~= 'table' and type(v) ~= 'userdata') then return '' end
        t = v
    end
end
local seen, names = {}, {}
local function add(tab)
    if type(tab) ~= 'table' then return end
    for k in pairs(tab) do
        if type(k) == 'string' and k:sub(1, #last) == last and not seen[k] then seen[k] = true; names[#names + 1] = k end
    end
end
add(t)
local mt = getmetatable(t)
if type(mt) == 'table' and type(rawget(mt, '__index')) == 'table' then add(rawget(mt, '__index')) end
-- Host classes and handles: the method tables of the class and its bases; get_X offers X.
local function addMethods(tab)
    for _ = 1, 16 do
        if type(tab) ~= 'table' then return end
        for k in pairs(tab) do
            if type(k) == 'string' then
                local shown = k:match('^get_(.+)$') or (not k:match('^set_') and k) or nil
                if shown and shown:sub(1, #last) == last and not seen[shown] then seen[shown] = true; names[#names + 1] = shown end
            end
        end
        local up = getmetatable(tab)
        tab = type(up) == 'table' and rawget(up, '__index') or nil
    end
end
for name, v in pairs(_G) do
    if type(name) == 'string' and (v == t or (mt ~= nil and v == mt)) and type(rawget(_G, 'mt' .. name)) == 'table' then
        addMethods(rawget(_G, 'mt' .. name))
        break
    end
end
table.sort(names)
return table.concat(names, '\n')
";

    private readonly List<string> m_history = [];
    /// <summary>
    /// Source typed so far for a statement that is not yet complete. Submit empties it when it
    /// holds only whitespace, so a non-zero length means real input is waiting.
    /// </summary>
    private readonly StringBuilder m_pending = new();

    /// <summary>Earlier inputs, oldest first.</summary>
    public IReadOnlyList<string> History => m_history;

    /// <summary>True while a statement waits for more lines.</summary>
    public bool Continuing => m_pending.Length > 0;

    public string CurrentPrompt => Continuing ? MorePrompt : Prompt;

    /// <summary>Evaluates one input line; the lines to show for it (none while more input is awaited).</summary>
    public List<string> Submit(string line)
    {
        var output = new List<string>();
        // Blank lines and a repeat of the latest entry are not recorded. Each line of a longer
        // statement becomes an entry of its own.
        if (line.Trim().Length > 0 && (m_history.Count == 0 || m_history[^1] != line))
        {
            m_history.Add(line);
            if (m_history.Count > HistoryLimit) m_history.RemoveAt(0);
        }
        // The line break keeps the lines apart as Lua tokens and keeps line numbers in error
        // messages right.
        if (m_pending.Length > 0) m_pending.Append('\n');
        m_pending.Append(line);
        if (wLua.L is not LuaState state || state.L == IntPtr.Zero)
        {
            // Dropped rather than kept, so a line typed before the state exists does not run later
            // as part of another input.
            m_pending.Clear();
            output.Add("no script state: the game has not booted");
            return output;
        }
        string source = m_pending.ToString();
        if (source.Trim().Length == 0)
        {
            m_pending.Clear();
            return output;
        }
        // The whole source is compiled anew for each line, and nothing runs until it compiles. For
        // "for i=1,2 do", "print(i)", "end", the first two calls give "more" and the third runs
        // the loop once.
        string[] result = Call(state, EvalChunk, source, 3);
        // The pending text stays, which turns Continuing on and changes the prompt.
        if (result[0] == "more")
            return output;
        // Cleared for errors as well as success, so a broken statement is not joined to the next
        // input.
        m_pending.Clear();
        if (result[0] == "error")
        {
            output.AddRange(result[1].Split('\n'));
            return output;
        }
        // Printed text comes before the values. The length checks matter because splitting an
        // empty string still gives one empty row.
        if (result[1].Length > 0) output.AddRange(result[1].Split('\n'));
        if (result[2].Length > 0) output.AddRange(result[2].Split('\n'));
        return output;
    }

    /// <summary>Drops a statement that waits for more lines.</summary>
    public void Cancel() => m_pending.Clear();

    /// <summary>The global names or table fields that complete the end of <paramref name="text"/>.</summary>
    public List<string> Candidates(string text)
    {
        if (wLua.L is not LuaState state || state.L == IntPtr.Zero)
            return [];
        string[] result = Call(state, CompleteChunk, text, 1);
        // A failed call gives two values: "error" and its text.
        return result.Length != 1 || result[0].Length == 0 ? [] : [.. result[0].Split('\n')];
    }

    /// <summary>The text completed as far as all candidates agree.</summary>
    public string Complete(string text, out List<string> candidates)
    {
        candidates = Candidates(text);
        if (candidates.Count == 0)
            return text;
        // Walks back to the start of the last word and stops at a '.' or ':', so the path before
        // it is left as typed.
        int start = text.Length;
        while (start > 0 && (char.IsLetterOrDigit(text[start - 1]) || text[start - 1] == '_')) start--;
        string typed = text[start..];
        string common = candidates[0];
        // Shortens the common prefix with each candidate. For "foo.ba" with "bar1" and "bar2" it
        // goes from "bar1" to "bar", and the result is "foo.bar".
        foreach (string c in candidates)
        {
            int n = 0;
            while (n < common.Length && n < c.Length && common[n] == c[n]) n++;
            common = common[..n];
        }
        // When the candidates agree on nothing beyond the typed word, the text comes back
        // unchanged and the caller still has the list.
        return common.Length > typed.Length ? text[..start] + common : text;
    }

    /// <summary>
    /// Runs a chunk with one string argument and leaves the Lua stack at the height it found. On
    /// success the array has exactly the asked number of strings; on failure it starts with "error"
    /// and its text.
    /// </summary>
    private static string[] Call(LuaState state, string chunk, string argument, int results)
    {
        IntPtr L = state.L;
        int top = LuaDLL.lua_gettop(L);
        try
        {
            if (LuaDLL.luaL_loadbuffer(L, Encoding.UTF8.GetBytes(chunk), "console") != 0)
                return Fill(["error", LuaState.ErrorText(L, -1)], results);
            LuaDLL.lua_pushstring(L, argument);
            if (state.RawPCall(1, results) != 0)
                return Fill(["error", LuaState.ErrorText(L, -1)], results);
            var values = new string[results];
            // The results sit just above the old top, the first at top + 1. A chunk that returns
            // fewer values than asked leaves nils, which become empty strings, so "more" arrives
            // as "more", "", "".
            for (int i = 0; i < results; i++)
                values[i] = LuaDLL.lua_tostring(L, top + 1 + i) ?? "";
            return values;
        }
        finally
        {
            // Reads state.L again instead of the local copy, since the code that ran may have
            // closed the state.
            if (state.L != IntPtr.Zero)
                LuaDLL.lua_settop(L, top);
        }
    }

    /// <summary>
    /// Pads with empty strings up to n but never cuts: two values stay two when n is 1, which is
    /// how Candidates tells a failure from a result.
    /// </summary>
    private static string[] Fill(string[] values, int n) => n < values.Length ? values : [.. values, .. Enumerable.Repeat("", n - values.Length)];
}
