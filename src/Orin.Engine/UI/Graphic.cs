namespace Orin.Engine;

/// <summary>Base of what a canvas draws in its object's rectangle.</summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.white;

    /// <summary>What it draws with (none: the canvas material, "UI/Default").</summary>
    public Material? material { get; set; }

    /// <summary>Whether pointer events may hit it (used by the event system).</summary>
    public bool raycastTarget = true;

    public RectNode rectNode => node as RectNode ?? throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a rectangle node");

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>The node's world matrix while it is being drawn, worked out once by the draw walk.</summary>
    internal Matrix4x4 drawMatrix = Matrix4x4.identity;

    /// <summary>The canvas groups' alpha over this graphic while it is being drawn.</summary>
    internal float groupAlpha = 1f;

    /// <summary>A selectable's tint for its state, multiplied into the colour when drawn.</summary>
    internal Color stateTint = Color.white;

    /// <summary>Whether rectangular masks above clip it.</summary>
    internal virtual bool clippedByMasks => true;

    /// <summary>The corners of the rectangle in canvas-root space (screen pixels): bottom left, bottom right, top right, top left.</summary>
    public Vector3[] GetWorldCorners()
    {
        Rect r = rectNode.rect;
        Matrix4x4 m = node.localToWorldMatrix;
        return [m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin)), m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMin)),
            m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax)), m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMax))];
    }

    /// <summary>Adds the graphic's triangles in screen pixels.</summary>
    internal abstract void Emit(DrawList list, Rect? clip, float pixelsPerUnit);

    /// <summary>A local-space rectangle with its texture rectangle, as a quad in screen pixels.</summary>
    internal void EmitRect(DrawList list, Texture? texture, Rect? clip, Rect local, Rect uv, Color32 c, in Matrix4x4 m)
    {
        if (stateTint != Color.white)
            c = (Color)c * stateTint;
        if (groupAlpha < 1f)
            c.a = (byte)MathF.Round(c.a * groupAlpha);
        list.AddQuad(texture, clip,
            new DrawVertex(m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMin)), new Vector2(uv.xMin, uv.yMin), c),
            new DrawVertex(m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMin)), new Vector2(uv.xMax, uv.yMin), c),
            new DrawVertex(m.MultiplyPoint3x4(new Vector3(local.xMax, local.yMax)), new Vector2(uv.xMax, uv.yMax), c),
            new DrawVertex(m.MultiplyPoint3x4(new Vector3(local.xMin, local.yMax)), new Vector2(uv.xMin, uv.yMax), c));
    }
}
