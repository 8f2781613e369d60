namespace Orin.Engine.Tests;

/// <summary>What the probe components saw, in order.</summary>
public static class Journal
{
    private static readonly List<string> entries = [];

    public static IReadOnlyList<string> Entries => entries;

    public static void Add(string entry) => entries.Add(entry);

    public static void Clear() => entries.Clear();

    /// <summary>Returns the entries so far and forgets them.</summary>
    public static string[] Take()
    {
        string[] taken = [.. entries];
        entries.Clear();
        return taken;
    }
}
