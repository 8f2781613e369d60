using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;

namespace Orin.Engine.Desktop;

/// <summary>The GPU copies of engine textures, uploaded again when a texture's version changes and
/// freed once the texture is destroyed.</summary>
internal sealed class GpuTextures
{
    private readonly Dictionary<Texture2D, (RlTexture Gpu, int Version, int W, int H, int Limit, FilterMode Filter, TextureWrapMode Wrap)> textures = [];
    private readonly Dictionary<RenderTexture, RenderTexture2D> targets = [];

    public uint Id(Texture? texture)
    {
        switch (texture)
        {
            case null:
                return Rlgl.GetTextureIdDefault();
            case Texture2D t:
                return Upload(t).Id;
            case RenderTexture rt:
                return Target(rt).Texture.Id;
            default:
                return Rlgl.GetTextureIdDefault();
        }
    }

    public RenderTexture2D Target(RenderTexture rt)
    {
        if (!targets.TryGetValue(rt, out RenderTexture2D target))
        {
            target = Raylib.LoadRenderTexture(rt.width, rt.height);
            targets[rt] = target;
        }
        return target;
    }

    public void Release(RenderTexture rt)
    {
        if (targets.Remove(rt, out RenderTexture2D target))
            Raylib.UnloadRenderTexture(target);
    }

    /// <summary>Frees what belongs to destroyed textures.</summary>
    public void Collect()
    {
        // a scan each frame, a list only when something is to go
        foreach (Texture2D t in textures.Keys)
        {
            if (!t)
                goneTextures.Add(t);
        }
        foreach (RenderTexture rt in targets.Keys)
        {
            if (!rt)
                goneTargets.Add(rt);
        }
        foreach (Texture2D t in goneTextures)
        {
            Raylib.UnloadTexture(textures[t].Gpu);
            textures.Remove(t);
        }
        foreach (RenderTexture rt in goneTargets)
            Release(rt);
        goneTextures.Clear();
        goneTargets.Clear();
    }

    private readonly List<Texture2D> goneTextures = [];
    private readonly List<RenderTexture> goneTargets = [];

    public void Clear()
    {
        foreach (var e in textures.Values)
            Raylib.UnloadTexture(e.Gpu);
        foreach (RenderTexture2D t in targets.Values)
            Raylib.UnloadRenderTexture(t);
        textures.Clear();
        targets.Clear();
    }

    private static void Sampling(RlTexture gpu, Texture2D t)
    {
        Raylib.SetTextureFilter(gpu, t.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, t.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    private unsafe RlTexture Upload(Texture2D t)
    {
        int limit = QualitySettings.globalTextureMipmapLimit;
        if (textures.TryGetValue(t, out var e) && e.Version == t.version && e.W == t.width && e.H == t.height && e.Limit == limit)
        {
            // a sampling setting changed after the upload applies without one
            if (e.Filter != t.filterMode || e.Wrap != t.wrapMode)
            {
                Sampling(e.Gpu, t);
                textures[t] = e with { Filter = t.filterMode, Wrap = t.wrapMode };
            }
            return e.Gpu;
        }
        // At full quality the pixels go up as they are held (Color32 is RGBA bytes); only a reduced
        // upload needs a byte copy to average.
        (byte[]? reduced, int w, int h) = limit > 0 ? TextureQuality.Reduce(t.GetRawTextureData(), t.width, t.height, limit) : (null, t.width, t.height);
        ReadOnlySpan<byte> pixels = reduced ?? System.Runtime.InteropServices.MemoryMarshal.AsBytes(t.pixelSpan);
        RlTexture gpu;
        fixed (byte* p = pixels)
        {
            if (textures.TryGetValue(t, out e) && e.W == t.width && e.H == t.height && e.Limit == limit)
            {
                gpu = e.Gpu;
                Raylib.UpdateTexture(gpu, p);
            }
            else
            {
                if (textures.TryGetValue(t, out e))
                    Raylib.UnloadTexture(e.Gpu);
                uint id = Rlgl.LoadTexture(p, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
                gpu = new RlTexture { Id = id, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            }
        }
        Sampling(gpu, t);
        textures[t] = (gpu, t.version, t.width, t.height, limit, t.filterMode, t.wrapMode);
        // the GPU holds the picture now; a texture that can make its pixels again (a font atlas) lets them go
        t.DropPixels();
        return gpu;
    }
}
