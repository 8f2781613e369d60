using StbImageSharp;
using StbImageWriteSharp;

namespace Orin.Engine;

/// <summary>A texture whose pixels live in memory: rows from the bottom up, (0, 0) the bottom-left
/// pixel. Changes made with SetPixel are uploaded after <see cref="Apply"/>.</summary>
public sealed class Texture2D : Texture
{
    public const int MaxSize = 16384;

    private int w;
    private int h;
    // None while dropped after an upload; remade by remake, which a texture has when its pixels can be
    // made again (a font atlas from its face). Any change to the pixels makes them the texture's own.
    private Color32[]? pixels;
    // Pixels made outside the collected heap (a font atlas) until the upload lets them go; any other use
    // moves them into `pixels`.
    private NativeBlock? unmanaged;
    private Func<Color32[]?>? remake;

    public Texture2D(int width, int height) : this(width, height, TextureFormat.RGBA32, false)
    {
    }

    public Texture2D(int width, int height, TextureFormat format, bool mipChain)
    {
        CheckSize(width, height);
        w = width;
        h = height;
        this.format = format;
        pixels = new Color32[width * height];
        Array.Fill(pixels, new Color32(255, 255, 255, 255));
        _ = mipChain;
    }

    /// <summary>Counts the times a texture took a new size: a sprite's texture coordinates follow its texture's.</summary>
    internal static int sizeChanges;

    public override int width => w;
    public override int height => h;

    public TextureFormat format { get; private set; }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (pixels unchanged) when the
    /// bytes are no picture of those kinds.</summary>
    public bool LoadImage(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (!IsPngOrJpeg(data))
            return false;
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(data, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            return false;
        }
        if (image.Width <= 0 || image.Height <= 0 || image.Width > MaxSize || image.Height > MaxSize)
            return false;
        w = image.Width;
        h = image.Height;
        sizeChanges++;
        format = TextureFormat.RGBA32;
        ReleaseUnmanaged();
        pixels = FromTopDownRgba(image.Data, w, h);
        remake = null;
        version++;
        return true;
    }

    /// <summary>A new texture from PNG or JPEG bytes; none when they are not such a picture.</summary>
    public static Texture2D? FromImage(byte[] data, string name = "")
    {
        var t = new Texture2D(1, 1) { name = name };
        return t.LoadImage(data) ? t : null;
    }

    /// <summary>Pixels decoded from a PNG or JPEG, rows from the bottom up; safe off the main thread.</summary>
    internal sealed record DecodedImage(int Width, int Height, Color32[] Pixels);

