using Orin.Host;

namespace Orin.Desktop;

/// <summary>Authoring tools that run inside the player in place of the game (--tool NAME).</summary>
internal static class PlayerTools
{
    private static readonly Dictionary<string, Action> s_tools = new(StringComparer.Ordinal)
    {
        ["language"] = () => CSVLanguageTool.Open(),
    };

    public static IEnumerable<string> Names => s_tools.Keys;

    /// <summary>Checks a name given on the command line; an unknown one is a <see cref="FormatException"/>.</summary>
    public static string Check(string name) => s_tools.ContainsKey(name)
        ? name
        : throw new FormatException($"--tool must be one of {string.Join(", ", Names)}, got '{name}'");

    /// <summary>Opens the named tool; false (nothing opened) for none.</summary>
    public static bool Open(string? name)
    {
        if (name is null)
            return false;
        s_tools[name]();
        return true;
    }
}
