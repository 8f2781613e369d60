namespace Orin.Engine;

/// <summary>Clips everything drawn under its object to its rectangle (axis-aligned, in screen pixels).</summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>The clipping rectangle in screen pixels.</summary>
    public Rect canvasRect
    {
        get
        {
            if (node is not RectNode rn)
                return new Rect(0f, 0f, Screen.width, Screen.height);
            Rect r = rn.rect;
            Matrix4x4 m = node.localToWorldMatrix;
            Vector3 a = m.MultiplyPoint3x4(new Vector3(r.xMin, r.yMin)), b = m.MultiplyPoint3x4(new Vector3(r.xMax, r.yMax));
            return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        }
    }
}