    /// <summary>Decodes PNG or JPEG bytes without making a texture; none when they are no such picture.</summary>
    internal static DecodedImage? Decode(byte[] data, int offset, int count)
    {
        if (!IsPngOrJpeg(data.AsSpan(offset, count)))
            return null;
        try
        {
            using var stream = new MemoryStream(data, offset, count, writable: false);
            ImageResult image = ImageResult.FromStream(stream, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (image.Width <= 0 || image.Height <= 0 || image.Width > MaxSize || image.Height > MaxSize)
                return null;
            return new DecodedImage(image.Width, image.Height, FromTopDownRgba(image.Data, image.Width, image.Height));
        }
        catch (Exception e) when (e is InvalidOperationException or IndexOutOfRangeException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A texture over decoded pixels (taken, not copied).</summary>
    internal static Texture2D FromDecoded(DecodedImage image, string name)
    {
        var t = new Texture2D(1, 1) { name = name };
        t.w = image.Width;
        t.h = image.Height;
        t.pixels = image.Pixels;
        t.version++;
        return t;
    }

    /// <summary>A texture over pixels flipped from top-down RGBA rows into memory of their own, outside the
    /// collected heap, until the upload lets them go (the texture must be able to remake them, or they move
    /// onto the heap at the first other use).</summary>
    internal static unsafe Texture2D FromTopDownRgbaUnmanaged(ReadOnlySpan<byte> data, int width, int height, string name)
    {
        var t = new Texture2D(1, 1) { name = name };
        t.w = width;
        t.h = height;
        var block = new NativeBlock(checked(width * height * 4));
        Span<byte> bytes = block.Span;
        for (int y = 0; y < height; y++)
            data.Slice((height - 1 - y) * width * 4, width * 4).CopyTo(bytes[(y * width * 4)..]);
        t.pixels = null;
        t.unmanaged = block;
        t.version++;
        return t;
    }

    public Color GetPixel(int x, int y) => Pixels[Index(x, y)];

    public void SetPixel(int x, int y, Color color) => Writable[Index(x, y)] = color;

    /// <summary>The colour at normalised coordinates, nearest pixel, clamped.</summary>
    public Color GetPixelBilinear(float u, float v) =>
        Pixels[Index(Math.Clamp((int)(u * w), 0, w - 1), Math.Clamp((int)(v * h), 0, h - 1))];

    public Color32[] GetPixels32() => (Color32[])Pixels.Clone();

    public Color[] GetPixels() => [.. Pixels.Select(p => (Color)p)];

    public void SetPixels32(Color32[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        if (colors.Length != w * h)
            throw new ArgumentException($"SetPixels32 needs {w * h} pixels for {w}×{h}, got {colors.Length}", nameof(colors));
        colors.CopyTo(Writable, 0);
    }

    public void SetPixels(Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        SetPixels32([.. colors.Select(c => (Color32)c)]);
    }

    /// <summary>RGBA bytes, rows from the bottom up.</summary>
    public byte[] GetRawTextureData()
    {
        Color32[] pixels = Pixels;
        var bytes = new byte[pixels.Length * 4];
        for (int i = 0; i < pixels.Length; i++)
        {
            bytes[i * 4] = pixels[i].r;
            bytes[i * 4 + 1] = pixels[i].g;
            bytes[i * 4 + 2] = pixels[i].b;
            bytes[i * 4 + 3] = pixels[i].a;
        }
        return bytes;
    }

    public void LoadRawTextureData(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length != w * h * 4)
            throw new ArgumentException($"raw data for {w}×{h} RGBA is {w * h * 4} bytes, got {data.Length}", nameof(data));
        Color32[] pixels = Writable;
        for (int i = 0; i < pixels.Length; i++)
            pixels[i] = new Color32(data[i * 4], data[i * 4 + 1], data[i * 4 + 2], data[i * 4 + 3]);
    }

    /// <summary>Marks the pixels as changed so the backend uploads them.</summary>
    public void Apply() => version++;

    public void Apply(bool updateMipmaps) => Apply();

    public bool Reinitialize(int width, int height)
    {
        CheckSize(width, height);
        w = width;
        h = height;
        sizeChanges++;
        ReleaseUnmanaged();
        pixels = new Color32[width * height];
        remake = null;
        version++;
        return true;
    }

    /// <summary>Copies pixels of <see cref="RenderTexture.active"/> (or the window when none) into this texture at (destX, destY).</summary>
    public void ReadPixels(Rect source, int destX, int destY)
    {
        int sx = (int)source.x, sy = (int)source.y, sw = (int)source.width, sh = (int)source.height;
        (Color32[] src, int srcW, int srcH) = Graphics.device.ReadPixels(RenderTexture.active);
        Color32[] pixels = Writable;
        for (int y = 0; y < sh; y++)
        {
            for (int x = 0; x < sw; x++)
            {
                int fx = sx + x, fy = sy + y, tx = destX + x, ty = destY + y;
                if (fx < 0 || fy < 0 || fx >= srcW || fy >= srcH || tx < 0 || ty < 0 || tx >= w || ty >= h)
                    continue;
                pixels[ty * w + tx] = src[fy * srcW + fx];
            }
        }
    }

    public byte[] EncodeToPNG()
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(ToTopDownRgba(), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG of quality 1 to 100 (75 by default); alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(ToTopDownRgba(), w, h, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    /// <summary>The pixels as held, for an upload that reads them without a copy.</summary>
    internal ReadOnlySpan<Color32> pixelSpan => pixels is null && unmanaged is not null
        ? System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(unmanaged.Span) : Pixels;

    /// <summary>Whether the pixels are in memory (not dropped after an upload).</summary>
    internal bool holdsPixels => pixels is not null || unmanaged is not null;

    /// <summary>Whether the pixels are held outside the collected heap.</summary>
    internal bool holdsUnmanagedPixels => unmanaged is not null;

    /// <summary>Says how the pixels can be made again, so that <see cref="DropPixels"/> may let them go; a change
    /// to the pixels forgets it. <paramref name="make"/> returns none when it cannot make the same picture.</summary>
    internal void SetRemake(Func<Color32[]?> make) => remake = make;

    /// <summary>Lets go of the pixels of a texture that can make them again (the GPU holds its copy); false
    /// when it cannot.</summary>
    internal bool DropPixels()
    {
        if (remake is null)
            return false;
        pixels = null;
        ReleaseUnmanaged();
        return true;
    }

    private Color32[] Pixels => pixels ??= unmanaged is not null ? FromUnmanaged() : Remade();

    private Color32[] FromUnmanaged()
    {
        Color32[] made = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(unmanaged!.Span).ToArray();
        ReleaseUnmanaged();
        return made;
    }

    private void ReleaseUnmanaged()
    {
        unmanaged?.Dispose();
        unmanaged = null;
    }

    private Color32[] Writable
    {
        get
        {
            Color32[] p = Pixels;
            remake = null;
            return p;
        }
    }

    private Color32[] Remade()
    {
        Color32[]? made = remake?.Invoke();
        if (made is not null && made.Length == w * h)
            return made;
        remake = null;
        return new Color32[w * h];
    }

    internal static Color32[] FromTopDownRgba(ReadOnlySpan<byte> data, int width, int height)
    {
        var result = new Color32[width * height];
        for (int y = 0; y < height; y++)
        {
            int src = (height - 1 - y) * width * 4;
            for (int x = 0; x < width; x++, src += 4)
                result[y * width + x] = new Color32(data[src], data[src + 1], data[src + 2], data[src + 3]);
        }
        return result;
    }

    private byte[] ToTopDownRgba()
    {
        Color32[] pixels = Pixels;
        var data = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            int dst = (h - 1 - y) * w * 4;
            for (int x = 0; x < w; x++, dst += 4)
            {
                Color32 p = pixels[y * w + x];
                data[dst] = p.r;
                data[dst + 1] = p.g;
                data[dst + 2] = p.b;
                data[dst + 3] = p.a;
            }
        }
        return data;
    }

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h)
            throw new ArgumentOutOfRangeException(nameof(x), $"pixel ({x}, {y}) is outside the {w}×{h} texture");
        return y * w + x;
    }

    private static bool IsPngOrJpeg(ReadOnlySpan<byte> d) =>
        (d.Length >= 8 && d[0] == 0x89 && d[1] == (byte)'P' && d[2] == (byte)'N' && d[3] == (byte)'G')
        || (d.Length >= 3 && d[0] == 0xFF && d[1] == 0xD8 && d[2] == 0xFF);

    private static void CheckSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSize || height > MaxSize)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size must be 1 to {MaxSize} on each side, got {width}×{height}");
    }
}
