namespace Orin.Engine;

/// <summary>A TrueType font whose glyphs are rasterised on demand, per pixel size, as texts ask for
/// them. A font whose file cannot be read draws with the built-in font, after one warning.</summary>
public sealed class Font : EngineObject
{
    private static readonly HashSet<string> warned = new(StringComparer.Ordinal);
    private static Font? defaultFontValue;
    // A file font's face is held only while texts keep asking for glyphs, and read again from the file
    // when they ask after a pause: a face is megabytes, used for a moment at each new code point.
    private const int IdleFrames = 30;
    private const double IdleSeconds = 1;
    private static readonly List<Font> holding = [];

    private readonly Dictionary<int, FontFace> faces = [];
    private byte[]? data;
    private FileFace? fileFace;
    private bool rejected;
    private int lastUseFrame;
    private double lastUseTime;

    private Font(string name, string? path, byte[]? data)
    {
        this.name = name;
        this.path = path;
        this.data = data;
    }

    /// <summary>The font file, or none for fonts made from bytes and the built-in font.</summary>
    public string? path { get; }

    public bool isBuiltIn => path is null && data is null;

    /// <summary>Whether the face read from the font's file is in memory now.</summary>
    internal bool holdsFileFace => fileFace is not null;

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
        RasterizedFont? result = null;
        if (path is not null && !rejected)
        {
            if (fileFace is null)
            {
                try
                {
                    Hold(ReadFile(path));
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
                {
                    WarnOnce($"font '{path}' could not be read ({e.Message}); drawing with the built-in font");
                }
            }
            if (fileFace is not null)
            {
                lastUseFrame = Time.frameCount;
                lastUseTime = Time.unscaledTimeAsDouble;
                result = RasterizeFile(pixelSize, codepoints);
                if (result is null && fileFace is not null)
                {
                    WarnOnce($"font '{path}' is not a usable TrueType font; drawing with the built-in font");
                    rejected = true;
                    Release();
                }
            }
        }
        else if (data is not null)
        {
            if (data.Length > 0)
                result = rasterizer.Rasterize(data, pixelSize, codepoints);
            if (result is null)
            {
                WarnOnce($"font '{name}' is not a usable TrueType font; drawing with the built-in font");
                data = null;
            }
        }
        return result ?? rasterizer.Rasterize(default, pixelSize, codepoints) ?? new BoxFontRasterizer().Rasterize(default, pixelSize, codepoints)!;
    }

    /// <summary>Rasterises from the held face; a file that changed since it was read is read again, once.
    /// Leaves no face held when the file cannot be read.</summary>
    private RasterizedFont? RasterizeFile(int pixelSize, IReadOnlyCollection<int> codepoints)
    {
        try
        {
            RasterizedFont? result = fileFace!.Rasterize(rasterizer, pixelSize, codepoints, out bool changed);
            if (!changed)
                return result;
            Release();
            Hold(ReadFile(path!));
            return fileFace!.Rasterize(rasterizer, pixelSize, codepoints, out _);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Release();
            WarnOnce($"font '{path}' could not be read ({e.Message}); drawing with the built-in font");
            return null;
        }
    }

    /// <summary>The first face of a font file or collection (the system's CJK fonts are collections), read
    /// table by table, its outlines left in the file where it is a face read that way. Throws as reading does.</summary>
    internal static FileFace ReadFile(string file) => FileFace.Read(file);

    /// <summary>Takes the file's face, read ahead by <see cref="ReadFile"/> (on another thread), in place
    /// of reading it at the first text; the face is disposed of if the font has no use for it.</summary>
    internal void ReadAhead(FileFace face)
    {
        ArgumentNullException.ThrowIfNull(face);
        if (path is null || fileFace is not null || rejected)
        {
            face.Dispose();
            return;
        }
        Hold(face);
    }

    /// <summary>Lets go of file faces no text has rasterised with for a while; once a frame.</summary>
    internal static void ReleaseIdleFaces()
    {
        for (int i = holding.Count - 1; i >= 0; i--)
        {
            Font f = holding[i];
            if (Time.frameCount - f.lastUseFrame >= IdleFrames && Time.unscaledTimeAsDouble - f.lastUseTime >= IdleSeconds)
                f.Release();
        }
    }

    private void Hold(FileFace face)
    {
        fileFace = face;
        lastUseFrame = Time.frameCount;
        lastUseTime = Time.unscaledTimeAsDouble;
        holding.Add(this);
    }

    private void Release()
    {
        if (fileFace is null)
            return;
        fileFace.Dispose();
        fileFace = null;
        holding.Remove(this);
    }

    internal static void ResetAll()
    {
        foreach (Font f in holding.ToArray())
            f.Release();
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
