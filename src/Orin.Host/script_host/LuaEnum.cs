using Network;
using Orin.Engine;

namespace Orin.Host;

/// <summary>Publishes enumerations to scripts as global tables of member name to number.</summary>
public static class LuaEnum
{
    // The tween library's ease codes, then its two internal ones.
    private static readonly string[] s_ease =
    [
        "Default", "Linear", "InSine", "OutSine", "InOutSine", "InQuad", "OutQuad", "InOutQuad",
        "InCubic", "OutCubic", "InOutCubic", "InQuart", "OutQuart", "InOutQuart", "InQuint", "OutQuint", "InOutQuint",
        "InExpo", "OutExpo", "InOutExpo", "InCirc", "OutCirc", "InOutCirc", "InElastic", "OutElastic", "InOutElastic",
        "InBack", "OutBack", "InOutBack", "InBounce", "OutBounce", "InOutBounce",
        "Flash", "InFlash", "OutFlash", "InOutFlash", "INTERNAL_Zero", "INTERNAL_Custom",
    ];

    private static readonly List<string> s_published = [];

    /// <summary>The names of every table published so far, in first-publication order.</summary>
    public static IReadOnlyList<string> PublishedTables
    {
        get { lock (s_published) return s_published.ToArray(); }
    }

    private static void Published(string name)
    {
        lock (s_published)
        {
            if (!s_published.Contains(name)) s_published.Add(name);
        }
    }

    public static void Register(IntPtr L)
    {
        RegisterEnum<KeyCode>(L);
        RegisterEnum<TouchPhase>(L);
        RegisterEnum<RuntimePlatform>(L);
        RegisterEnum<ScreenOrientation>(L);
        RegisterEnum<DeviceType>(L);
        RegisterEnum<SystemLanguage>(L);
        RegisterEnum<Space>(L);
        RegisterEnum<LoadSceneMode>(L);
        RegisterEnum<LogLevel>(L, "LogType");
        RegisterEnum<CameraClearFlags>(L);
        RegisterEnum<TextureFormat>(L);
        RegisterEnum<FilterMode>(L);
        RegisterEnum<TextureWrapMode>(L);
        RegisterEnum<TextAnchor>(L);
        RegisterEnum<HorizontalWrapMode>(L);
        RegisterEnum<VerticalWrapMode>(L);
        RegisterEnum<AudioClipLoadType>(L);
        RegisterEnum<BlendMode>(L);
        RegisterEnum<CullMode>(L);
        RegisterEnum<RenderQueue>(L);
        RegisterEnum<ShaderPropertyType>(L);
        RegisterEnum<LightType>(L);
        RegisterEnum<LightShadows>(L);
        RegisterEnum<FogMode>(L);
        RegisterEnum<TextAlignment>(L);
        RegisterEnum<ParticleSystemShapeType>(L);
        RegisterEnum<ParticleSystemSimulationSpace>(L);
        RegisterEnum<ParticleSystemStopBehavior>(L);
        RegisterEnum<ParticleSystemCurveMode>(L);
        RegisterEnum<ParticleSystemGradientMode>(L);
        RegisterEnum<SkinQuality>(L);
        RegisterEnum<SkinWeights>(L);
        RegisterEnum<WrapMode>(L);
        RegisterEnum<AnimatorConditionMode>(L);
        RegisterEnum<AnimatorControllerParameterType>(L);
        RegisterEnum<AudioFormat>(L);
        RegisterEnum<LoopType>(L);
        RegisterEnum<QueryTriggerInteraction>(L);
        RegisterEnum<System.IO.SeekOrigin>(L);
        RegisterEnum<SkeletonUpdateMode>(L);
        RegisterEnum<MotionLoopType>(L);
        UIEnums.Register(L);

        LuaDLL.lua_createtable(L, 0, s_ease.Length);
        for (int i = 0; i < s_ease.Length; i++)
        {
            LuaDLL.lua_pushinteger(L, i);
            LuaDLL.lua_setfield(L, -2, s_ease[i]);
        }
        LuaDLL.lua_setglobal(L, "Ease");
        Published("Ease");

        // Scripts read the current channel as a number; the table names only the first three channels.
        RegisterTable(L, "ChannelType", [("Develop", 0), ("Testing", 1), ("Corvane", 2)]);
        RegisterEnum<NetworkEventType>(L);
    }

    /// <summary>Every member of an engine enumeration under its name, the table named after the type.</summary>
    public static void RegisterEnum<T>(IntPtr L, string? tableName = null) where T : struct, Enum
    {
        string[] names = Enum.GetNames<T>();
        T[] values = Enum.GetValues<T>();
        LuaDLL.lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            LuaDLL.lua_pushnumber(L, Convert.ToDouble(values[i], System.Globalization.CultureInfo.InvariantCulture));
            LuaDLL.lua_setfield(L, -2, names[i]);
        }
        LuaDLL.lua_setglobal(L, tableName ?? typeof(T).Name);
        Published(tableName ?? typeof(T).Name);
    }

    public static void RegisterTable(IntPtr L, string name, ReadOnlySpan<(string Name, int Value)> members)
    {
        LuaDLL.lua_createtable(L, 0, members.Length);
        foreach (var (member, value) in members)
        {
            LuaDLL.lua_pushinteger(L, value);
            LuaDLL.lua_setfield(L, -2, member);
        }
        LuaDLL.lua_setglobal(L, name);
        Published(name);
    }
}
