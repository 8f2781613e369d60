namespace Orin.Host.Tests;

/// <summary>A script state with every binding module registered and plain-table vector constructors,
/// as the game's Types.Vector and Types.Rect would define them.</summary>
public sealed class BindingFixture : IDisposable
{
    public readonly ScriptFixture Script = new();

    public BindingFixture()
    {
        Script.State.RegisterCSFuncs();
        Script.Run(@"
            function _Vector2Ctor_(x, y) return { x = x, y = y } end
            function _Vector3Ctor_(x, y, z) return { x = x, y = y, z = z } end
            function _Vector4Ctor_(x, y, z, w) return { x = x, y = y, z = z, w = w } end
            function _RectCtor_(x, y, w, h) return { x = x, y = y, width = w, height = h } end");
    }

    public void Run(string chunk) => Script.Run(chunk);

    public string? Eval(string expression) => Script.Eval(expression);

    /// <summary>The error a chunk raises (inside a protected call), or null when it runs.</summary>
    public string? Error(string chunk)
    {
        Script.Run("__ok, __err = pcall(function() " + chunk + " end)");
        return Script.Eval("__ok and nil or tostring(__err)");
    }

    public void Collect() => Script.Run("collectgarbage('collect') collectgarbage('collect')");

    public void Dispose() => Script.Dispose();
}
