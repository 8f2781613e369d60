using System.Globalization;
using Orin.Engine;

namespace Orin.Host;

/// <summary>The update panel: a message over a backdrop, and the progress as a bar and a percentage.
/// Every field may be absent and is then skipped.</summary>
public sealed class UIResourcesUpdate : ScriptComponent
{
    public SceneObject? background;
    public Text? label_plan;
    public Text? label_progress;
    public Slider? m_progress;

    public void Init()
    {
        if (background) background!.SetActive(false);
        if (label_plan) label_plan!.text = "";
    }

    public void SetProgress(float progress)
    {
        if (m_progress) m_progress!.value = progress;
        if (label_progress) label_progress!.text = Percent(progress);
    }

    public void SetText(string text)
    {
        if (background) background!.SetActive(true);
        if (label_plan) label_plan!.text = text;
    }

    /// <summary>"62.50%": two decimals, the invariant decimal point.</summary>
    public static string Percent(float progress) => string.Format(CultureInfo.InvariantCulture, "{0:F2}%", progress * 100f);
}
