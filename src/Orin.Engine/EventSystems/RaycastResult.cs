namespace Orin.Engine;

/// <summary>One object under a pointer, found by a raycaster.</summary>
public struct RaycastResult
{
    public SceneObject? gameObject { get; set; }

    public BaseRaycaster? module { get; set; }

    /// <summary>Distance from the camera for 3D hits; 0 for UI graphics.</summary>
    public float distance { get; set; }

    /// <summary>Draw order within the canvases: higher is drawn later, in front.</summary>
    public int depth { get; set; }

    public int sortingOrder { get; set; }

    public Vector3 worldPosition { get; set; }

    public Vector2 screenPosition { get; set; }

    public readonly bool isValid => gameObject is not null && module is not null;
}
