using Orin.Engine;

namespace Orin.Host;

/// <summary>The one component of a kind that a service keeps for the life of the game.</summary>
internal static class KeptService
{
    /// <summary>The remembered instance while it lives, else the one in the loaded scenes, else a new one
    /// on an object named <paramref name="objectName"/>; marked to survive scene loads in every case.</summary>
    public static T Get<T>(ref T? instance, string objectName, bool includeInactive = true) where T : Component
    {
        EngineObject? live = instance;
        if (live == null)
        {
            instance = EngineObject.FindObjectOfType<T>(includeInactive) ?? new SceneObject(objectName).AddComponent<T>();
        }
        EngineObject.DontDestroyOnLoad(instance!.sceneObject);
        return instance;
    }
}
