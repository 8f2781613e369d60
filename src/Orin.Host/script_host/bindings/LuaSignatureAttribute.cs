namespace Orin.Host;

/// <summary>
/// How scripts call a hand-written host function (a library's, or a module's written by hand), for
/// the API reference: <paramref name="call"/> is the call as the reference shows it, with argument
/// names and kinds and what comes back, e.g. <c>GameUtil.AddGlobalTimer(seconds: number, once:
/// boolean, callback: function) → integer</c>. Declared on the assembly, beside no function body, so
/// a function can move or change how it is registered without losing its line in the reference.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaSignatureAttribute(string table, string function, string call) : Attribute
{
    /// <summary>The library's global table or the module's class name.</summary>
    public string Table { get; } = table;

    /// <summary>The function's name in that table.</summary>
    public string Function { get; } = function;

    public string Call { get; } = call;
}
