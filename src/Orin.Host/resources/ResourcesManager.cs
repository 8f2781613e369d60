namespace Orin.Host;

/// <summary>Holder of the process-wide resource mode.</summary>
public static partial class ResourcesManager
{
    public static ResourceMode m_LoadResourcesMode = ResourceMode.Internet;

    /// <summary>In <see cref="ResourceMode.LocalSimulate"/>: data tables are read as loose files, not from the data bundle.</summary>
    public static bool m_ReaktimeConfig;

    public static ResourceMode ResourceMode
    {
        get => m_LoadResourcesMode;
        set => m_LoadResourcesMode = value;
    }
}
