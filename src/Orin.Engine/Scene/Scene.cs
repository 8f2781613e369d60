/*
 * Wraps a reference to a SceneData so that callers can read a scene without touching its data;
 * with no data behind it, the members fall back to empty, zero or false.
 */
namespace Orin.Engine;

/// <summary>A handle to a scene; the default value is no scene.</summary>
public readonly struct Scene : IEquatable<Scene>
{
    internal Scene(SceneData? data)
    {
        Data = data;
    }

    internal SceneData? Data { get; }

    public string name => Data?.Name ?? "";
    public bool isLoaded => Data?.IsLoaded ?? false;
    public int handle => Data?.Handle ?? 0;
    public int rootCount => Data?.Roots.Count ?? 0;

    public bool IsValid() => Data is not null;

    /// <summary>
    /// Returns a new array, so changing it doesn't affect the scene's roots.
    /// </summary>
    public SceneObject[] GetRootObjects() => Data is null ? [] : [.. Data.Roots];

    /// <summary>
    /// Identity decides, not the name.
    /// </summary>
    public bool Equals(Scene other) => ReferenceEquals(Data, other.Data);
    public override bool Equals(object? obj) => obj is Scene other && Equals(other);
    public override int GetHashCode() => handle;
    public static bool operator ==(Scene a, Scene b) => a.Equals(b);
    public static bool operator !=(Scene a, Scene b) => !a.Equals(b);
    public override string ToString() => name;
}
