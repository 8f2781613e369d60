using Orin.Engine;

namespace Orin.Host;

/// <summary>Pushes an oval mask's values to the material of the UI image of its object once after
/// start and after each <see cref="Apply"/>.</summary>
public sealed class TextureMask_Oval : ScriptComponent
{
    public bool Running = true;
    public float RadiusX = 0.2f;
    public float RadiusY = 0.2f;
    public float Softness = 0.6f;
    public float CenterX = 0.5f;
    public float CenterY = 0.5f;
    private Image? m_texture;

    protected override void Start()
    {
        m_texture = GetComponent<Image>();
        // UI images carry no material of their own yet: the mask's material is held here until they do.
        if (m_texture is not null)
            material ??= new Material("UI/TextureMaskOval") { name = "oval mask" };
    }

    internal Material? material { get; set; }

    public void Apply() => Running = true;

    protected override void Update()
    {
        if (!Running)
            return;
        Running = false;
        if (m_texture is null || material is not Material m)
            return;
        m.SetFloat("_RadiusX", RadiusX);
        m.SetFloat("_RadiusY", RadiusY);
        m.SetFloat("_Softness", Softness);
        m.SetFloat("_CenterX", CenterX);
        m.SetFloat("_CenterY", CenterY);
    }
}
