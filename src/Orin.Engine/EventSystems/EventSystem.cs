namespace Orin.Engine;

/// <summary>Turns pointer input into UI and 3D events, once per frame after input (one per scene;
/// the one enabled last is <see cref="current"/>). It also keeps the selected object, which gets
/// an update-selected event every frame.</summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> enabledSystems = [];
    private static bool hooked;

    private readonly PointerInput pointers;
    private SceneObject? selected;
    private bool selecting;

    public EventSystem()
    {
        pointers = new PointerInput(this);
    }

    public static EventSystem? current => enabledSystems.Count > 0 ? enabledSystems[^1] : null;

    /// <summary>Screen pixels a pointer must move from its press before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    /// <summary>Presses on the same object closer together than this (seconds) count up the click count.</summary>
    public float doubleClickTime = 0.3f;

    public SceneObject? currentSelectedGameObject => selected is { isDestroyed: false } ? selected : null;

    /// <summary>The pointers seen so far, by id (mouse buttons -1, -2, -3; fingers by their id).</summary>
    public IReadOnlyDictionary<int, PointerEventData> pointerData => pointers.Data;

    public void SetSelectedGameObject(SceneObject? obj) => SetSelectedGameObject(obj, new BaseEventData(this));

    /// <summary>Deselects the old object and selects the new one; a change asked for by a select or
    /// deselect handler while one is running is refused with an error.</summary>
    public void SetSelectedGameObject(SceneObject? obj, BaseEventData? eventData)
    {
        if (selecting)
        {
            Log.Error($"EventSystem: '{obj?.name}' can't be selected while the selection is changing");
            return;
        }
        if (ReferenceEquals(obj, currentSelectedGameObject))
            return;
        selecting = true;
        try
        {
            eventData ??= new BaseEventData(this);
            ExecuteEvents.Execute(currentSelectedGameObject, eventData, EventTriggerType.Deselect);
            selected = obj;
            ExecuteEvents.Execute(obj, eventData, EventTriggerType.Select);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Everything under the pointer, front first: UI graphics (higher sorting order, then
    /// drawn later, first), then 3D hits by distance.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        foreach (BaseRaycaster r in BaseRaycaster.all.ToArray())
        {
            if (r.isActiveAndEnabled)
                r.Raycast(eventData, results);
        }
        results.Sort(static (a, b) =>
        {
            int pa = a.module?.sortOrderPriority ?? 0, pb = b.module?.sortOrderPriority ?? 0;
            if (pa != pb)
                return pb.CompareTo(pa);
            if (a.sortingOrder != b.sortingOrder)
                return b.sortingOrder.CompareTo(a.sortingOrder);
            if (pa > 0)
                return b.depth.CompareTo(a.depth);
            if (a.depth != b.depth)
                return b.depth.CompareTo(a.depth);
            return a.distance.CompareTo(b.distance);
        });
    }

    /// <summary>Whether the pointer (the left mouse button by default) is over an object that a raycaster hit.</summary>
    public bool IsPointerOverGameObject(int pointerId = -1) =>
        pointers.Data.TryGetValue(pointerId, out PointerEventData? d) && d.pointerEnter is not null;

    internal static void Configure()
    {
        if (hooked)
            return;
        hooked = true;
        Engine.AddFrameHook(FramePhase.AfterInput, ProcessCurrent);
    }

    internal static void ResetAll()
    {
        enabledSystems.Clear();
        hooked = false;
    }

    private static void ProcessCurrent() => current?.Process();

    /// <summary>One frame of event processing; the engine calls it after input.</summary>
    internal void Process()
    {
        if (!isActiveAndEnabled)
            return;
        if (currentSelectedGameObject is { } sel)
            ExecuteEvents.Execute(sel, new BaseEventData(this), EventTriggerType.UpdateSelected);
        pointers.Process();
    }

    internal override void LifecycleEnable() => enabledSystems.Add(this);

    internal override void LifecycleDisable()
    {
        enabledSystems.Remove(this);
        pointers.ReleaseAll();
    }
}
