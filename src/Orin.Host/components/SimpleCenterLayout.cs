using Orin.Engine;

namespace Orin.Host;

/// <summary>Places the active children in a row, spaced by the width of the last one, centred on the parent's anchor.</summary>
public sealed class SimpleCenterLayout : ScriptComponent
{
    protected override void OnEnable() => CenterLayout();

    internal void RunEnable() => CenterLayout();

    public void CenterLayout()
    {
        List<RectNode> items = [];
        for (int i = 0; i < node.childCount; i++)
        {
            SceneNode child = node.GetChild(i);
            if (child is RectNode rn && child.sceneObject.activeSelf)
                items.Add(rn);
        }
        int n = items.Count;
        if (n == 0)
            return;
        float w = items[^1].sizeDelta.x;
        float a = n % 2 == 1 ? w * ((n - 1) / 2) : w * 0.5f + w * ((n - 2) / 2);
        for (int i = 0; i < n; i++)
            items[i].anchoredPosition = new Vector2(w * i - a, 0f);
    }
}
