using Raylib_cs;
using NMatrix = System.Numerics.Matrix4x4;

namespace Orin.Engine.Desktop;

/// <summary>Draws the engine's draw lists through the immediate-mode layer: each camera into its
/// viewport or target, then the canvases over the whole window. Draw order is the list's order; each
/// batch draws with its material's program, uniforms, blending, depth test and write, and culling.</summary>
internal sealed class RaylibRenderer : IRenderDevice
{
    private const int ChunkVertices = 1200;

    // A camera's buffer that has not drawn for this many frames is let go.
    private const int IdleFrames = 600;

    // The canvases' list; each camera keeps a list of its own, which its next frame rewrites only where it changed.
    private readonly DrawList canvasList = new();
    private readonly UniformWriter uniforms = new();
    private readonly Dictionary<Camera, CameraDraw> cameraDraws = [];
    private readonly List<Camera> idle = [];
    private GpuVertexBuffer? canvasBuffer;
    private uint quadIndices;
    private bool? buffered;
    private int frame;
    private bool framePrepared;
    private bool canvasPrepared;

    // The depth buffer of the pass being drawn holds only its clear (1.0) so far: a test with the library's
    // less-or-equal passes every fragment then, so a batch that only tests may leave the test off.
    private bool depthCleared;

    /// <summary>Sends every vertex through the immediate-mode layer instead of vertex buffers: the way
    /// without vertex arrays, and the reference the window tests compare the buffers with.</summary>
    internal bool PerVertex { get; set; }

    /// <summary>Tests depth for every batch whose material asks, even against a depth buffer that holds only its
    /// clear: the former way, which the window tests compare with.</summary>
    internal bool AlwaysTestDepth { get; set; }

    public GpuTextures Textures { get; } = new();

    public GpuShaders Shaders { get; } = new();

    /// <summary>Builds the frame's draw lists (each camera's and the canvases'), which needs no GL: the window
    /// calls it before it waits for the driver to finish the frame before, so the two overlap.
    /// <see cref="DrawFrame"/> then sends them.</summary>
    public void Prepare()
    {
        frame++;
        framePrepared = true;
        foreach (Camera camera in Camera.CamerasByDepth())
        {
            if (Drawable(camera))
            {
                CameraDraw draw = DrawOf(camera);
                SceneDrawList.Build(camera, draw.List);
                draw.Prepared = true;
            }
        }
        UIDrawList.Build(canvasList);
        canvasPrepared = true;
    }

    public void DrawFrame()
    {
        if (!framePrepared)
            Prepare();
        framePrepared = false;
        Textures.Collect();
        ReleaseIdleBuffers();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        foreach (Camera camera in Camera.CamerasByDepth())
            RenderCamera(camera);
        if (!canvasPrepared)
            UIDrawList.Build(canvasList);
        canvasPrepared = false;
        uniforms.BeginCamera(Vector3.zero);
        depthCleared = false;
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        Rlgl.Viewport(0, 0, w, h);
        Submit(canvasList, Ortho(w, h), NMatrix.Identity, Rlgl.GetMatrixModelview(), Buffered() ? canvasBuffer ??= new GpuVertexBuffer(quadIndices) : null);
    }

