namespace Orin.Host;

/// <summary>Holder of the process-wide resource mode.</summary>
public static partial class ResourcesManager
{
    public static ResourceMode m_LoadResourcesMode = ResourceMode.Internet;

    public static ResourceMode ResourceMode
    {
        get => m_LoadResourcesMode;
        set => m_LoadResourcesMode = value;
    }
}
