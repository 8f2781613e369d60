namespace Orin.Engine;

/// <summary>A TrueType font whose glyphs are rasterised on demand, per pixel size, as texts ask for
/// them. A font whose file cannot be read draws with the built-in font, after one warning.</summary>
public sealed class Font : EngineObject
{
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private static Font? defaultFontValue;
    private readonly Dictionary<int, FontFace> faces = [];
    private byte[]? data;
    private bool loaded;

    private Font(string name, string? path, byte[]? data)
    {
        this.name = name;
        this.path = path;
        this.data = data;
        loaded = data is not null || path is null;
    }

    /// <summary>The font file, or none for fonts made from bytes and the built-in font.</summary>
    public string? path { get; }

    public bool isBuiltIn => path is null && data is null;

    /// <summary>The rasteriser every font uses; the backend installs the real one.</summary>
    public static IFontRasterizer rasterizer { get; set; } = new BoxFontRasterizer();

    /// <summary>The font of texts without one: the one the player chose, else the built-in font.</summary>
    public static Font defaultFont
    {
        get => defaultFontValue ?? builtIn;
        set => defaultFontValue = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static Font builtIn { get; private set; } = new("built-in", null, null);

    public static Font FromFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return new Font(Path.GetFileNameWithoutExtension(path), Path.GetFullPath(path), null);
    }

    public static Font FromBytes(string name, byte[] fontData)
    {
        ArgumentNullException.ThrowIfNull(fontData);
        return new Font(name, null, TrueTypeCollection.ExtractFace(fontData) ?? fontData);
    }

    /// <summary>The face at that pixel size holding every code point of <paramref name="text"/>.</summary>
    public FontFace GetFace(int pixelSize, string text)
    {
        pixelSize = Math.Clamp(pixelSize, 1, 512);
        if (!faces.TryGetValue(pixelSize, out FontFace? face))
            faces[pixelSize] = face = new FontFace(this, pixelSize);
        face.Require(text);
        return face;
    }

    internal RasterizedFont Rasterize(int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        if (!loaded)
        {
            loaded = true;
            try
            {
                data = ReadFile(path!);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                WarnOnce($"font '{path}' could not be read ({e.Message}); drawing with the built-in font");
            }
        }
        RasterizedFont? result = null;
        if (data is not null)
        {
            if (data.Length > 0)
                result = rasterizer.Rasterize(data, pixelSize, codepoints);
            if (result is null)
            {
                WarnOnce($"font '{path ?? name}' is not a usable TrueType font; drawing with the built-in font");
                data = null;
            }
        }
        return result ?? rasterizer.Rasterize(default, pixelSize, codepoints) ?? new BoxFontRasterizer().Rasterize(default, pixelSize, codepoints)!;
    }

    /// <summary>A plain font as it is on disk; of a collection (the system's CJK fonts are), only its first
    /// face, read table by table rather than reading the whole file and copying the face out of it. Throws as
    /// reading does.</summary>
    internal static byte[] ReadFile(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        Span<byte> head = stackalloc byte[12];
        int got = stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (TrueTypeCollection.IsCollection(head[..got]))
            return TrueTypeCollection.ReadFace(stream) ?? throw new InvalidDataException("a malformed font collection");
        stream.Position = 0;
        var all = new byte[stream.Length];
        stream.ReadExactly(all);
        return all;
    }

    /// <summary>Takes the file's face, read ahead by <see cref="ReadFile"/> (on another thread), in place
    /// of reading it at the first text. A read that failed is left to the first text, which warns.</summary>
    internal void ReadAhead(byte[] face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (loaded)
            return;
        data = face;
        loaded = true;
    }

    internal static void ResetAll()
    {
        warned.Clear();
        defaultFontValue = null;
        builtIn = new Font("built-in", null, null);
        rasterizer = new BoxFontRasterizer();
    }

    private static void WarnOnce(string message)
    {
        if (warned.Add(message))
            Log.Warning(message);
    }
}
