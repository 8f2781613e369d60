using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>A script state with the "GameUtil" table registered, table vectors, and frames to step.</summary>
public sealed class GameUtilFixture : IDisposable
{
    public const float Dt = 0.02f;

    public readonly ScriptFixture Script = new();

    // Scripts and tests change the settings (versions, debug flags, URLs); each test gets them back as they were.
    private readonly (System.Reflection.FieldInfo Field, object? Value)[] m_settings =
        [.. typeof(OrinGlobal).GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
            .Where(f => !f.IsLiteral && !f.IsInitOnly).Select(f => (f, f.GetValue(null)))];

    public GameUtilFixture()
    {
        GameLuaInterface.Register(Script.State);
        Script.Run(@"
            function _Vector2Ctor_(x, y) return { x = x, y = y } end
            function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end
            function FormatFunctionInfo(f) return 'timer fn' end
            function try(f, ...)
                local ok, e = pcall(f, ...)
                if ok then return 'ok' end
                return (string.gsub(tostring(e), '\nstack traceback:.*', ''))
            end");
    }

    public string UserDir => Application.persistentDataPath;

    public LogCapture Log => Script.Log;

    public void Run(string chunk) => Script.Run(chunk);

    public string? Eval(string expression) => Script.Eval(expression);

    /// <summary>The error text (without traceback) of calling GameUtil.NAME with the given Lua arguments, or "ok".</summary>
    public string? Error(string call) => Script.Eval("try(" + call + ")");

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Engine.Step(Dt);
    }

    public static string Lua(string s) => "'" + s.Replace("\\", "\\\\").Replace("'", "\\'").Replace("\n", "\\n").Replace("\t", "\\t") + "'";

    public void Dispose()
    {
        StoredPrefs.Unload();
        Script.Dispose();
        foreach (var (field, value) in m_settings)
            field.SetValue(null, value);
    }
}
