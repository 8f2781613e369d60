using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;

namespace Orin.Engine.Desktop;

/// <summary>Draws the engine's draw lists through the immediate-mode layer: each camera into its
/// viewport or target, then the canvases over the whole window. Draw order is the list's order; each
/// batch draws with its material's program, uniforms, blending, depth test and write, and culling.</summary>
internal sealed class RaylibRenderer : IRenderDevice
{
    private const int ChunkVertices = 1200;
    private readonly DrawList list = new();
    private readonly UniformWriter uniforms = new();

    public GpuTextures Textures { get; } = new();

    public GpuShaders Shaders { get; } = new();

    public void DrawFrame()
    {
        Textures.Collect();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (Camera camera in Camera.allCameras)
            RenderCamera(camera);
        UIDrawList.Build(list);
        uniforms.BeginCamera(Vector3.zero);
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Submit(Ortho(w, h), NMatrix.Identity, Rlgl.GetMatrixModelview());
    }

    public void RenderCamera(Camera camera)
    {
        if (!Raylib.IsWindowReady())
            return;
        RenderTexture? target = camera.targetTexture;
        if (target is not null)
            Raylib.BeginTextureMode(Textures.Target(target));
        Rect px = camera.pixelRect;
        int x = (int)px.x, y = (int)px.y, w = (int)MathF.Round(px.width), h = (int)MathF.Round(px.height);
        Rlgl.DrawRenderBatchActive();
        if (w > 0 && h > 0)
        {
            Rlgl.Viewport(x, y, w, h);
            if (camera.ClearColor is { } clear)
            {
                Color32 c = clear;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
            }
            SceneDrawList.Build(camera, list);
            uniforms.BeginCamera(camera.node.position);
            Submit(ToNumerics(camera.projectionMatrix), ToNumerics(camera.worldToCameraMatrix), Rlgl.GetMatrixModelview());
        }
        if (target is not null)
        {
            Raylib.EndTextureMode();
            target.MarkDrawn();
        }
        else
        {
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }
    }

    public unsafe (Color32[] Pixels, int Width, int Height) ReadPixels(RenderTexture? target)
    {
        Rlgl.DrawRenderBatchActive();
        if (target is null)
        {
            int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
            byte* data = Rlgl.ReadScreenPixels(w, h);
            try
            {
                return (Texture2D.FromTopDownRgba(new ReadOnlySpan<byte>(data, w * h * 4).ToArray(), w, h), w, h);
            }
            finally
            {
                Raylib.MemFree(data);
            }
        }
        RenderTexture2D rt = Textures.Target(target);
        byte* raw = (byte*)Rlgl.ReadTexturePixels(rt.Texture.Id, target.width, target.height, PixelFormat.UncompressedR8G8B8A8);
        try
        {
            // Texture rows come bottom first, as the engine keeps them.
            var pixels = new Color32[target.width * target.height];
            new ReadOnlySpan<byte>(raw, pixels.Length * 4).CopyTo(System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()));
            return (pixels, target.width, target.height);
        }
        finally
        {
            Raylib.MemFree(raw);
        }
    }

    public void Release(RenderTexture target) => Textures.Release(target);

    /// <summary>Sends the list with those matrices, then puts the previous ones back.</summary>
    private void Submit(NMatrix projection, NMatrix view, NMatrix previousView)
    {
        NMatrix previousProjection = Rlgl.GetMatrixProjection();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        ReadOnlySpan<DrawVertex> vertices = list.Vertices;
        bool first = true;
        DrawBatch previous = default;
        foreach (DrawBatch batch in list.Batches)
        {
            if (first || !ReferenceEquals(batch.Material, previous.Material) || !ReferenceEquals(batch.Properties, previous.Properties)
                || (!ReferenceEquals(batch.Source, previous.Source) && Lights.IsLit(batch.Material)))
            {
                Rlgl.DrawRenderBatchActive();
                Begin(batch);
            }
            first = false;
            previous = batch;
            if (batch.Clip is { } clip)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)clip.x, (int)clip.y, (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
            }
            uint textureId = Textures.Id(batch.Texture);
            int end = batch.FirstVertex + batch.VertexCount;
            for (int start = batch.FirstVertex; start < end; start += ChunkVertices)
            {
                int stop = Math.Min(end, start + ChunkVertices);
                Rlgl.CheckRenderBatchLimit(stop - start);
                // The texture goes after Begin: a change of primitive resets the draw's texture.
                Rlgl.Begin(batch.Quads ? DrawMode.Quads : DrawMode.Triangles);
                Rlgl.SetTexture(textureId);
                Color32 color = vertices[start].color;
                Vector3 normal = vertices[start].normal;
                Rlgl.Color4ub(color.r, color.g, color.b, color.a);
                Rlgl.Normal3f(normal.x, normal.y, normal.z);
                for (int i = start; i < stop; i++)
                {
                    ref readonly DrawVertex v = ref vertices[i];
                    // Colour and normal are state of the immediate-mode layer: sent only when they change.
                    if (v.color != color)
                    {
                        color = v.color;
                        Rlgl.Color4ub(color.r, color.g, color.b, color.a);
                    }
                    if (v.normal.x != normal.x || v.normal.y != normal.y || v.normal.z != normal.z)
                    {
                        normal = v.normal;
                        Rlgl.Normal3f(normal.x, normal.y, normal.z);
                    }
                    Rlgl.TexCoord2f(v.uv.x, v.uv.y);
                    Rlgl.Vertex3f(v.position.x, v.position.y, v.position.z);
                }
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
            if (batch.Clip is not null)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
        }
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableColorBlend();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetMatrixProjection(previousProjection);
        Rlgl.SetMatrixModelView(previousView);
    }

    /// <summary>The program, render state and uniforms of a batch's material (none: the canvas material).</summary>
    private void Begin(in DrawBatch batch)
    {
        Material? m = batch.Material;
        GpuShaders.Program program = Shaders.For(m);
        Raylib.BeginShaderMode(program.Gpu);
        bool depthTest = m?.zTest ?? false, depthWrite = m?.zWrite ?? false;
        Orin.Engine.BlendMode blend = m?.blendMode ?? Orin.Engine.BlendMode.Alpha;
        if (program.IsError)
            (blend, depthTest, depthWrite) = (Orin.Engine.BlendMode.Opaque, true, true);
        if (blend == Orin.Engine.BlendMode.Opaque)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendMode(blend switch
            {
                Orin.Engine.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                Orin.Engine.BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
                _ => Raylib_cs.BlendMode.Alpha,
            });
        }
        if (depthTest)
            Rlgl.EnableDepthTest();
        else
            Rlgl.DisableDepthTest();
        if (depthWrite)
            Rlgl.EnableDepthMask();
        else
            Rlgl.DisableDepthMask();
        // the engine's front faces wind clockwise on screen, the library's counter-clockwise
        switch (m?.cullMode ?? CullMode.Off)
        {
            case CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
            case CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
            default:
                Rlgl.DisableBackfaceCulling();
                break;
        }
        uniforms.Write(program, Textures, m, batch.Properties, batch.Source);
    }

    /// <summary>Screen pixels with the origin at the bottom left.</summary>
    private static NMatrix Ortho(int w, int h) => new(
        2f / w, 0f, 0f, -1f,
        0f, 2f / h, 0f, -1f,
        0f, 0f, -1f, 0f,
        0f, 0f, 0f, 1f);

    internal static NMatrix ToNumerics(Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);
}
