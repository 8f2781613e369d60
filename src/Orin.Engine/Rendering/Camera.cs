namespace Orin.Engine;

/// <summary>A view of the scene. Viewport points run from (0, 0) at the bottom left to (1, 1) at the
/// top right of <see cref="rect"/>; screen points count pixels of the target from the same origin;
/// the z of both is the distance in front of the camera. The camera looks along its node's forward
/// axis; camera space is the usual right-handed one that looks down its negative z.</summary>
public sealed class Camera : Behaviour
{
    private static readonly List<Camera> enabledCameras = [];

    public bool orthographic;

    /// <summary>Half the view's height in world units, for an orthographic camera.</summary>
    public float orthographicSize = 5f;

    /// <summary>The vertical field of view in degrees, for a perspective camera.</summary>
    public float fieldOfView = 60f;

    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;

    /// <summary>The part of the target drawn into, in viewport units.</summary>
    public Rect rect = new(0f, 0f, 1f, 1f);

    /// <summary>Cameras draw by ascending depth; later ones draw over earlier ones.</summary>
    public float depth;

    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>What the camera clears its part of the target to: its own colour, the sky's, or nothing.</summary>
    internal Color? ClearColor => clearFlags switch
    {
        CameraClearFlags.SolidColor => backgroundColor,
        CameraClearFlags.Skybox => RenderSettings.skyboxColor,
        _ => null,
    };

    /// <summary>Layers drawn, one bit per layer.</summary>
    public int cullingMask = -1;

    /// <summary>Draws into this texture instead of the window when set.</summary>
    public RenderTexture? targetTexture;

    /// <summary>Marks the camera that <see cref="main"/> designates.</summary>
    public bool isMainCamera;

    /// <summary>The first active, enabled camera marked main; else the active, enabled camera of lowest depth; else none.</summary>
    public static Camera? main
    {
        get
        {
            Camera? best = null;
            foreach (Camera c in enabledCameras)
            {
                if (c.isMainCamera)
                    return c;
                if (best is null || c.depth < best.depth)
                    best = c;
            }
            return best;
        }
    }

    /// <summary>The active, enabled cameras by ascending depth, in order of enabling for equal depths.</summary>
    public static Camera[] allCameras => [.. enabledCameras.OrderBy(c => c.depth)];

    /// <summary>The enabled cameras by depth (in order of enabling where equal), as <see cref="allCameras"/>
    /// gives them, in a list kept for the frame's drawing.</summary>
    internal static List<Camera> CamerasByDepth()
    {
        byDepth.Clear();
        foreach (Camera c in enabledCameras)
        {
            int i = byDepth.Count;
            while (i > 0 && byDepth[i - 1].depth.CompareTo(c.depth) > 0)
                i--;
            byDepth.Insert(i, c);
        }
        return byDepth;
    }

    private static readonly List<Camera> byDepth = [];

    public static int allCamerasCount => enabledCameras.Count;

    /// <summary>The drawn part of the target in pixels.</summary>
    public Rect pixelRect
    {
        get
        {
            (int w, int h) = TargetSize();
            float x0 = Mathf.Clamp01(rect.xMin), y0 = Mathf.Clamp01(rect.yMin);
            float x1 = Mathf.Clamp01(rect.xMax), y1 = Mathf.Clamp01(rect.yMax);
            return new Rect(x0 * w, y0 * h, (x1 - x0) * w, (y1 - y0) * h);
        }
    }

    public int pixelWidth => (int)MathF.Round(pixelRect.width);
    public int pixelHeight => (int)MathF.Round(pixelRect.height);

    public float aspect
    {
        get
        {
            Rect p = pixelRect;
            return p.height > 0f ? p.width / p.height : 1f;
        }
    }

    /// <summary>World to camera space (the node's placement without scale, z flipped).</summary>
    public Matrix4x4 worldToCameraMatrix => cameraToWorldMatrix.inverse;

    public Matrix4x4 cameraToWorldMatrix =>
        Matrix4x4.TRS(node.position, node.rotation, Vector3.one) * Matrix4x4.Scale(new Vector3(1f, 1f, -1f));

