namespace Orin.Engine;

/// <summary>Delivers an event to the handlers of its kind on an object: every enabled component of
/// the object that implements the handler interface, in component order. A handler that throws is
/// logged and the others still run.</summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handlers on <paramref name="target"/> itself; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(functor);
        if (target is null || target.isDestroyed)
            return false;
        bool any = false;
        foreach (T handler in target.GetComponents<T>())
        {
            if (!Receives(handler))
                continue;
            any = true;
            try
            {
                functor(handler, eventData);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        return any;
    }

    /// <summary>Sends the event to the nearest object, from <paramref name="root"/> up its parents,
    /// that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData eventData, Action<T, BaseEventData> functor) where T : class, IEventSystemHandler
    {
        SceneObject? handler = GetEventHandler<T>(root);
        if (handler is null)
            return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The object itself or the nearest ancestor with an enabled handler of that kind.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.isDestroyed)
            return null;
        for (SceneNode? n = root.node; n is not null; n = n.parentNode)
        {
            if (CanHandle<T>(n.sceneObject))
                return n.sceneObject;
        }
        return null;
    }

    public static bool CanHandle<T>(SceneObject obj) where T : class, IEventSystemHandler
    {
        ArgumentNullException.ThrowIfNull(obj);
        foreach (T handler in obj.GetComponents<T>())
        {
            if (Receives(handler))
                return true;
        }
        return false;
    }

    /// <summary>Sends an event of the given kind to the handlers on <paramref name="target"/>; pointer
    /// kinds need pointer event data.</summary>
    public static bool Execute(SceneObject? target, BaseEventData eventData, EventTriggerType kind)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        PointerEventData Pointer() => eventData as PointerEventData
            ?? throw new ArgumentException($"a {kind} event needs pointer event data, got {eventData.GetType().Name}", nameof(eventData));
        return kind switch
        {
            EventTriggerType.PointerEnter => Execute<IPointerEnterHandler>(target, Pointer(), static (h, d) => h.OnPointerEnter((PointerEventData)d)),
            EventTriggerType.PointerExit => Execute<IPointerExitHandler>(target, Pointer(), static (h, d) => h.OnPointerExit((PointerEventData)d)),
            EventTriggerType.PointerDown => Execute<IPointerDownHandler>(target, Pointer(), static (h, d) => h.OnPointerDown((PointerEventData)d)),
            EventTriggerType.PointerUp => Execute<IPointerUpHandler>(target, Pointer(), static (h, d) => h.OnPointerUp((PointerEventData)d)),
            EventTriggerType.PointerClick => Execute<IPointerClickHandler>(target, Pointer(), static (h, d) => h.OnPointerClick((PointerEventData)d)),
            EventTriggerType.Drag => Execute<IDragHandler>(target, Pointer(), static (h, d) => h.OnDrag((PointerEventData)d)),
            EventTriggerType.Drop => Execute<IDropHandler>(target, Pointer(), static (h, d) => h.OnDrop((PointerEventData)d)),
            EventTriggerType.Scroll => Execute<IScrollHandler>(target, Pointer(), static (h, d) => h.OnScroll((PointerEventData)d)),
            EventTriggerType.UpdateSelected => Execute<IUpdateSelectedHandler>(target, eventData, static (h, d) => h.OnUpdateSelected(d)),
            EventTriggerType.Select => Execute<ISelectHandler>(target, eventData, static (h, d) => h.OnSelect(d)),
            EventTriggerType.Deselect => Execute<IDeselectHandler>(target, eventData, static (h, d) => h.OnDeselect(d)),
            EventTriggerType.InitializePotentialDrag => Execute<IInitializePotentialDragHandler>(target, Pointer(), static (h, d) => h.OnInitializePotentialDrag((PointerEventData)d)),
            EventTriggerType.BeginDrag => Execute<IBeginDragHandler>(target, Pointer(), static (h, d) => h.OnBeginDrag((PointerEventData)d)),
            EventTriggerType.EndDrag => Execute<IEndDragHandler>(target, Pointer(), static (h, d) => h.OnEndDrag((PointerEventData)d)),
            _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, "not an event kind"),
        };
    }

    private static bool Receives(object handler) => handler is not Behaviour b || b.isActiveAndEnabled;
}
