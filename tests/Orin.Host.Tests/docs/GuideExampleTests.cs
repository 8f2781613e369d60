/*
 * Runs the Lua blocks of the scripting guide as test cases. A regex cuts the fenced blocks out of
 * the guide, and each becomes one theory case keyed by its line. The cases share one game folder,
 * generated once by a child process, and each works on its own temp copy of it. A case starts the
 * engine on that copy, boots the default scene, runs the block in the game's Lua state and steps
 * on, then fails on captured errors. Engine, Lua state and network manager are static, so a case
 * resets them before and after its run.
 */
using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Every Lua example block of the authors' guide runs in a booted game (the one
/// <c>orin-tools new</c> makes) without an error, then the game runs on for two seconds of game time.</summary>
public sealed partial class GuideExampleTests
{
    /// <summary>
    /// Lazy runs MakeGame at the first case that reads Value and keeps the folder for the rest; if
    /// MakeGame throws, later reads rethrow that exception without another attempt.
    /// </summary>
    private static readonly Lazy<string> s_game = new(MakeGame);

    public static TheoryData<int, string> Examples()
    {
        string guide = File.ReadAllText(Path.Combine(PlayerCommandLineTests.RepoRoot(), "docs", "scripting.md"));
        var data = new TheoryData<int, string>();
        int n = 0;
        foreach (Match m in LuaBlock().Matches(guide))
        {
            n++;
            int line = guide[..m.Index].Count(c => c == '\n') + 1;
            data.Add(line, m.Groups[1].Value);
        }
        return data;
    }

    [Fact]
    public void The_guide_has_examples_for_each_of_its_subjects()
    {
        // A block the regex does not match simply yields no case, so this count is what notices
        // examples dropping out.
        Assert.True(Examples().Count >= 10, "the guide has fewer than ten examples");
    }

    [Theory]
    [MemberData(nameof(Examples))]
    public void A_guide_example_runs_in_a_booted_game(int line, string code)
    {
        string root = Path.Combine(Path.GetTempPath(), "orin-guide-" + Guid.NewGuid().ToString("N"));
        TestFolders.CopyTree(s_game.Value, root);
        try
        {
            Engine.Engine.Reset();
            Engine.Engine.Start(new EngineOptions
            {
                DataPath = Path.Combine(root, "app", "Data"),
                UserDataPath = Path.Combine(root, "user"),
                InputSource = new ScriptedInput(),
                ComponentAssemblies = [typeof(EntryPoint).Assembly],
            });
            using var log = new LogCapture();
            ResourcesManager.ResourceMode = ResourceMode.Local;
            NetworkEventMgr.Reset();
            BootFailure.Reset();
            SceneManager.LoadScene("Default");
            // Gives the boot at most 30 frames, half a second of game time, and stops as soon as
            // it is done.
            for (int i = 0; i < 30 && !EntryPoint.Instance.m_bInited; i++) Engine.Engine.Step(1f / 60);
            Assert.True(EntryPoint.Instance.m_bInited, "the game did not boot: " + string.Join("\n", log.Texts(LogLevel.Error)));

            LuaState state = wLua.L!;
            IntPtr L = state.L;
            int top = LuaDLL.lua_gettop(L);
            Assert.True(LuaDLL.luaL_loadbuffer(L, Encoding.UTF8.GetBytes(code), "=docs/scripting.md:" + line) == 0,
                $"the example at line {line} does not compile: {LuaDLL.lua_tostring(L, -1)}");
            Assert.True(state.PCall(0, 0), $"the example at line {line} failed: {LuaDLL.lua_tostring(L, -1)}");
            LuaDLL.lua_settop(L, top);
            // Two seconds of game time; the short real pause lets the network thread answer too.
            for (int i = 0; i < 120; i++)
            {
                Engine.Engine.Step(1f / 60);
                Thread.Sleep(2);
            }
            // The capture started before the scene was loaded, so errors during boot fail the case
            // too; warnings do not.
            string[] errors = [.. log.Lines.Where(l => l.Level is LogLevel.Error or LogLevel.Exception or LogLevel.Assert).Select(l => l.Text)];
            Assert.True(errors.Length == 0, $"the example at line {line} led to errors:\n" + string.Join("\n", errors));
        }
        finally
        {
            // Either part may be missing when the start or the boot failed, hence the two checks.
            // The engine shuts down while the Lua state is still open.
            if (Engine.Engine.isRunning) Engine.Engine.Shutdown();
            if (wLua.L is LuaState s)
            {
                s.Close();
                wLua.L = null;
            }
            NetworkEventMgr.Reset();
            Engine.Engine.Reset();
            try
            {
                Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static string MakeGame()
    {
        string game = Path.Combine(Path.GetTempPath(), "orin-guide-game-" + Guid.NewGuid().ToString("N"), "Guide");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "orin-tools.dll"));
        start.ArgumentList.Add("new");
        start.ArgumentList.Add(game);
        using Process p = Process.Start(start)!;
        p.WaitForExit(60_000);
        if (p.ExitCode != 0) throw new InvalidOperationException("orin-tools new failed: " + p.StandardError.ReadToEnd());
        // The folder is shared by the cases, so it goes only at process exit, together with its
        // unique parent.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try
            {
                Directory.Delete(Path.GetDirectoryName(game)!, recursive: true);
            }
            catch (IOException)
            {
            }
        };
        return game;
    }

    /// <summary>
    /// Singleline lets the dot cross line ends, and the lazy group stops at the first closing
    /// fence, so two blocks never merge into one.
    /// </summary>
    [GeneratedRegex("```lua\n(.*?)```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