    /// <summary>Camera space to clip space, depth from -1 at the near plane to 1 at the far plane.</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = farClipPlane;
            var m = new Matrix4x4();
            if (orthographic)
            {
                float halfH = orthographicSize, halfW = orthographicSize * aspect;
                m.m00 = 1f / halfW;
                m.m11 = 1f / halfH;
                m.m22 = -2f / (f - n);
                m.m23 = -(f + n) / (f - n);
                m.m33 = 1f;
            }
            else
            {
                float t = 1f / MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
                m.m00 = t / aspect;
                m.m11 = t;
                m.m22 = -(f + n) / (f - n);
                m.m23 = -2f * f * n / (f - n);
                m.m32 = -1f;
            }
            return m;
        }
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = worldToCameraMatrix.MultiplyPoint3x4(world);
        Vector4 clip = projectionMatrix * new Vector4(c.x, c.y, c.z, 1f);
        float w = clip.w == 0f ? 1f : clip.w;
        return new Vector3((clip.x / w + 1f) / 2f, (clip.y / w + 1f) / 2f, -c.z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float nx = viewport.x * 2f - 1f, ny = viewport.y * 2f - 1f, d = viewport.z;
        float halfH = orthographic ? orthographicSize : d * MathF.Tan(fieldOfView * Mathf.Deg2Rad / 2f);
        var c = new Vector3(nx * halfH * aspect, ny * halfH, -d);
        return cameraToWorldMatrix.MultiplyPoint3x4(c);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        Rect p = pixelRect;
        return new Vector3(p.x + viewport.x * p.width, p.y + viewport.y * p.height, viewport.z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        Rect p = pixelRect;
        return new Vector3(p.width == 0f ? 0f : (screen.x - p.x) / p.width, p.height == 0f ? 0f : (screen.y - p.y) / p.height, screen.z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through the viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        Vector3 near = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, nearClipPlane));
        Vector3 far = ViewportToWorldPoint(new Vector3(viewport.x, viewport.y, farClipPlane));
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>Whether an object on that layer is drawn by this camera.</summary>
    public bool DrawsLayer(int layer) => (cullingMask & (1 << (layer & 31))) != 0;

    /// <summary>Draws this camera now, into its target, outside the frame's own drawing.</summary>
    public void Render() => Graphics.device.RenderCamera(this);

    /// <summary>This camera's last draw-list build, kept for the next.</summary>
    internal readonly KeptDrawList keptDraw = new();

    private Matrix4x4 cullMatrix;

    /// <summary>Takes this frame's world-to-clip matrix for <see cref="OutsideView"/>.</summary>
    internal void BeginCulling()
    {
        Matrix4x4 m = projectionMatrix * worldToCameraMatrix;
        if (!System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in m))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<Matrix4x4>(in cullMatrix))))
            cullVersion++;
        cullMatrix = m;
    }

    /// <summary>Changes whenever <see cref="OutsideView"/> may answer differently for the same corners.</summary>
    internal int cullVersion { get; private set; }

    /// <summary>Whether a quad with these world corners lies wholly beyond the left, right, top or bottom
    /// of the view. Each side is a plane in world space, so this holds behind the camera too; depth is
    /// left to the clipping that draws.</summary>
    internal bool OutsideView(in Vector3 a, in Vector3 b, in Vector3 c, in Vector3 d)
    {
        int outside = Outcode(a) & Outcode(b) & Outcode(c) & Outcode(d);
        return outside != 0;
    }

    private int Outcode(in Vector3 p)
    {
        ref readonly Matrix4x4 m = ref cullMatrix;
        float x = m.m00 * p.x + m.m01 * p.y + m.m02 * p.z + m.m03;
        float y = m.m10 * p.x + m.m11 * p.y + m.m12 * p.z + m.m13;
        float w = m.m30 * p.x + m.m31 * p.y + m.m32 * p.z + m.m33;
        int code = 0;
        if (x < -w) code |= 1;
        if (x > w) code |= 2;
        if (y < -w) code |= 4;
        if (y > w) code |= 8;
        return code;
    }

    internal static void ResetAll() => enabledCameras.Clear();

    internal override void LifecycleEnable() => enabledCameras.Add(this);

    internal override void LifecycleDisable() => enabledCameras.Remove(this);

    private (int Width, int Height) TargetSize() =>
        targetTexture is { } t ? (t.width, t.height) : (Screen.width, Screen.height);
}
