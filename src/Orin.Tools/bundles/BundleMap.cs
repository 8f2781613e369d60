using System.Text.Json;
using System.Text.RegularExpressions;

namespace Orin.Tools.Bundles;

/// <summary>
/// The game's bundles.json: which files go into which bundle.
/// <c>{ "bundles": [ { "folder": "Assets/Arts/pics/space", "bundle": "pics/space" },
/// { "pattern": "Assets/Sounds/*.wav", "bundle": "sounds" }, { "folder": "Assets/Arts/big_hd", "bundle": "pics/big", "variant": "hd" } ] }</c>.
/// A folder takes every file under it; a pattern is a path under the game folder where "*" matches within
/// one folder and "**" across folders. A file goes to the first rule that takes it. A variant bundle is
/// written as "bundle.variant". Scripts (Lua/) and data tables (DataCfg/__csv/) need no rule.
/// </summary>
public sealed class BundleMap
{
    public const string FileName = "bundles.json";

    public sealed record Rule(string? Folder, Regex? Pattern, string Bundle, string? Variant, string Text)
    {
        public string FullName => Variant is null ? Bundle : Bundle + "." + Variant;

        public bool Takes(string relativePath) =>
            Folder is not null ? relativePath.StartsWith(Folder + "/", StringComparison.Ordinal) : Pattern!.IsMatch(relativePath);
    }

    public IReadOnlyList<Rule> Rules { get; private init; } = [];

    public static BundleMap Load(string gameDir)
    {
        string path = Path.Combine(gameDir, FileName);
        if (!File.Exists(path))
            return new BundleMap();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{FileName}: not valid JSON: {e.Message}");
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("bundles", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
                throw new InvalidDataException($"{FileName}: expected {{ \"bundles\": [ ... ] }}");
            var rules = new List<Rule>();
            int i = 0;
            foreach (JsonElement r in list.EnumerateArray())
            {
                string at = $"{FileName}: bundles[{i++}]";
                string? Str(string key) => r.ValueKind == JsonValueKind.Object && r.TryGetProperty(key, out JsonElement v)
                    ? v.ValueKind == JsonValueKind.String ? v.GetString() : throw new InvalidDataException($"{at}: \"{key}\" must be a string")
                    : null;
                string? folder = Str("folder")?.TrimEnd('/');
                string? pattern = Str("pattern");
                string bundle = Str("bundle") ?? throw new InvalidDataException($"{at}: \"bundle\" is missing");
                string? variant = Str("variant");
                if ((folder is null) == (pattern is null))
                    throw new InvalidDataException($"{at}: give either \"folder\" or \"pattern\"");
                if (!IsSafeName(bundle) || bundle.EndsWith('/'))
                    throw new InvalidDataException($"{at}: bundle name '{bundle}' must be names joined by '/', without '..', '\\' or a leading '/'");
                if (variant is not null && (variant.Length != 2 || !variant.All(char.IsAsciiLetterOrDigit)))
                    throw new InvalidDataException($"{at}: a variant is two letters or digits, such as \"hd\", got '{variant}'");
                if ((folder ?? pattern)!.Split('/').Any(p => p == ".." || p == ".") || (folder ?? pattern)!.StartsWith('/'))
                    throw new InvalidDataException($"{at}: paths stay inside the game folder");
                Regex? regex = pattern is null ? null : new Regex("^" + Regex.Escape(pattern).Replace(@"\*\*", ".*").Replace(@"\*", "[^/]*") + "$", RegexOptions.CultureInvariant);
                rules.Add(new Rule(folder, regex, bundle, variant, folder ?? pattern!));
            }
            return new BundleMap { Rules = rules };
        }
    }

    public static bool IsSafeName(string name) =>
        !string.IsNullOrEmpty(name) && name.IndexOfAny(['\\', ':', '\0']) < 0 && name.Split('/').All(p => p.Length > 0 && p != "." && p != "..");
}
