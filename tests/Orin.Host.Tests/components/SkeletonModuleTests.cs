/*
 * Plays a small two-bone skeleton and checks its animation state, bone positions and meshes. The
 * constructor builds the skeleton asset from Doc and a two-part atlas, initializes the player and
 * gives it and the bone-action component to the script as player and bone. Scripts start actions,
 * Step advances the engine, and the results are read from the script side or straight from the
 * mesh. The canvas test adds a second drawer that shares the same asset, so changes to Doc affect
 * nearly every expected number here.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The skeleton player, its drawer functions and the bone-action component driven from scripts, frames of 0.1 s.</summary>
public sealed class SkeletonModuleTests : IDisposable
{
    /// <summary>
    /// The tests depend on these numbers. Lengths become hundredths in the scene, so the arm at x
    /// 50 stands at 0.5. Slot order sets vertex order: body takes vertices 0 to 3 and hand starts
    /// at 4. The attack lasts 0.3 s and swaps the hand's quad for the three-vertex fist at its
    /// start.
    /// </summary>
    internal const string Doc = """
        {
          "bones": [ { "name": "root" }, { "name": "arm", "parent": "root", "x": 50 } ],
          "slots": [
            { "name": "body", "bone": "root", "attachment": "body" },
            { "name": "hand", "bone": "arm", "attachment": "hand" }
          ],
          "skins": { "default": {
            "body": { "body": { "width": 40, "height": 40 } },
            "hand": { "hand": { "width": 20, "height": 20 }, "fist": { "type": "mesh", "path": "hand",
              "uvs": [0, 0, 1, 0, 1, 1], "triangles": [0, 1, 2], "vertices": [0, 0, 10, 0, 10, 10] } }
          } },
          "animations": {
            "idle": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 1, "angle": 0 } ] } } },
            "attack": { "bones": { "arm": { "rotate": [ { "time": 0, "angle": 0 }, { "time": 0.3, "angle": 90 } ] } },
                        "slots": { "hand": { "attachment": [ { "time": 0, "name": "fist" } ] } } },
            "wave": { "bones": { "arm": { "translate": [ { "time": 0, "x": 0, "y": 0 }, { "time": 0.5, "x": 0, "y": 50 } ] } } }
          }
        }
        """;

    private readonly BindingFixture m_f = new();
    private readonly SceneObject m_obj = new("hero");
    private readonly SkeletonPlayer m_player;

    public SkeletonModuleTests()
    {
        var tex = new Texture2D(64, 32) { name = "atlas" };
        // The atlas halves the 64 × 32 texture, body left and hand right. A default mix of 0 makes
        // animation changes immediate, so no blend disturbs the expected poses.
        var asset = new SkeletonDataAsset
        {
            name = "hero",
            skeletonJSON = new TextAsset(Doc),
            atlas = SpriteAtlas.FromRects(tex, [("body", new Rect(0, 0, 32, 32)), ("hand", new Rect(32, 0, 32, 32))]),
            defaultMix = 0f,
        };
        m_player = m_obj.AddComponent<SkeletonPlayer>();
        m_player.skeletonDataAsset = asset;
        // Initialization comes after the asset is assigned, since the skeleton is built from it.
        m_player.Initialize(true);
        m_obj.AddComponent<BoneAnimation>();
        LuaStatic.addObject2Lua(m_f.Script.L, m_obj, "SceneObject");
        LuaDLL.lua_setglobal(m_f.Script.L, "hero");
        m_f.Run("player = hero:GetComponent('SkeletonPlayer') bone = hero:GetComponent('BoneAnimation')");
    }

    public void Dispose() => m_f.Dispose();

    private static void Step(int frames) { for (int i = 0; i < frames; i++) Engine.Engine.Step(0.1f); }

    [Fact]
    public void A_one_shot_action_returns_to_looping_idle_once_per_pass()
    {
        m_f.Run("bone:PlayAction('idle', true)");
        Step(2);
        int completes = 0;
        m_player.state!.Complete += e => { if (e.animation.name == "attack") completes++; };
        // Asking three times for the action in one frame still has to give a single pass, which
        // the counter checks.
        m_f.Run("bone:PlayAction('attack', false) bone:PlayAction('attack', false) bone:PlayAction('attack', false)");
        Step(2);
        Assert.Equal("attack", m_f.Eval("player.AnimationName"));
        Assert.Equal("fist", m_f.Eval("player:GetAttachmentName('hand')"));
        // The fourth frame is past the attack's 0.3 s, so the action has completed and idle has
        // taken over as a loop.
        Step(2);
        Assert.Equal(1, completes);
        Assert.Equal("idle", m_f.Eval("player.AnimationName"));
        Assert.Equal("true", m_f.Eval("tostring(player.loop)"));
        // Two more seconds show that the attack does not start again.
        Step(20);
        Assert.Equal(1, completes);
        Assert.Equal("idle", m_f.Eval("player:GetCurrentAnimationName(0)"));
    }

    [Fact]
    public void Add_and_remove_actions_on_a_second_track()
    {
        m_f.Run("bone:PlayAction('idle', true) bone:AddAction(1, 'wave')");
        Step(3);
        Assert.Equal("wave", m_f.Eval("player:GetCurrentAnimationName(1)"));
        // After 0.3 s of the 0.5 s movement the arm has risen 0.6 × 50 = 30. The position reads
        // 0.3, and the factor 100 turns it back into skeleton units.
        Assert.Equal("50.000 30.000", m_f.Eval("string.format('%.3f %.3f', player:GetBoneLocalPosition('arm').x * 100, player:GetBoneLocalPosition('arm').y * 100)"));
        // Once the track is cleared, the next frame brings the arm back to height 0 instead of
        // leaving it raised.
        m_f.Run("bone:RemoveAction(1)");
        Step(1);
        Assert.Equal("", m_f.Eval("player:GetCurrentAnimationName(1)"));
        Assert.Equal("0.000", m_f.Eval("string.format('%.3f', player:GetBoneLocalPosition('arm').y)"));
    }

    [Fact]
    public void The_drawer_builds_one_mesh_over_the_atlas_with_flips_skins_and_update_modes()
    {
        Step(1);
        Mesh mesh = m_obj.GetComponent<MeshFilter>()!.sharedMesh!;
        // Two quads of four vertices each, in one mesh and one draw call.
        Assert.Equal(8, mesh.vertexCount);
        Assert.Equal("1", m_f.Eval("player.drawCallCount"));
        // body spans ±0.2 around the origin, the hand ±0.1 around (0.5, 0); the hand's uvs are the atlas's right half.
        Near(new Vector3(-0.2f, -0.2f, 0f), mesh.vertices[0]);
        // Vertex 6 is the third corner of the hand's quad: 0.5 + 0.1 across and 0.1 up.
        Near(new Vector3(0.6f, 0.1f, 0f), mesh.vertices[6]);
        Assert.Equal(new Vector2(0.5f, 0f), mesh.uv[4]);
        Assert.Equal(new Vector2(1f, 1f), mesh.uv[6]);
        Assert.Same(m_player.skeletonDataAsset!.atlas!.GetSprite("body")!.texture, m_obj.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);

        m_f.Run("player.flipX = true");
        Step(1);
        // Flipping mirrors the whole figure about its origin, so the same corner goes from 0.6 to
        // −0.6.
        Assert.Equal(-0.6f, m_obj.GetComponent<MeshFilter>()!.sharedMesh!.vertices[6].x, 4);

        // In mode 1 the mesh keeps its 8 vertices although the hand now shows the fist; in mode 3
        // the next frame rebuilds it with 4 for the body and 3 for the fist. The variable mesh
        // sees this because the drawer refills the same mesh object.
        m_f.Run("player.updateMode = 1 player:SetAttachment('hand', 'fist')");
        Step(1);
        Assert.Equal(8, mesh.vertexCount);
        m_f.Run("player.updateMode = 3");
        Step(1);
        Assert.Equal(4 + 3, mesh.vertexCount);
        // An unknown skin is answered with false, not with a script error.
        Assert.Equal("false default", m_f.Eval("tostring(player:SetSkin('nope')) .. ' ' .. table.concat(player:GetSkinNames(), ',')"));
    }

    [Fact]
    public void An_invisible_drawer_poses_but_keeps_its_last_mesh()
    {
        m_f.Run("player.loop = true player.AnimationName = 'wave'");
        Step(1);
        Mesh mesh = m_obj.GetComponent<MeshFilter>()!.sharedMesh!;
        // Vertex 4 is the hand's first corner and moves with the arm, so its height shows whether
        // the mesh was rebuilt.
        float before = mesh.vertices[4].y;
        m_obj.GetComponent<MeshRenderer>()!.enabled = false;
        Step(2);
        Assert.Equal(before, mesh.vertices[4].y);
        // The bone has kept moving while the mesh stood still, so the first visible frame jumps to
        // the current pose.
        Assert.True(m_player.GetBoneLocalPosition("arm").y > 0.05f);
        m_obj.GetComponent<MeshRenderer>()!.enabled = true;
        Step(1);
        Assert.NotEqual(before, mesh.vertices[4].y);
    }

    /// <summary>
    /// Compares to four decimals, since posed vertices carry rounding error.
    /// </summary>
    private static void Near(Vector3 e, Vector3 a)
    {
        Assert.Equal(e.x, a.x, 4);
        Assert.Equal(e.y, a.y, 4);
        Assert.Equal(e.z, a.z, 4);
    }

    [Fact]
    public void The_graphic_variant_returns_to_idle_and_draws_in_canvas_pixels()
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var ui = new SceneObject("hero ui", rect: true);
        ui.node.SetParent(canvas.node, false);
        SkeletonGraphic g = ui.AddComponent<SkeletonGraphic>();
        g.skeletonDataAsset = m_player.skeletonDataAsset;
        g.startingAnimation = "idle";
        ui.AddComponent<BoneGraphAnimation>();
        LuaStatic.addObject2Lua(m_f.Script.L, ui, "SceneObject");
        LuaDLL.lua_setglobal(m_f.Script.L, "ui");
        // The idle that follows the attack comes without having been asked for by the script.
        m_f.Run("gb = ui:GetComponent('BoneGraphAnimation') gb:PlayAction('attack', false)");
        Step(2);
        Assert.Equal("attack", g.AnimationState!.GetCurrent(0)!.animation.name);
        Step(2);
        Assert.Equal("idle", g.AnimationState!.GetCurrent(0)!.animation.name);
        Assert.True(g.AnimationState.GetCurrent(0)!.loop);

        var list = new DrawList();
        UIDrawList.Build(list);
        // body 40 × 40 canvas pixels around the centre of the 800 × 600 screen, then the fist's triangle.
        Assert.Equal(6 + 3, list.VertexCount);
        // Here one skeleton unit is one pixel, not a hundredth: the centre (400, 300) less half of
        // 40 gives (380, 280).
        Assert.Equal(new Vector3(380f, 280f, 0f), list.Vertices[0].position);
    }

    [Fact]
    public void Unknown_names_are_one_log_line_and_change_nothing()
    {
        // Three calls in one script: a valid name, an unknown name and a track above the limit of
        // 63. The last two leave idle in place, and the script runs on to its end.
        m_f.Run("player.AnimationName = 'idle' player.AnimationName = 'fly' player:SetAnimation(70, 'idle', true)");
        Assert.Equal("idle", m_f.Eval("player.AnimationName"));
        string[] errors = [.. m_f.Script.Log.Texts(LogLevel.Error)];
        Assert.Contains(errors, e => e.Contains("animation 'fly' is not in skeleton 'hero'"));
        Assert.Contains(errors, e => e.Contains("track index must be 0 to 63"));
    }
}