    public void RenderCamera(Camera camera)
    {
        // a script's own Camera.Render may come before the window is taken
        if (WindowNeeded?.Invoke() == false || !Raylib.IsWindowReady())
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
            depthCleared = camera.ClearColor is not null;
            if (camera.ClearColor is { } clear)
            {
                Color32 c = clear;
                Rlgl.EnableScissorTest();
                Rlgl.Scissor(x, y, w, h);
                Rlgl.ClearColor(c.r, c.g, c.b, c.a);
                Rlgl.ClearScreenBuffers();
                Rlgl.DisableScissorTest();
            }
            CameraDraw draw = DrawOf(camera);
            if (!draw.Prepared)
                SceneDrawList.Build(camera, draw.List);
            draw.Prepared = false;
            uniforms.BeginCamera(camera.node.position);
            Submit(draw.List, ToNumerics(camera.projectionMatrix), ToNumerics(camera.worldToCameraMatrix), Rlgl.GetMatrixModelview(), BufferOf(draw));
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

    /// <summary>Gets the drawing context to this thread before a draw or read back outside the frame's drawing;
    /// false when there is no window.</summary>
    internal Func<bool>? WindowNeeded { get; set; }

    public unsafe (Color32[] Pixels, int Width, int Height) ReadPixels(RenderTexture? target)
    {
        if (WindowNeeded?.Invoke() == false)
            return new HeadlessRenderDevice().ReadPixels(target);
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

    /// <summary>Frees the vertex buffers; the next frame makes them again.</summary>
    public void ReleaseBuffers()
    {
        foreach (CameraDraw draw in cameraDraws.Values)
            draw.Buffer?.Dispose();
        cameraDraws.Clear();
        canvasBuffer?.Dispose();
        canvasBuffer = null;
        if (quadIndices != 0)
            Rlgl.UnloadVertexBuffer(quadIndices);
        quadIndices = 0;
        buffered = null;
    }

    /// <summary>Vertices the buffers sent to the GPU in the last frame (the canvases' and each camera's).</summary>
    internal int VerticesSent => (canvasBuffer?.LastSent ?? 0) + cameraDraws.Values.Sum(e => e.Frame == frame ? e.Buffer?.LastSent ?? 0 : 0);

    private bool Buffered()
    {
        if (PerVertex)
            return false;
        if (buffered is null)
        {
            // Vertex arrays come with OpenGL 3.3 and later (and as an extension before); without them, immediate mode.
            uint probe = Rlgl.LoadVertexArray();
            buffered = probe != 0;
            if (probe != 0)
            {
                Rlgl.UnloadVertexArray(probe);
                quadIndices = GpuVertexBuffer.LoadQuadIndices();
            }
            else
            {
                Log.Info("no vertex arrays on this driver; drawing through immediate mode");
            }
        }
        return buffered.Value;
    }

    private CameraDraw DrawOf(Camera camera)
    {
        if (!cameraDraws.TryGetValue(camera, out CameraDraw? draw))
            cameraDraws[camera] = draw = new CameraDraw();
        draw.Frame = frame;
        return draw;
    }

    private static bool Drawable(Camera camera)
    {
        if (!Raylib.IsWindowReady())
            return false;
        Rect px = camera.pixelRect;
        return (int)MathF.Round(px.width) > 0 && (int)MathF.Round(px.height) > 0;
    }

    private GpuVertexBuffer? BufferOf(CameraDraw draw) => Buffered() ? draw.Buffer ??= new GpuVertexBuffer(quadIndices) : null;

    private void ReleaseIdleBuffers()
    {
        foreach (var (camera, draw) in cameraDraws)
        {
            if (!camera || frame - draw.Frame > IdleFrames)
                idle.Add(camera);
        }
        foreach (Camera camera in idle)
        {
            cameraDraws[camera].Buffer?.Dispose();
            cameraDraws.Remove(camera);
        }
        idle.Clear();
    }

    /// <summary>A camera's draw list and the vertex buffer that holds it, and the frame it last drew in.</summary>
    private sealed class CameraDraw
    {
        public DrawList List { get; } = new();

        public GpuVertexBuffer? Buffer { get; set; }

        public int Frame { get; set; }

        /// <summary>The list was built for this frame and waits to be sent.</summary>
        public bool Prepared { get; set; }
    }

    /// <summary>Sends the list with those matrices, then puts the previous ones back. With a buffer the
    /// vertices go up in one block (only what changed since that buffer's last frame) and each batch is one
    /// draw call; without one they go through the library's immediate mode, vertex by vertex.</summary>
    private void Submit(DrawList list, NMatrix projection, NMatrix view, NMatrix previousView, GpuVertexBuffer? buffer)
    {
        NMatrix previousProjection = Rlgl.GetMatrixProjection();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
        if (buffer is not null)
            buffer.Sync(list);
        bool first = true, previousUntextured = false;
        DrawBatch previous = default;
        // by index: the list's enumerator through its interface would be allocated every frame
        IReadOnlyList<DrawBatch> batches = list.Batches;
        for (int b = 0; b < batches.Count; b++)
        {
            DrawBatch batch = batches[b];
            // a batch with the white texture draws with the shader's variant without the texture fetch, where it has one
            bool untextured = batch.Texture is null && Shaders.Untexturable(batch.Material);
            if (first || !ReferenceEquals(batch.Material, previous.Material) || !ReferenceEquals(batch.Properties, previous.Properties)
                || (!ReferenceEquals(batch.Source, previous.Source) && Lights.IsLit(batch.Material)) || untextured != previousUntextured)
            {
                if (buffer is null)
                    Rlgl.DrawRenderBatchActive();
                GpuShaders.Program program = Begin(batch, untextured);
                if (buffer is not null)
                    MatrixUniforms(program, projection, view);
            }
            first = false;
            previous = batch;
            previousUntextured = untextured;
            if (batch.Clip is { } clip)
            {
                if (buffer is null)
                    Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)clip.x, (int)clip.y, (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
            }
            uint textureId = Textures.Id(batch.Texture);
            if (buffer is not null)
            {
                Rlgl.EnableTexture(textureId);
                buffer.Draw(batch.FirstVertex, batch.VertexCount, batch.Quads);
            }
            else
            {
                SendPerVertex(list, batch, textureId);
            }
            if (batch.Clip is not null)
            {
                if (buffer is null)
                    Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
            }
        }
        if (buffer is not null)
        {
            GpuVertexBuffer.Unbind();
            Rlgl.DisableTexture();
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

    private static void SendPerVertex(DrawList list, in DrawBatch batch, uint textureId)
    {
        ReadOnlySpan<DrawVertex> vertices = list.Vertices;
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
    }

    /// <summary>What the library's batch sets before it draws, for draws of our own: the product of the
    /// matrices in its own order (so the same floats reach the shader), the matrices a shader may ask for
    /// by the library's names, a white diffuse colour and the main texture on unit 0.</summary>
    private static unsafe void MatrixUniforms(GpuShaders.Program program, NMatrix projection, NMatrix view)
    {
        int* locs = program.Gpu.Locs;
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], LibraryProduct(view, projection));
        if (locs[(int)ShaderLocationIndex.MatrixProjection] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixProjection], projection);
        if (locs[(int)ShaderLocationIndex.MatrixView] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixView], view);
        if (locs[(int)ShaderLocationIndex.MatrixModel] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixModel], NMatrix.Identity);
        if (locs[(int)ShaderLocationIndex.MatrixNormal] != -1)
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixNormal], NMatrix.Identity);
        if (locs[(int)ShaderLocationIndex.ColorDiffuse] != -1)
            Raylib.SetShaderValue(program.Gpu, locs[(int)ShaderLocationIndex.ColorDiffuse], System.Numerics.Vector4.One, ShaderUniformDataType.Vec4);
        if (locs[(int)ShaderLocationIndex.MapAlbedo] != -1)
            Raylib.SetShaderValue(program.Gpu, locs[(int)ShaderLocationIndex.MapAlbedo], 0, ShaderUniformDataType.Int);
    }

    /// <summary>left × right as the library multiplies (its field i of 0..15 lies in memory at
    /// (i % 4) × 4 + i / 4, and each sum runs left to right).</summary>
    internal static unsafe NMatrix LibraryProduct(NMatrix left, NMatrix right)
    {
        NMatrix result;
        float* l = (float*)&left, r = (float*)&right, o = (float*)&result;
        for (int i = 0; i < 4; i++)
        {
            for (int j = 0; j < 4; j++)
            {
                o[Field(4 * i + j)] = l[Field(4 * i)] * r[Field(j)] + l[Field(4 * i + 1)] * r[Field(4 + j)]
                    + l[Field(4 * i + 2)] * r[Field(8 + j)] + l[Field(4 * i + 3)] * r[Field(12 + j)];
            }
        }
        return result;
    }

    private static int Field(int i) => (i % 4 * 4) + (i / 4);

    /// <summary>The program, render state and uniforms of a batch's material (none: the canvas material).</summary>
    private GpuShaders.Program Begin(in DrawBatch batch, bool untextured)
    {
        Material? m = batch.Material;
        GpuShaders.Program program = Shaders.For(m, untextured);
        Raylib.BeginShaderMode(program.Gpu);
        bool depthTest = m?.zTest ?? false, depthWrite = m?.zWrite ?? false;
        Orin.Engine.BlendMode blend = m?.blendMode ?? Orin.Engine.BlendMode.Alpha;
        if (program.IsError)
            (blend, depthTest, depthWrite) = (Orin.Engine.BlendMode.Opaque, true, true);
        if (depthTest && depthWrite)
            depthCleared = false;
        else if (depthCleared && !AlwaysTestDepth)
            depthTest = false;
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
        Rlgl.EnableShader(program.Gpu.Id);
        uniforms.Write(program, Textures, m, batch.Properties, batch.Source);
        return program;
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
