/*
 * Fills a shader program's uniforms before a batch is drawn. The renderer calls BeginCamera before
 * it submits a list, then Write each time a batch needs its program set up again. Write uploads
 * plain values at once, but textures go through Sampler, which hands out units and records ids;
 * the binding itself waits until the end of Write. The arrays and the sampler count are scratch
 * state reused by each Write, so one call must finish before the next begins. A uniform whose name
 * the program does not have is skipped.
 */
using Raylib_cs;
using NVector4 = System.Numerics.Vector4;

namespace Orin.Engine.Desktop;

/// <summary>Sends a batch's uniforms: the engine's own (camera, time, fog, ambient light, lights), then the global
/// values, the material's and the property block's, each under its own name. Arrays are kept, so nothing is
/// allocated per draw.</summary>
internal sealed class UniformWriter
{
    /// <summary>
    /// Entry i of this and the four arrays below describes the same light. Entries from the current
    /// light count up are left over from earlier draws and must not be sent.
    /// </summary>
    private readonly LightData[] lights = new LightData[Lights.MaxPerObject];
    private readonly NVector4[] lightPosition = new NVector4[Lights.MaxPerObject];
    private readonly NVector4[] lightDirection = new NVector4[Lights.MaxPerObject];
    private readonly NVector4[] lightColor = new NVector4[Lights.MaxPerObject];
    private readonly NVector4[] lightSpot = new NVector4[Lights.MaxPerObject];
    /// <summary>
    /// Entry i is bound to unit 1 + i; entries from samplerCount up belong to earlier draws.
    /// </summary>
    private readonly uint[] samplerTextures = new uint[ExtraTextureUnits];
    private int samplerCount;
    private Vector3 camera;

    /// <summary>Texture units beside the main texture's unit 0 that a draw's own samplers may take; later
    /// ones are not bound, as in the window library's batch.</summary>
    public const int ExtraTextureUnits = 4;

    public void BeginCamera(Vector3 position) => camera = position;

    public void Write(GpuShaders.Program p, GpuTextures textures, Material? material, MaterialPropertyBlock? block, Renderer? source)
    {
        Raylib_cs.Shader s = p.Gpu;
        samplerCount = 0;
        // Declared as Vec3, so the fourth float is only padding and is not uploaded.
        Set(p, "_WorldSpaceCameraPos", new NVector4(camera.x, camera.y, camera.z, 0f), ShaderUniformDataType.Vec3);
        float t = Time.time;
        // At t = 10 this sends (0.5, 10, 20, 30).
        Set(p, "_Time", new NVector4(t / 20f, t, t * 2f, t * 3f), ShaderUniformDataType.Vec4);
        Color fog = RenderSettings.fogColor;
        Set(p, "_FogColor", new NVector4(fog.r, fog.g, fog.b, fog.a), ShaderUniformDataType.Vec4);
        Vector4 fp = RenderSettings.FogParameters;
        Set(p, "_FogParams", new NVector4(fp.x, fp.y, fp.z, fp.w), ShaderUniformDataType.Vec4);
        Color a = RenderSettings.ambientLight * RenderSettings.ambientIntensity;
        Set(p, "_AmbientColor", new NVector4(a.r, a.g, a.b, 1f), ShaderUniformDataType.Vec4);
        // The order sets precedence: where the same name appears more than once, the later upload
        // overwrites the earlier, so the block wins over the material and the material over the
        // globals.
        Values(p, textures, Shader.globalValues);
        if (material is not null)
            Values(p, textures, material.properties);
        if (block is not null)
            Values(p, textures, block.properties);
        if (Lights.IsLit(material))
        {
            // A batch without a source renderer has no position to choose lights by, so it gets
            // none.
            int n = source is null ? 0 : Lights.Select(source.LightingCentre, source.sceneObject.layer, lights);
            for (int i = 0; i < n; i++)
            {
                LightData l = lights[i];
                // The spare w components carry scalars: the light's type here, its range in the
                // direction below.
                float type = l.Type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
                lightPosition[i] = new NVector4(l.Position.x, l.Position.y, l.Position.z, type);
                lightDirection[i] = new NVector4(l.Direction.x, l.Direction.y, l.Direction.z, l.Range);
                lightColor[i] = new NVector4(l.Color.r, l.Color.g, l.Color.b, 1f);
                lightSpot[i] = new NVector4(l.CosOuter, l.CosInner, 0f, 0f);
            }
            int count = p.Location("_LightCount");
            // Sent even when n is 0, because a program keeps its uniforms between draws and would
            // otherwise still hold the previous batch's count.
            if (count >= 0)
                Raylib.SetShaderValue(s, count, n, ShaderUniformDataType.Int);
            if (n > 0)
            {
                Array(p, "_LightPosition", lightPosition, n);
                Array(p, "_LightDirection", lightDirection, n);
                Array(p, "_LightColor", lightColor, n);
                Array(p, "_LightSpot", lightSpot, n);
            }
        }
        for (int i = 0; i < samplerCount; i++)
        {
            Rlgl.ActiveTextureSlot(1 + i);
            Rlgl.EnableTexture(samplerTextures[i]);
        }
        // The renderer binds the batch's main texture to whichever unit is active, so unit 0 must
        // be active again on return.
        Rlgl.ActiveTextureSlot(0);
    }

