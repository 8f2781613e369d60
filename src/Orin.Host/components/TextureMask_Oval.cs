using Orin.Engine;

namespace Orin.Host;

/// <summary>Pushes an oval mask's values to the material of the UI image of its object once after
/// start and after each <see cref="Apply"/>; an image without a material gets one of the built-in
/// "UI/TextureMaskOval" shader.</summary>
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
        if (m_texture is not null)
            m_texture.material ??= new Material("UI/TextureMaskOval") { name = "oval mask" };
    }

    public void Apply() => Running = true;

    protected override void Update()
    {
        if (!Running)
            return;
        Running = false;
        if (m_texture is null || m_texture.material is not Material m)
            return;
        m.SetFloat("_RadiusX", RadiusX);
        m.SetFloat("_RadiusY", RadiusY);
        m.SetFloat("_Softness", Softness);
        m.SetFloat("_CenterX", CenterX);
        m.SetFloat("_CenterY", CenterY);
    }
}
