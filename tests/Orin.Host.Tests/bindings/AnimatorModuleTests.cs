/*
 * Drives an animator from Lua and compares what scripts read back with expected text. The
 * constructor prepares each test: it writes a controller file with two states, loads it into a
 * door object and stores that object's animator in the script global door. Tests then act through
 * Run, advance time with Step and read through Eval, or look at the node's angle directly.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Scripts drive an animator through its module and read the state and clip information back.</summary>
public sealed class AnimatorModuleTests : IDisposable
{
    private readonly ScriptFixture m_f = new();

    public AnimatorModuleTests()
    {
        m_f.State.RegisterCSFuncs();
        string folder = Path.Combine(m_f.Root, "app", "Data", "Resources", "Anim");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "door.controller.json"), """
            {
              "parameters": [ { "name": "open", "type": "Trigger" } ],
              "states": [
                { "name": "Shut", "clip": { "name": "shut", "curves": [ { "property": "localEulerAngles.y", "keys": [[0, 0]] } ] } },
                { "name": "Swing", "clip": { "name": "swing", "length": 2, "curves": [ { "property": "localEulerAngles.y", "keys": [[0, 0], [2, 90]] } ] } }
              ],
              "transitions": [ { "from": "Shut", "to": "Swing", "conditions": [ { "parameter": "open", "mode": "If" } ] } ]
            }
            """);
        var door = new SceneObject("door");
        // The file has to be written before this load. The path is relative to Resources and
        // leaves out the extension.
        door.AddComponent<Animator>().runtimeAnimatorController = Engine.Resources.Load<RuntimeAnimatorController>("Anim/door");
        m_f.Run("door = SceneObject.Find('door'):GetComponent('Animator')");
    }

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// A frame lasts half a second, so two frames cover half of the 2-second swing clip.
    /// </summary>
    private static void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
            Engine.Engine.Step(0.5f);
    }

    [Fact]
    public void A_trigger_set_by_script_starts_the_transition_and_the_info_follows()
    {
        Step(1);
        Assert.Equal("true false", m_f.Eval("tostring(door:GetCurrentAnimatorStateInfo(0):IsName('Shut')) .. ' ' .. tostring(door:IsInTransition(0))"));
        m_f.Run("door:SetTrigger('open')");
        // The first frame takes the transition and the other two add 1 second. That is 1 / 2 = 0.5
        // in normalised time, and half of the 90 degrees.
        Step(3);
        Assert.Equal("true 0.5 2 swing 1", m_f.Eval("""
            (function()
              local info = door:GetCurrentAnimatorStateInfo(0)
              local clips = door:GetCurrentAnimatorClipInfo(0)
              return tostring(info.shortNameHash == Animator.StringToHash('Swing')) .. ' ' .. info.normalizedTime .. ' ' .. info.length
                .. ' ' .. clips[1].clip.name .. ' ' .. clips[1].weight
            end)()
            """));
        Assert.Equal(45f, SceneObject.Find("door")!.node.localEulerAngles.y, 3);
    }

    [Fact]
    public void Play_and_the_controller_property_work_from_scripts()
    {
        // The last argument is a share of the clip: 0.5 of 2 seconds is 1 second, or 45 degrees.
        // The next frame shows that pose without moving past it.
        m_f.Run("door:Play('Swing', 0, 0.5)");
        Step(1);
        Assert.Equal(45f, SceneObject.Find("door")!.node.localEulerAngles.y, 3);
        Assert.Equal("door AnimatorController 2", m_f.Eval(
            "door.runtimeAnimatorController.name .. ' ' .. getmetatable(door.runtimeAnimatorController).name .. ' ' .. #door.runtimeAnimatorController.animationClips"));
        m_f.Run("door.runtimeAnimatorController = nil");
        Assert.Equal("false", m_f.Eval("tostring(door.isInitialized)"));
        m_f.Run("door:Play('Swing')");
        Assert.Contains(m_f.Log.Texts(LogLevel.Warning), t => t.Contains("no controller", StringComparison.Ordinal));
    }
}
