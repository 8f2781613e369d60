namespace Orin.Engine;

/// <summary>Applies the layout groups and size fitters after Update (outer ones first, a fitter before
/// the group on the same object), only those whose layout may have changed since they last ran.</summary>
/// <remarks>A controller is dirty when it is enabled, when one of its settings, its children (added,
/// removed, moved, shown, hidden), its own rectangle's size, or something that sizes one of its
/// children (a child's rectangle, layout element, text or sprite) changed. Such a change also makes
/// the controllers above it dirty as far up as controllers go, since their preferred sizes are built
/// from it. What a controller writes itself does not make it dirty again, and what it makes dirty
/// below or above it is laid out in the same frame, a few passes at most.</remarks>
public static class LayoutRebuilder
{
    private const int MaxPasses = 8;

    private static readonly List<UIBehaviour> controllers = [];
    private static readonly List<UIBehaviour> pass = [];
    private static bool hooked;
    private static UIBehaviour? running;

    /// <summary>How many times a controller has been laid out; for tests and benches.</summary>
    internal static long layoutCount;

    internal static void Register(UIBehaviour c)
    {
        if (!controllers.Contains(c))
        {
            controllers.Add(c);
            if (c.node is RectNode r)
                r.layoutControllers++;
        }
        ((ILayoutController)c).layoutState.dirty = true;
        if (c.node is RectNode rect)
            MarkLayoutForRebuild(rect);
        if (!hooked)
        {
            hooked = true;
            Engine.AddFrameHook(FramePhase.AfterUpdate, RebuildAll, order: 200);
        }
    }

    internal static void Unregister(UIBehaviour c)
    {
        if (controllers.Remove(c) && c.node is RectNode r)
        {
            r.layoutControllers--;
            // what it gave its parents' layouts is gone
            MarkLayoutForRebuild(r);
        }
    }

    internal static void Reset()
    {
        controllers.Clear();
        pass.Clear();
        running = null;
        hooked = false;
    }

    /// <summary>Makes the layout of <paramref name="rect"/> and of the controllers above it dirty:
    /// they are laid out again at the end of this frame's updates.</summary>
    internal static void MarkLayoutForRebuild(RectNode rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        MarkOwn(rect);
        MarkAbove(rect);
    }

    /// <summary>The rectangle's size, anchors or pivot were set.</summary>
    internal static void RectChanged(RectNode rect)
    {
        // Also when a group gives its child the size: what the child then measures may differ (a
        // wrapped text's height at a new width), and the fitter and groups above measure through it.
        MarkOwn(rect);
        MarkAbove(rect);
    }

    /// <summary>Sets a field that sizes <paramref name="node"/> for a layout, telling the layouts only when the value changed.</summary>
    internal static void SetContent<T>(ref T field, T value, SceneNode? node)
    {
        bool same = EqualityComparer<T>.Default.Equals(field, value);
        field = value;
        if (!same)
            ContentChanged(node);
    }

    /// <summary>Something that sizes this object for a layout changed (text, sprite, shown or hidden).</summary>
    internal static void ContentChanged(SceneNode? node)
    {
        if (node is RectNode rect && (rect.layoutControllers > 0 || rect.parentNode is RectNode { layoutControllers: > 0 }))
            MarkLayoutForRebuild(rect);
    }

    private static void MarkOwn(RectNode rect)
    {
        if (rect.layoutControllers == 0)
            return;
        if (rect.sceneObject.GetComponent<ContentSizeFitter>() is { } f && f != running)
            ((ILayoutController)f).layoutState.dirty = true;
        if (rect.sceneObject.GetComponent<LayoutGroup>() is { } g && g != running)
            ((ILayoutController)g).layoutState.dirty = true;
    }

    private static void MarkAbove(RectNode rect)
    {
        for (SceneNode? p = rect.parentNode; p is RectNode pr && pr.layoutControllers > 0; p = p.parentNode)
            MarkOwn(pr);
    }

    /// <summary>Lays out every enabled group and fitter whose layout may have changed.</summary>
    public static void RebuildAll()
    {
        foreach (UIBehaviour c in controllers)
        {
            if (c.isActiveAndEnabled)
                NoteChanges(c);
        }
        Run(null);
    }

    /// <summary>Lays out the groups and fitters at and below <paramref name="root"/> now, changed or not.</summary>
    public static void ForceRebuildLayoutImmediate(RectNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        foreach (UIBehaviour c in controllers)
        {
            if (c.node == root || c.node.IsChildOf(root))
                ((ILayoutController)c).layoutState.dirty = true;
        }
        Run(root);
    }

    /// <summary>Dirties the controller when what it reads itself (settings, children, size) differs
    /// from its last layout; a change there reaches the controllers above too. Sizes are compared
    /// because a rectangle on stretched anchors changes size with its parent, with no setter (a
    /// wrapped text under a fitter then measures another height).</summary>
    private static void NoteChanges(UIBehaviour c)
    {
        var lc = (ILayoutController)c;
        LayoutState s = lc.layoutState;
        if (s.dirty || c.node is not RectNode rect)
            return;
        if (s.key != lc.SettingsKey() || s.childrenVersion != rect.children.version || s.size != rect.rect.size)
            MarkLayoutForRebuild(rect);
    }

    private static void Run(RectNode? under)
    {
        for (int n = 0; n < MaxPasses; n++)
        {
            pass.Clear();
            foreach (UIBehaviour c in controllers)
            {
                if (((ILayoutController)c).layoutState.dirty && c.isActiveAndEnabled && (under is null || c.node == under || c.node.IsChildOf(under)))
                    pass.Add(c);
            }
            if (pass.Count == 0)
                return;
            var ordered = pass.Select(c => (Controller: c, Depth: Depth(c.node), Kind: c is ContentSizeFitter ? 0 : 1))
                .OrderBy(x => x.Depth).ThenBy(x => x.Kind).ToList();
            foreach (var (c, _, _) in ordered)
            {
                var lc = (ILayoutController)c;
                LayoutState s = lc.layoutState;
                if (!s.dirty || !c.isActiveAndEnabled)
                    continue;
                s.dirty = false;
                running = c;
                try
                {
                    layoutCount++;
                    lc.SetLayout();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
                finally
                {
                    running = null;
                }
                if (c.node is RectNode rect)
                {
                    s.key = lc.SettingsKey();
                    s.childrenVersion = rect.children.version;
                    s.size = rect.rect.size;
                }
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
