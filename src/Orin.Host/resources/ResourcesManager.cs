namespace Orin.Host;

/// <summary>Holder of the process-wide resource mode.</summary>
public static partial class ResourcesManager
{
    public static ResourceMode m_LoadResourcesMode = ResourceMode.Internet;

    /// <summary>In simulation: assets are not taken from bundles.</summary>
    public static bool m_RealtimeResources;

    /// <summary>In simulation: data tables are loose files and the data bundle is not loaded.</summary>
    public static bool m_ReaktimeConfig;

    public static ResourceMode ResourceMode
    {
        get => m_LoadResourcesMode;
        set => m_LoadResourcesMode = value;
    }
}
