using Orin.Engine;

namespace Orin.Host;

/// <summary>Keeps its scene object across scene loads.</summary>
public sealed class ObjectDontDestroy : ScriptComponent
{
    protected override void Start() => DontDestroyOnLoad(sceneObject);
}
