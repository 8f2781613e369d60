namespace Orin.Engine;

/// <summary>Drawing quality: multisampling (0, 2, 4 or 8 samples; the window takes it when it opens), frames per
/// vertical blank (0 off, 1 or more on: the window syncs at once), shadow distance (kept; no shadows are drawn),
/// texture quality (0 full size, 1 half, 2 quarter, 3 eighth: textures are uploaded at that size) and the lights per
/// object. Named levels set all of them.</summary>
public static class QualitySettings
{
    private static readonly string[] levelNames = ["Low", "Medium", "High"];
    private static int aa;
    private static int vsync = 1;
    private static int textureLimit;
    private static int lights = 4;
    private static int level = 2;

    public static string[] names => (string[])levelNames.Clone();

    /// <summary>Counts changes, so the window applies them once.</summary>
    public static int version { get; private set; }

    public static int antiAliasing
    {
        get => aa;
        set
        {
            int v = value switch { <= 1 => 0, <= 2 => 2, <= 4 => 4, _ => 8 };
            Change(ref aa, v);
        }
    }

    public static int vSyncCount
    {
        get => vsync;
        set => Change(ref vsync, Math.Clamp(value, 0, 4));
    }

    public static float shadowDistance { get; set; } = 150f;

    public static int globalTextureMipmapLimit
    {
        get => textureLimit;
        set => Change(ref textureLimit, Math.Clamp(value, 0, 3));
    }

    /// <summary>The older name of <see cref="globalTextureMipmapLimit"/>.</summary>
    public static int masterTextureLimit
    {
        get => globalTextureMipmapLimit;
        set => globalTextureMipmapLimit = value;
    }

    public static int pixelLightCount
    {
        get => lights;
        set => Change(ref lights, Math.Clamp(value, 0, Lights.MaxPerObject));
    }

    /// <summary>Bones per vertex for skinned meshes whose quality is Auto.</summary>
    public static SkinWeights skinWeights { get; set; } = SkinWeights.FourBones;

    public static int GetQualityLevel() => level;

    /// <summary>Low: no multisampling, half-size textures, 2 lights, 2 bones per vertex; Medium: 2 samples, 4 lights; High: 4 samples,
    /// 4 lights. Out-of-range levels are clamped.</summary>
    public static void SetQualityLevel(int index) => SetQualityLevel(index, true);

    public static void SetQualityLevel(int index, bool applyExpensiveChanges)
    {
        level = Math.Clamp(index, 0, levelNames.Length - 1);
        (int a, int t, int l, float s) = level switch
        {
            0 => (0, 1, 2, 20f),
            1 => (2, 0, 4, 70f),
            _ => (4, 0, 4, 150f),
        };
        if (applyExpensiveChanges)
            antiAliasing = a;
        globalTextureMipmapLimit = t;
        pixelLightCount = l;
        shadowDistance = s;
        skinWeights = level == 0 ? SkinWeights.TwoBones : SkinWeights.FourBones;
        version++;
    }

    private static void Change(ref int field, int value)
    {
        if (field == value)
            return;
        field = value;
        version++;
    }

    internal static void Reset()
    {
        aa = 0;
        vsync = 1;
        textureLimit = 0;
        lights = 4;
        level = 2;
        shadowDistance = 150f;
        skinWeights = SkinWeights.FourBones;
        version++;
    }
}
