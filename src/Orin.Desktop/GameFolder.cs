/*
 * Tests by file existence alone whether a start can work, without opening or parsing a document.
 * Player.Start calls Missing once the settings have loaded, unless an authoring tool was asked
 * for; a non-null answer is printed with Contents after it and the run ends with status 1. The
 * first gap found is the one reported.
 */
namespace Orin.Desktop;

/// <summary>What a game folder must hold before the player starts it.</summary>
internal static class GameFolder
{
    /// <summary>The scenes the engine's boot goes through, in order.</summary>
    public static readonly string[] BootScenes = ["Default", "UpdateGame", "MainGame"];

    public const string Contents =
        "a game folder holds:\n" +
        "  game.json            the settings file (product, version, window, layers, ...)\n" +
        "  Lua/                 the scripts: preload.lua and the game's modules\n" +
        "  app/Data/Scenes/     the scene documents, among them the boot scenes Default.json, UpdateGame.json and MainGame.json\n" +
        "  app/Data/Resources/  the built-in resources, among them Prefabs/UI_Root(2D).json\n" +
        "orin-tools new DIR makes a game folder that boots";

    /// <summary>What is missing from the folder for a start at <paramref name="firstScene"/>, or none.</summary>
    public static string? Missing(string gameDir, string firstScene)
    {
        if (!File.Exists(Path.Combine(gameDir, "game.json")))
            return $"{gameDir} has no game.json (the settings file)";
        string scenes = Path.Combine(gameDir, Player.DataFolder, "Scenes");
        if (!Directory.Exists(scenes))
            return $"{gameDir} has no scenes folder {Player.DataFolder}/Scenes/ (the scene documents)";
        // Starting at "Default" walks the whole boot chain, so all three documents are needed; a
        // start at "MainGame" needs MainGame.json only.
        IEnumerable<string> needed = firstScene == BootScenes[0] ? BootScenes : [firstScene];
        string[] absent = [.. needed.Where(s => !File.Exists(Path.Combine(scenes, s + ".json")))];
        if (absent.Length > 0)
        {
            string which = string.Join(", ", absent.Select(s => s + ".json"));
            // Absent names keep the order of BootScenes, so absent[0] equals firstScene exactly
            // when the starting document itself is missing. With Default.json present and the
            // other two gone, the first message names "UpdateGame.json, MainGame.json" in the
            // plural.
            return firstScene == BootScenes[0] && absent[0] != firstScene
                ? $"{gameDir} lacks the boot scene document{(absent.Length > 1 ? "s" : "")} {which} in {Player.DataFolder}/Scenes/"
                : $"{gameDir} has no document {which} for the first scene '{firstScene}' in {Player.DataFolder}/Scenes/";
        }
        return null;
    }
}
