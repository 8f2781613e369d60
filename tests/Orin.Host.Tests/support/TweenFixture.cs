using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>A script state registered as the boot does it (script libraries, then the binding modules),
/// table vectors, frames of 0.1 s, and host objects handed to scripts as globals.</summary>
public sealed class TweenFixture : IDisposable
{
    public const float Dt = 0.1f;

    public readonly ScriptFixture Script = new();

    public TweenFixture()
    {
        ScriptLibraries.Register(Script.State);
        Script.Run(@"
            function _Vector2Ctor_(x, y) return { x = x, y = y } end
            function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end
            function V(x, y, z) return { x = x, y = y or 0, z = z or 0 } end
            function try(f, ...)
                local ok, e = pcall(f, ...)
                if ok then return 'ok' end
                return (string.gsub(tostring(e), '\nstack traceback:.*', ''))
            end");
    }

    public LogCapture Log => Script.Log;

    public void Run(string chunk) => Script.Run(chunk);

    public string? Eval(string expression) => Script.Eval(expression);

    /// <summary>Makes <paramref name="name"/> a script global holding a handle of the object, with its kind's class.</summary>
    public void Set(string name, object obj)
    {
        LuaStatic.addObject2Lua(Script.L, obj);
        LuaDLL.lua_setglobal(Script.L, name);
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Engine.Step(Dt);
    }

    public int Warnings(string part) => Log.Texts(LogLevel.Warning).Count(t => t.Contains(part, StringComparison.Ordinal));

    public void Dispose() => Script.Dispose();
}
