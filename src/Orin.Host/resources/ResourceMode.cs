namespace Orin.Host;

/// <summary>Where scripts, data and bundles come from.</summary>
public enum ResourceMode
{
    /// <summary>Loose script and data files, no bundles, no update.</summary>
    Local = 0,

    /// <summary>Update check, downloads, bundles from the download directory.</summary>
    Internet = 1,

    /// <summary>Bundles from the local build output.</summary>
    LocalSimulate = 2,
}