    private void Values(GpuShaders.Program p, GpuTextures textures, ShaderValues values)
    {
        foreach (var (name, v) in values)
        {
            // The main texture comes from the batch itself and stays on unit 0, so it must not
            // take an extra unit here.
            if (name == Material.MainTextureProperty)
                continue;
            int loc = p.Location(name);
            if (loc < 0)
                continue;
            switch (v.Type)
            {
                case ShaderPropertyType.Float or ShaderPropertyType.Range:
                    Raylib.SetShaderValue(p.Gpu, loc, v.Vector.x, ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyType.Int:
                    // The number is held as a float; the cast drops any fraction, so 2.9 is sent
                    // as 2.
                    Raylib.SetShaderValue(p.Gpu, loc, (int)v.Vector.x, ShaderUniformDataType.Int);
                    break;
                case ShaderPropertyType.Color or ShaderPropertyType.Vector:
                    Raylib.SetShaderValue(p.Gpu, loc, new NVector4(v.Vector.x, v.Vector.y, v.Vector.z, v.Vector.w), ShaderUniformDataType.Vec4);
                    break;
                case ShaderPropertyType.Matrix:
                    Raylib.SetShaderValueMatrix(p.Gpu, loc, RaylibRenderer.ToNumerics(v.Matrix));
                    break;
                case ShaderPropertyType.Texture:
                    Sampler(p, loc, textures.Id(v.Texture));
                    break;
            }
        }
    }

    // A texture seen before in this draw keeps its unit; units are bound once all values are written,
    // since an upload binds on the active unit.
    private void Sampler(GpuShaders.Program p, int loc, uint texture)
    {
        // The search stops at samplerCount so that an id left from an earlier draw cannot match.
        int unit = System.Array.IndexOf(samplerTextures, texture, 0, samplerCount);
        if (unit < 0)
        {
            if (samplerCount == ExtraTextureUnits)
                return;
            unit = samplerCount++;
            samplerTextures[unit] = texture;
        }
        // Textures 7, 9 and 7 again give units 1, 2 and 1.
        Raylib.SetShaderValue(p.Gpu, loc, 1 + unit, ShaderUniformDataType.Int);
    }

    private static void Set(GpuShaders.Program p, string name, NVector4 value, ShaderUniformDataType type)
    {
        int loc = p.Location(name);
        if (loc >= 0)
            Raylib.SetShaderValue(p.Gpu, loc, value, type);
    }

    private static void Array(GpuShaders.Program p, string name, NVector4[] values, int n)
    {
        int loc = p.Location(name);
        // The span is cut to n, which keeps stale entries out of the upload.
        if (loc >= 0)
            Raylib.SetShaderValueV(p.Gpu, loc, values.AsSpan(0, n), ShaderUniformDataType.Vec4, n);
    }
}
