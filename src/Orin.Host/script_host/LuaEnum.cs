/*
 * Builds global script tables that map enumeration member names to numbers, so scripts can write a
 * name where the host expects a value. Register fills a state in one pass: engine types go through
 * RegisterEnum, which reads names and values by reflection, while the ease codes and the channel
 * list come from literals written here. The table-building paths shown here end by recording the
 * table's name in a process-wide list, which PublishedTables reads. That list is shared by all
 * states and says nothing about which state holds a table.
 */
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

    /// <summary>
    /// Guarded by its own lock; kept as a list rather than a set because first-publication order is
    /// part of what PublishedTables promises.
    /// </summary>
    private static readonly List<string> s_published = [];

    /// <summary>The names of every table published so far, in first-publication order.</summary>
    public static IReadOnlyList<string> PublishedTables
    {
        // Hands out a copy, so a caller can enumerate it without the lock while another
        // registration adds names.
        get { lock (s_published) return s_published.ToArray(); }
    }

    private static void Published(string name)
    {
        // The lookup and the add share one lock, so two threads publishing the same name cannot
        // both add it. Registering a second state finds its names present and leaves the order
        // unchanged.
        lock (s_published)
        {
            if (!s_published.Contains(name)) s_published.Add(name);
        }
    }

    public static void Register(IntPtr L)
    {
        RegisterEnum(L, typeof(KeyCode));
        RegisterEnum(L, typeof(TouchPhase));
        RegisterEnum(L, typeof(RuntimePlatform));
        RegisterEnum(L, typeof(ScreenOrientation));
        RegisterEnum(L, typeof(DeviceType));
        RegisterEnum(L, typeof(SystemLanguage));
        RegisterEnum(L, typeof(Space));
        RegisterEnum(L, typeof(LoadSceneMode));
        // Scripts see this type as the global LogType; without the second argument the table would
        // be called LogLevel.
        RegisterEnum(L, typeof(LogLevel), "LogType");
        RegisterEnum(L, typeof(CameraClearFlags));
        RegisterEnum(L, typeof(TextureFormat));
        RegisterEnum(L, typeof(FilterMode));
        RegisterEnum(L, typeof(TextureWrapMode));
        RegisterEnum(L, typeof(TextAnchor));
        RegisterEnum(L, typeof(HorizontalWrapMode));
        RegisterEnum(L, typeof(VerticalWrapMode));
        RegisterEnum(L, typeof(AudioClipLoadType));
        RegisterEnum(L, typeof(BlendMode));
        RegisterEnum(L, typeof(CullMode));
        RegisterEnum(L, typeof(RenderQueue));
        RegisterEnum(L, typeof(ShaderPropertyType));
        RegisterEnum(L, typeof(LightType));
        RegisterEnum(L, typeof(LightShadows));
        RegisterEnum(L, typeof(FogMode));
        RegisterEnum(L, typeof(TextAlignment));
        RegisterEnum(L, typeof(ParticleSystemShapeType));
        RegisterEnum(L, typeof(ParticleSystemSimulationSpace));
        RegisterEnum(L, typeof(ParticleSystemStopBehavior));
        RegisterEnum(L, typeof(ParticleSystemCurveMode));
        RegisterEnum(L, typeof(ParticleSystemGradientMode));
        RegisterEnum(L, typeof(SkinQuality));
        RegisterEnum(L, typeof(SkinWeights));
        RegisterEnum(L, typeof(WrapMode));
        RegisterEnum(L, typeof(AnimatorConditionMode));
        RegisterEnum(L, typeof(AnimatorControllerParameterType));
        RegisterEnum(L, typeof(AudioFormat));
        RegisterEnum(L, typeof(LoopType));
        RegisterEnum(L, typeof(QueryTriggerInteraction));
        RegisterEnum(L, typeof(System.IO.SeekOrigin));
        RegisterEnum(L, typeof(SkeletonUpdateMode));
        RegisterEnum(L, typeof(MotionLoopType));
        UIEnums.Register(L);

        LuaDLL.lua_createtable(L, 0, s_ease.Length);
        for (int i = 0; i < s_ease.Length; i++)
        {
            // The array position is the value, so "Default" is 0, "Linear" 1 and "INTERNAL_Custom"
            // 37. Inserting or reordering a name shifts the numbers after it.
            LuaDLL.lua_pushinteger(L, i);
            LuaDLL.lua_setfield(L, -2, s_ease[i]);
        }
        LuaDLL.lua_setglobal(L, "Ease");
        Published("Ease");

        // Scripts read the current channel as a number; the table names only the first three channels.
        RegisterTable(L, "ChannelType", [("Develop", 0), ("Testing", 1), ("Corvane", 2)]);
        RegisterEnum(L, typeof(NetworkEventType));
    }

    /// <summary>Every member of an engine enumeration under its name, the table named after the type.
    /// Not generic: an instantiation per enumeration type of another assembly is compiled at run time
    /// even in a precompiled player (about sixty at boot).</summary>
    public static void RegisterEnum(IntPtr L, Type type, string? tableName = null)
    {
        string[] names = Enum.GetNames(type);
        // Both arrays are sorted by the members' unsigned values, so index i pairs a name with its
        // own number, aliases included. Underlying values come back as plain integers of whatever
        // width the type uses.
        Array values = Enum.GetValuesAsUnderlyingType(type);
        LuaDLL.lua_createtable(L, 0, names.Length);
        for (int i = 0; i < names.Length; i++)
        {
            // Going through double accepts any integral underlying type; whole numbers up to 2^53
            // stay exact.
            LuaDLL.lua_pushnumber(L, Convert.ToDouble(values.GetValue(i), System.Globalization.CultureInfo.InvariantCulture));
            LuaDLL.lua_setfield(L, -2, names[i]);
        }
        // Pops the finished table, leaving the stack at its entry height. A nested type gets only
        // its simple name, and a later table of the same name replaces the earlier one.
        LuaDLL.lua_setglobal(L, tableName ?? type.Name);
        Published(tableName ?? type.Name);
    }

    /// <summary>
    /// For numbers with no host enumeration behind them. Values may have gaps or come in any order;
    /// a repeated member name keeps its last value, and an empty span still publishes an empty
    /// table.
    /// </summary>
    public static void RegisterTable(IntPtr L, string name, ReadOnlySpan<(string Name, int Value)> members)
    {
        LuaDLL.lua_createtable(L, 0, members.Length);
        foreach (var (member, value) in members)
        {
            LuaDLL.lua_pushinteger(L, value);
            // Index -2 is the table beneath the pushed value; the store pops that value, so the
            // table is on top again for the next member.
            LuaDLL.lua_setfield(L, -2, member);
        }
        LuaDLL.lua_setglobal(L, name);
        Published(name);
    }
}
