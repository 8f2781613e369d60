namespace Orin.Engine;

/// <summary>Applies the layout groups and size fitters once per frame after Update, outer ones first.</summary>
public static class LayoutRebuilder
{
    private static readonly List<UIBehaviour> controllers = [];
    private static bool hooked;

    internal static void Register(UIBehaviour c)
    {
        if (!controllers.Contains(c))
            controllers.Add(c);
        if (!hooked)
        {
            hooked = true;
            Engine.AddFrameHook(FramePhase.AfterUpdate, RebuildAll, order: 200);
        }
    }

    internal static void Unregister(UIBehaviour c) => controllers.Remove(c);

    internal static void Reset()
    {
        controllers.Clear();
        hooked = false;
    }

    /// <summary>Lays out every enabled group and fitter now.</summary>
    public static void RebuildAll() => Rebuild(controllers);

    /// <summary>Lays out the groups and fitters at and below <paramref name="root"/> now.</summary>
    public static void ForceRebuildLayoutImmediate(RectNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Rebuild(controllers.Where(c => c.node == root || c.node.IsChildOf(root)));
    }

    private static void Rebuild(IEnumerable<UIBehaviour> which)
    {
        var ordered = which.Where(c => c.isActiveAndEnabled)
            .Select(c => (Controller: c, Depth: Depth(c.node), Kind: c is ContentSizeFitter ? 0 : 1))
            .OrderBy(x => x.Depth).ThenBy(x => x.Kind).ToList();
        foreach (var (c, _, _) in ordered)
        {
            try
            {
                if (c is ContentSizeFitter f)
                    f.SetLayout();
                else if (c is LayoutGroup g)
                    g.SetLayout();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }

    private static int Depth(SceneNode n)
    {
        int d = 0;
        for (SceneNode? p = n.parent; p is not null; p = p.parent)
            d++;
        return d;
    }
}
