using Orin.Engine;
using Orin.Host;

namespace Orin.Desktop;

/// <summary>--list-bindings: a headless engine, a script state through the boot's registration step, and
/// the table of its modules and enumerations against the catalogue.</summary>
internal static class BindingList
{
    /// <summary>Prints the table; 1 when a module or table that exists differs from the catalogue.</summary>
    public static int Print(TextWriter output)
    {
        string root = Path.Combine(Path.GetTempPath(), "orin-list-bindings-" + Guid.NewGuid().ToString("N"));
        Engine.Engine.Start(new EngineOptions
        {
            DataPath = Path.Combine(root, Player.DataFolder),
            UserDataPath = Path.Combine(root, "user"),
            InputSource = new ScriptedInput(),
            ComponentAssemblies = [typeof(EntryPoint).Assembly],
        });
        LuaState? state = null;
        try
        {
            ANativeRuntime.Init();
            state = new LuaState();
            wLua.L = state;
            ANativeRuntime.exp_clear_luastate();
            ANativeRuntime.exp_setup_luastate(state.L);
            ScriptLibraries.Register(state);
            IReadOnlyList<CensusRow> rows = BindingCensus.Measure(state).Rows();
            output.Write(BindingCensus.Format(rows));
            return rows.Any(r => r.Differs) ? 1 : 0;
        }
        finally
        {
            state?.Close();
            wLua.L = null;
            Engine.Engine.Shutdown();
            try
            {
                if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }
}
