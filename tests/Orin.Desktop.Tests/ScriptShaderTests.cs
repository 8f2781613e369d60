/*
 * Adds a shader and a Lua module to a copy of the sample game, runs the player on it and checks
 * both ends of the path: the log for the value the script read back, and the screenshot for the
 * colour drawn. The copy keeps the sample itself unchanged. The files must all be in place before
 * the player starts, and the log and picture are read after the wait for its exit.
 */
using System.Diagnostics;

namespace Orin.Desktop.Tests;

/// <summary>The player with a copy of the sample game whose script gives the sample's wedge a shader of the game's own
/// resources and sets its colour property.</summary>
[Collection(WindowCollection.Name)]
public sealed class ScriptShaderTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("orin-shader-game-").FullName;

    [WindowFact]
    public void A_script_sets_a_shader_colour_property_that_the_window_draws()
    {
        string game = Path.Combine(folder, "game");
        Copy(PlayerTests.SampleGame(), game);
        // The path under Resources is the name the script asks for: Shaders/tint.shader is found
        // as 'Shaders/tint'.
        string shaders = Path.Combine(game, "app", "Data", "Resources", "Shaders");
        Directory.CreateDirectory(shaders);
        File.WriteAllText(Path.Combine(shaders, "tint.shader"), """
            #ifdef VERTEX
            in vec3 vertexPosition;
            uniform mat4 mvp;
            void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
            #endif
            #ifdef FRAGMENT
            uniform vec4 _Tint;
            out vec4 fragColor;
            void main() { fragColor = _Tint; }
            #endif
            """);
        // The pattern captures the module list up to its last entry, without the blanks before the
        // closing brace, and puts one more entry there: { "A", "B" } becomes { "A", "B",
        // "Game.Tint" }. If preload.lua has no such list, Replace returns the text unchanged, the
        // module is not added to it and the log check below fails.
        string preload = Path.Combine(game, "Lua", "preload.lua");
        // Last in the boot list, so it wraps the sample's StartGame whatever modules come before it.
        File.WriteAllText(preload, System.Text.RegularExpressions.Regex.Replace(File.ReadAllText(preload), @"(local modules = \{[^}]*?)\s*\}", "$1, \"Game.Tint\" }"));
        // The module keeps the StartGame it finds and calls it first, because the wedge is looked
        // up by name in the scene straight afterwards. The printed green part shows that the
        // property can be read back as it was set.
        File.WriteAllText(Path.Combine(game, "Lua", "Game", "Tint.lua"), """
            local startSample = StartGame
            function StartGame()
                startSample()
                local wedge = SceneObject.Find('Wedge'):GetComponent('MeshRenderer')
                local m = Material(Shader.Find('Shaders/tint'))
                m:SetColor('_Tint', Color(0, 1, 0))
                wedge.sharedMaterial = m
                print('tint set ' .. m:GetColor('_Tint').g)
            end
            """);
        string shot = Path.Combine(folder, "shot.png"), log = Path.Combine(folder, "log.txt");
        var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { Path.Combine(AppContext.BaseDirectory, "orin.dll"), game, "--mode", "local", "--frames", "300", "--log", log,
            "--user-data", Path.Combine(folder, "user"), "--screenshot", shot, "--screenshot-frame", "40" })
            start.ArgumentList.Add(a);
        using Process player = Process.Start(start)!;
        // Nothing checks the output, but both pipes must be emptied so that the player can't block
        // on a full one.
        _ = player.StandardOutput.ReadToEndAsync();
        _ = player.StandardError.ReadToEndAsync();
        if (!player.WaitForExit(60_000))
            player.Kill(entireProcessTree: true);
        // Checked before the picture, so a script that did not run is told apart from a tint that
        // was not drawn.
        Assert.Contains("tint set 1", File.ReadAllText(log), StringComparison.Ordinal);
        Assert.True(File.Exists(shot), "no screenshot");
        Texture2D t = Texture2D.FromImage(File.ReadAllBytes(shot))!;
        // 72 pixels per unit; the wedge's middle (2, -1.57) from the centre of 1280 × 720
        Color32 c = t.GetPixel(640 + 144, 360 - 113);
        // The tint (0, 1, 0) is 0, 255, 0 in bytes; each channel may be off by up to 9.
        Assert.True(c.r < 10 && c.g > 245 && c.b < 10, $"the wedge is drawn with the script's tint: {c}");
        // Sixty pixels lower is 0.83 units down, at y 187 from the bottom, which must lie off the
        // wedge. This rules out a tint that fills the whole window.
        Color32 outside = t.GetPixel(640 + 144, 360 - 113 - 60);
        Assert.False(outside.g > 245 && outside.r < 10, "only the wedge is tinted");
    }

    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create the folder it writes into. Each
        // target path is the source path with the root exchanged.
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to));
        // Needed for a source without subfolders; otherwise the root exists already and this does
        // nothing.
        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to), overwrite: true);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
