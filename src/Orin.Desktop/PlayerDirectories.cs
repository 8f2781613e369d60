/*
 * Settles the data, cache and state folders separately, so one may come from an option and another
 * from game.json. A null passed on leaves that folder to UserDirectories.Resolve. Player.Start
 * turns the InvalidDataException thrown here into a message and status 1.
 */
using System.Text.Json;
using Orin.Host;

namespace Orin.Desktop;

/// <summary>The per-user folders from the options, then game.json's "directories" ("data", "cache",
/// "state"; relative paths are taken from the game folder), then the XDG defaults.</summary>
internal static class PlayerDirectories
{
    public static UserDirectories Resolve(PlayerOptions options, GameSettings settings, string gameDir)
    {
        // Runs only for a folder whose option is null, since ?? skips it otherwise.
        string? Setting(string name)
        {
            if (settings.Document.ValueKind != JsonValueKind.Object
                || !settings.Document.TryGetProperty("directories", out JsonElement dirs))
                return null;
            if (dirs.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("game.json: \"directories\" must be an object with \"data\", \"cache\" or \"state\"");
            // Checks every entry, not just the one asked for, so a bad "cache" is reported while
            // "data" is being looked up.
            foreach (JsonProperty p in dirs.EnumerateObject())
            {
                if (p.Name is not ("data" or "cache" or "state"))
                    throw new InvalidDataException($"game.json: unknown directory \"{p.Name}\" (expected data, cache or state)");
                // An empty path is refused because combining it would give the game folder itself.
                if (p.Value.ValueKind != JsonValueKind.String || p.Value.GetString() is not { Length: > 0 })
                    throw new InvalidDataException($"game.json: directory \"{p.Name}\" must be a folder path, got {p.Value.GetRawText()}");
            }
            return dirs.TryGetProperty(name, out JsonElement v) ? Path.GetFullPath(Path.Combine(gameDir, v.GetString()!)) : null;
        }
        return UserDirectories.Resolve(OrinGlobal.ProductName,
            options.UserData ?? Setting("data"), options.CacheDir ?? Setting("cache"), options.StateDir ?? Setting("state"));
    }
}
