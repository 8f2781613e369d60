using Orin.Engine;

namespace Orin.Host;

/// <summary>Holder of the process-wide resource mode.</summary>
public sealed partial class ResourcesManager : ScriptComponent
{
    public static ResourceMode m_LoadResourcesMode = ResourceMode.Local;

    /// <summary>In <see cref="ResourceMode.LocalSimulate"/>: data tables are read as loose files, not from the data bundle.</summary>
    public static bool m_ReaktimeConfig;

    private static ResourcesManager? m_Instance;

    private string m_updateJsonString = "";

    /// <summary>The mode, as the player's command line or a test chooses it; the boot scene keeps a chosen mode.</summary>
    public static ResourceMode ResourceMode
    {
        get => m_LoadResourcesMode;
        set
        {
            m_LoadResourcesMode = value;
            ModeChosen = true;
        }
    }

    /// <summary>True once <see cref="ResourceMode"/> was set from outside the boot scene.</summary>
    public static bool ModeChosen { get; set; }

    public static ResourcesManager GetInstance() => KeptService.Get(ref m_Instance, nameof(ResourcesManager));

    public string UpdateJsonString => m_updateJsonString;

    /// <summary>The last update descriptor of the instance, empty without one.</summary>
    public static string LastUpdateJson => m_Instance != null ? m_Instance.m_updateJsonString : "";
}
