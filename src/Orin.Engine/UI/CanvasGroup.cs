namespace Orin.Engine;

/// <summary>Applies to its object's whole subtree: an alpha multiplied into every graphic drawn
/// below, whether the widgets below can be used, and whether its graphics can be hit by pointers.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = Mathf.Clamp01(value);
    }

    public bool interactable = true;

    public bool blocksRaycasts = true;

    /// <summary>When set, the groups above this one are not taken into account.</summary>
    public bool ignoreParentGroups;

    /// <summary>Whether the groups over <paramref name="obj"/> leave its widgets usable.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        for (SceneNode? n = obj.node; n is not null; n = n.parentNode)
        {
            foreach (CanvasGroup g in n.sceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.isActiveAndEnabled)
                    continue;
                if (!g.interactable)
                    return false;
                if (g.ignoreParentGroups)
                    return true;
            }
        }
        return true;
    }

    /// <summary>The product of the alphas of the groups over <paramref name="obj"/>.</summary>
    public static float AlphaOver(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        float a = 1f;
        for (SceneNode? n = obj.node; n is not null; n = n.parentNode)
        {
            foreach (CanvasGroup g in n.sceneObject.GetComponents<CanvasGroup>())
            {
                if (!g.isActiveAndEnabled)
                    continue;
                a *= g.alpha;
                if (g.ignoreParentGroups)
                    return a;
            }
        }
        return a;
    }
}
