namespace Orin.Engine;

/// <summary>The base of the UI widgets: a component on a rectangle node.</summary>
public abstract class UIBehaviour : ScriptComponent
{
    public RectNode? rectNode => node as RectNode;

    /// <summary>A screen point in the node's local space (the rectangle's space).</summary>
    public static Vector2 ScreenToLocal(SceneNode node, Vector2 screen)
    {
        ArgumentNullException.ThrowIfNull(node);
        Vector3 p = node.worldToLocalMatrix.MultiplyPoint3x4(new Vector3(screen.x, screen.y, 0f));
        return new Vector2(p.x, p.y);
    }
}
