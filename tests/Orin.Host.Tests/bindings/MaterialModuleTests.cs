/*
 * Drives rendering components from Lua and checks the effect on the host side. The scene objects
 * are created in C#, the script finds them by name and sets their properties, and the test then
 * reads the components, the static settings classes or a built draw list. The particle test also
 * steps the engine, since particle counts change only as frames pass. Overloads are called by
 * numbered names, such as Stop_2.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Shaders, materials, lights and the global drawing settings driven from scripts.</summary>
public sealed class MaterialModuleTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void A_script_sets_shader_values_keywords_and_a_block_that_reach_the_draw()
    {
        // The mesh and the renderer must be in place before the script runs, because it fetches
        // the renderer by component name and the draw list needs something to draw.
        var go = new SceneObject("ball");
        go.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
        var r = go.AddComponent<MeshRenderer>();
        // The same _Gloss is set twice, 0.5 on the material and 0.75 in the block, to see which
        // one the draw uses. An unknown shader name gives nil, not an error.
        m_f.Run(@"
            local r = SceneObject.Find('ball'):GetComponent('MeshRenderer')
            local m = Material(Shader.Find('Standard'))
            m:SetColor('_Tint', Color(0, 1, 0))
            m:SetFloat('_Gloss', 0.5)
            m:SetVector('_Wind', { x = 1, y = 2, z = 3, w = 4 })
            m:EnableKeyword('FOAM')
            m.renderQueue = RenderQueue.Transparent
            m.blendMode = BlendMode.Additive
            r.sharedMaterial = m
            local b = MaterialPropertyBlock()
            b:SetFloat('_Gloss', 0.75)
            r:SetPropertyBlock(b)
            shaderName = m.shader.name
            missing = Shader.Find('No/Such') == nil");
        Material m = r.sharedMaterial!;
        Assert.Equal("Standard true", m_f.Eval("shaderName .. ' ' .. tostring(missing)"));
        // The material keeps its own 0.5 despite the block. Color(0, 1, 0) leaves out alpha, which
        // becomes 1, and RenderQueue.Transparent reaches the host as 3000.
        Assert.Equal((new Color(0, 1, 0, 1), 0.5f, new Vector4(1, 2, 3, 4), true, 3000, BlendMode.Additive),
            (m.GetColor("_Tint"), m.GetFloat("_Gloss"), m.GetVector("_Wind"), m.IsKeywordEnabled("FOAM"), m.renderQueue, m.blendMode));
        var list = new DrawList();
        // The draw list is built from a camera's view without any real drawing. The ball is the
        // only renderer, so its batch is the first, and the block's 0.75 is what it carries.
        SceneDrawList.Build(new SceneObject("cam").AddComponent<Camera>(), list);
        Assert.Equal(0.75f, list.Batches[0].Properties!.properties.GetFloat("_Gloss"));
    }

    [Fact]
    public void Lights_and_the_global_settings_are_set_from_scripts()
    {
        // The light is created here and only configured by the script, which finds it through the
        // lamp's name.
        new SceneObject("lamp").AddComponent<Light>();
        m_f.Run(@"
            local l = SceneObject.Find('lamp'):GetComponent('Light')
            l.type = LightType.Spot
            l.color = Color(1, 0, 0)
            l.spotAngle = 40
            RenderSettings.fog = true
            RenderSettings.fogMode = FogMode.Linear
            RenderSettings.fogEndDistance = 50
            RenderSettings.ambientLight = Color(0.1, 0.1, 0.1)
            QualitySettings.SetQualityLevel(0)
            QualitySettings.vSyncCount = 0
            level = QualitySettings.GetQualityLevel() .. ' ' .. QualitySettings.pixelLightCount");
        Light light = EngineObject.FindObjectOfType<Light>()!;
        Assert.Equal((LightType.Spot, new Color(1, 0, 0, 1), 40f), (light.type, light.color, light.spotAngle));
        Assert.Equal((true, FogMode.Linear, 50f), (RenderSettings.fog, RenderSettings.fogMode, RenderSettings.fogEndDistance));
        Assert.Equal(0, QualitySettings.vSyncCount);
        // The script never writes pixelLightCount, so the 2 is the value in force at quality level
        // 0.
        Assert.Equal("0 2", m_f.Eval("level"));
    }

    [Fact]
    public void A_script_plays_a_seeded_burst_and_reads_its_particles_over_stepped_frames()
    {
        // The order in the script matters: the system is stopped and cleared first, then seeded
        // and shaped, and played last, so no particle is born under the old settings. With the
        // rate at 0, the burst of 12 is the only source.
        new SceneObject("fx").AddComponent<ParticleSystem>();
        m_f.Run(@"
            ps = SceneObject.Find('fx'):GetComponent('ParticleSystem')
            ps:Stop_2(ParticleSystemStopBehavior.StopEmittingAndClear)
            ps.useAutoRandomSeed = false
            ps.randomSeed = 5
            ps.shape = ParticleSystemShapeType.Sphere
            ps:SetRateOverTime(0)
            ps:SetStartLifetime(0.25, 0.25)
            ps:AddBurst(0, 12, 1, 0.1)
            ps:Play()");
        var seen = new List<string?>();
        for (int i = 0; i < 4; i++)
        {
            // Lifetime is fixed at 0.25 s by giving the same minimum and maximum. Frames of 0.1 s
            // leave the burst alive after the second step and gone after the third, at 0.3 s.
            Engine.Engine.Step(0.1f);
            seen.Add(m_f.Eval("ps.particleCount .. ' ' .. tostring(ps.isStopped)"));
        }
        // the burst lives 0.25 s; the loop goes on emitting (nothing) until it is stopped
        Assert.Equal(["12 false", "12 false", "0 false", "0 false"], seen);
        // Emit works on a stopped system: the three particles appear while isEmitting stays false.
        m_f.Run("ps:Stop() ps:Emit(3)");
        Assert.Equal("3 false", m_f.Eval("ps.particleCount .. ' ' .. tostring(ps.isEmitting)"));

        m_f.Run("ps:SetColorOverLifetime(Color(1, 0, 0, 1), Color(0, 0, 1, 0)) ps:SetSizeOverLifetime(1, 3) ps:SetVelocityOverLifetime({ x = 0, y = 2, z = 0 })");
        ParticleSystem system = EngineObject.FindObjectOfType<ParticleSystem>()!;
        // Halfway from opaque red to transparent blue, each channel is the mean of its two ends,
        // so alpha is 0.5 as well. In the same way size runs from 1 to 3 and gives 2.
        Assert.Equal(new Color(0.5f, 0f, 0.5f, 0.5f), system.colorOverLifetime!.Value.Evaluate(0.5f));
        Assert.Equal((2f, 2f), (system.sizeOverLifetime!.Value.Evaluate(0.5f), system.velocityOverLifetimeY!.Value.constant));
        m_f.Run("ps:ClearOverLifetime()");
        // Clearing removes the setting altogether, so the property is null and not a neutral
        // gradient.
        Assert.Null(system.colorOverLifetime);
    }
}
