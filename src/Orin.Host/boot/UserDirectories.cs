namespace Orin.Host;

/// <summary>
/// The player's per-user folders, each under its XDG base folder and then "orin/&lt;product&gt;":
/// data (stored preferences, user files, screenshots; <c>$XDG_DATA_HOME</c>, else ~/.local/share),
/// cache (what can be fetched again, such as downloads; <c>$XDG_CACHE_HOME</c>, else ~/.cache) and
/// state (error reports; <c>$XDG_STATE_HOME</c>, else ~/.local/state). A folder given by an option
/// wins over one from the settings file ("directories"), which wins over the XDG default.
/// </summary>
public sealed record UserDirectories(string Data, string Cache, string State)
{
    /// <summary>The folders of the running player; the defaults for the product until the player sets them.</summary>
    public static UserDirectories Current { get; set; } = Resolve(OrinGlobal.ProductName);

    /// <summary>Where error reports go.</summary>
    public string Reports => Path.Combine(State, "reports");

    public static UserDirectories Resolve(string product, string? data = null, string? cache = null, string? state = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string Under(string variable, string fallback) =>
            Path.Combine(environment(variable) is { Length: > 0 } v && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback), "orin", product);
        return new UserDirectories(
            Path.GetFullPath(data ?? Under("XDG_DATA_HOME", Path.Combine(".local", "share"))),
            Path.GetFullPath(cache ?? Under("XDG_CACHE_HOME", ".cache")),
            Path.GetFullPath(state ?? Under("XDG_STATE_HOME", Path.Combine(".local", "state"))));
    }
}
