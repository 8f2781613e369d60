using System.Reflection;

namespace Orin.Engine;

public sealed class EngineOptions
{
    /// <summary>The game's installed data folder; default: the program's folder.</summary>
    public string? DataPath { get; init; }

    /// <summary>The per-user writable folder; default: the local application data folder's "Orin".</summary>
    public string? UserDataPath { get; init; }

    /// <summary>The per-user folder for what can be fetched again (downloads); the user data folder when none is given.</summary>
    public string? CachePath { get; init; }

    public RuntimePlatform Platform { get; init; } = RuntimePlatform.LinuxPlayer;

    /// <summary>Polled after the backend each frame; <see cref="ScriptedInput"/> in tests and headless runs.</summary>
    public IInputSource? InputSource { get; init; }

    /// <summary>Default: a new <see cref="HeadlessBackend"/>.</summary>
    public IPlatformBackend? Backend { get; init; }

    /// <summary>Assemblies whose component types documents may name, later ones winning.</summary>
    public IReadOnlyList<Assembly> ComponentAssemblies { get; init; } = [];

    /// <summary>The game's layer names by index (0 to 31), laid over the built-in names.</summary>
    public IReadOnlyDictionary<int, string>? LayerNames { get; init; }
}
