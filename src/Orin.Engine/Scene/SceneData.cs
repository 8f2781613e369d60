namespace Orin.Engine;

/// <summary>A loaded (or unloaded) scene: its name and its root objects in index order.</summary>
internal sealed class SceneData
{
    private static int lastHandle;

    public SceneData(string name)
    {
        Name = name;
        Handle = Interlocked.Increment(ref lastHandle);
    }

    public string Name { get; }
    public int Handle { get; }
    public bool IsLoaded { get; set; } = true;
    public IndexedList<SceneObject> Roots { get; } = new();
}
