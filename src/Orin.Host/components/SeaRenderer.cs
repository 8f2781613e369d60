using Orin.Engine;

namespace Orin.Host;

/// <summary>Builds a flat grid of 100-unit cells for a sea surface when it starts and stores the wave
/// values in the vertex colours (red amplitude, green 63/255, blue the wave factor, alpha fading by
/// row from the top edge) for a sea shader to animate; "_SeaColor" goes to the material. Cells of the
/// hole (columns from seaHoleX, rows from seaHoleY, counted from the bottom left) are left out, for an
/// island that covers them: the sea is then not drawn where nothing of it can be seen.</summary>
public sealed class SeaRenderer : ScriptComponent
{
    public int seaWidth = 30;
    public int seaHeight = 15;
    public float seaAttenuation = 0.03f;
    public float seaWaveAmplitude = 137f / 255f;
    public float seaWaveM = 128f / 255f;
    public Color seaColor = new(0f, 0.45f, 0.63f, 1f);
    public Material? seaMaterial;
    public Mesh? seaMesh;
    public MeshRenderer? seaMeshRenderer;
    public MeshFilter? seaMeshFilter;
    public int seaHoleX;
    public int seaHoleY;
    public int seaHoleWidth;
    public int seaHoleHeight;
    public string effect_name = "";
    public string effect_name_home = "";

    /// <summary>Grids above this many cells are refused: 4 vertices each, and a scene value must not exhaust memory.</summary>
    public const int MaxCells = 1 << 20;

    protected override void Start()
    {
        seaMeshRenderer = GetComponent<MeshRenderer>();
        seaMeshFilter = GetComponent<MeshFilter>();
        if (seaMeshRenderer is not null && seaMaterial is not null)
            seaMeshRenderer.sharedMaterial = seaMaterial;
        UpdateMesh();
    }

    public void UpdateMesh()
    {
        if (seaMesh is null)
        {
            seaMesh = new Mesh { name = "seaMesh" };
            if (seaMeshFilter is not null)
                seaMeshFilter.sharedMesh = seaMesh;
        }
        seaMesh.Clear();
        int w = Math.Max(0, seaWidth), h = Math.Max(0, seaHeight);
        long cells = (long)w * h;
        if (cells > MaxCells)
        {
            Log.Error($"SeaRenderer on '{name}': a {w} × {h} grid has more than {MaxCells} cells; the sea stays empty");
            cells = 0;
        }
        // the hole, cut to the grid (a hole reaching past an edge leaves out what it covers)
        int holeX0 = Math.Clamp(seaHoleX, 0, w), holeX1 = (int)Math.Clamp((long)seaHoleX + Math.Max(0, seaHoleWidth), 0, w);
        int holeY0 = Math.Clamp(seaHoleY, 0, h), holeY1 = (int)Math.Clamp((long)seaHoleY + Math.Max(0, seaHoleHeight), 0, h);
        long left = cells == 0 ? 0 : (long)Math.Max(0, holeX1 - holeX0) * Math.Max(0, holeY1 - holeY0);
        int n = (int)(cells - left);
        var vertices = new Vector3[4 * n];
        var triangles = new int[6 * n];
        var colors = new Color[4 * n];
        float halfW = w * 100 / 2, halfH = h * 100 / 2;
        const float green = 63f / 255f;
        int cell = 0;
        for (int i = 0; i < w && n > 0; i++)
        {
            for (int j = 0; j < h; j++)
            {
                if (i >= holeX0 && i < holeX1 && j >= holeY0 && j < holeY1)
                    continue;
                int t = 4 * cell, k = 6 * cell;
                cell++;
                vertices[t] = new Vector3(100 * i - halfW, 100 * j - halfH, 0f);
                vertices[t + 1] = new Vector3(100 * i + 100 - halfW, 100 * j - halfH, 0f);
                vertices[t + 2] = new Vector3(100 * i + 100 - halfW, 100 * j + 100 - halfH, 0f);
                vertices[t + 3] = new Vector3(100 * i - halfW, 100 * j + 100 - halfH, 0f);
                triangles[k] = t;
                triangles[k + 1] = t + 2;
                triangles[k + 2] = t + 1;
                triangles[k + 3] = t;
                triangles[k + 4] = t + 3;
                triangles[k + 5] = t + 2;
                float lower = 1f - seaAttenuation * (h - j), upper = 1f - seaAttenuation * (h - j - 1);
                colors[t] = colors[t + 1] = new Color(seaWaveAmplitude, green, seaWaveM, lower);
                colors[t + 2] = colors[t + 3] = new Color(seaWaveAmplitude, green, seaWaveM, upper);
            }
        }
        seaMesh.vertices = vertices;
        seaMesh.triangles = triangles;
        seaMesh.colors = colors;
        seaMeshRenderer?.material.SetColor("_SeaColor", seaColor);
        placed = default;
        PlaceWaves();
    }

    private Vector4 placed;

    protected override void LateUpdate() => PlaceWaves();

    /// <summary>Tells the shader where the grid is and how large its units are in the world, so the
    /// waves keep their shape in grid units whatever the object's position and scale.</summary>
    private void PlaceWaves()
    {
        if (seaMeshRenderer is null)
            return;
        Vector3 origin = node.position, scale = node.lossyScale;
        var value = new Vector4(origin.x, origin.y, origin.z, MathF.Abs(scale.x));
        if (value == placed)
            return;
        placed = value;
        seaMeshRenderer.material.SetVector("_SeaOrigin", value);
    }

    public void ShowClickEffect(Vector3 pos, bool is_home)
    {
        _ = pos;
        _ = is_home;
    }
}
