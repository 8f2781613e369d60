using Orin.Engine;

namespace Orin.Host;

/// <summary>The relay an animation event calls at the end of a clip: tells the panel's handler.</summary>
public sealed class UIPlayEvent : ScriptComponent
{
    public void OnAnimationFinished(string clipName) =>
        GetComponentInParent<GUIMsgHandler>()?.OnAnimationFinishHandle(sceneObject, clipName);
}
