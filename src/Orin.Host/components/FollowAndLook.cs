using Orin.Engine;

namespace Orin.Host;

/// <summary>Copies another node's local position to its own after every frame's updates.</summary>
public sealed class CommonFollowObject : ScriptComponent
{
    public SceneNode? followAtTarget;

    protected override void LateUpdate()
    {
        if (followAtTarget is not null && followAtTarget)
            node.localPosition = followAtTarget.localPosition;
    }
}

/// <summary>Turns to look at a node (the main camera's when none is set) after every frame's updates.</summary>
public sealed class CommonLookAtObject : ScriptComponent
{
    public SceneNode? lookAtTarget;

    protected override void Start() => TakeCamera();

    protected override void LateUpdate()
    {
        if (lookAtTarget is null || !lookAtTarget)
            TakeCamera();
        if (lookAtTarget is not null && lookAtTarget)
            node.LookAt(lookAtTarget);
    }

    private void TakeCamera()
    {
        if ((lookAtTarget is null || !lookAtTarget) && Camera.main is { } cam)
            lookAtTarget = cam.node;
    }
}
