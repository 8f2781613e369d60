using Orin.Engine;

namespace Orin.Host;

/// <summary>Turns the pointer events on its object into the gestures that its handler reports to
/// the panel's scripts: touch down and up, click, long press, drag start, drag and drag end. Drags
/// are passed on to the scroll view (or scrollbar) above, so a list of listeners still scrolls.</summary>
public sealed class GUIEventListener : ScriptComponent, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerUpHandler
{
    public float longPressInterval = 0.2f;
    public bool longPressing;
    public bool draging;
    public ScrollRect? scrollRect;
    public Scrollbar? scrollbar;
    public GUIMsgHandler? m_handler;

    /// <summary>The object's listener (added when it has none), now reporting to <paramref name="handler"/>.</summary>
    public static GUIEventListener Get(SceneObject go, GUIMsgHandler? handler)
    {
        ArgumentNullException.ThrowIfNull(go);
        GUIEventListener listener = go.GetComponent<GUIEventListener>() ?? go.AddComponent<GUIEventListener>();
        listener.m_handler = handler;
        return listener;
    }

    // Set from host code only: copying an object reads every public read-write property, and a
    // read of this one while it is unset is logged as an error.
    public GUIMsgHandler? Handler
    {
        get
        {
            if (m_handler is null)
                Log.Error("gameObject name : " + name + " , not have GUIMsgHandler Attribute m_handler is null ~~ ");
            return m_handler;
        }
        internal set => m_handler = value;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        longPressing = false;
        draging = false;
        CancelInvoke(nameof(OnPointerLongPressTure));
        Invoke(nameof(OnPointerLongPressTure), longPressInterval);
        m_handler?.OnGUITouchDown(sceneObject);
    }

    public void OnPointerLongPressTure()
    {
        longPressing = true;
        m_handler?.OnGUILongPress(sceneObject, true);
    }

    public void OnPointerLongPressFalse()
    {
        CancelInvoke(nameof(OnPointerLongPressTure));
        if (!longPressing)
            return;
        longPressing = false;
        m_handler?.OnGUILongPress(sceneObject, false);
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (scrollRect is not null && scrollbar is not null)
            scrollbar.OnBeginDrag(eventData);
        else
            scrollRect?.OnBeginDrag(eventData);
        OnPointerLongPressFalse();
        draging = true;
        m_handler?.OnGUIDragStart(sceneObject, eventData.position, eventData.delta);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (scrollRect is not null && scrollbar is not null)
            scrollbar.OnDrag(eventData);
        else
            scrollRect?.OnDrag(eventData);
        m_handler?.OnGUIDrag(sceneObject, eventData.position, eventData.delta, Under(eventData));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        scrollRect?.OnEndDrag(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (draging)
        {
            m_handler?.OnGUIDragEnd(sceneObject, Under(eventData));
        }
        else if (!longPressing && eventData.delta.sqrMagnitude > Threshold() * Threshold())
        {
            // A release that moved far within its last frame is a whole drag that never got its start.
            draging = true;
            m_handler?.OnGUIDragStart(sceneObject, eventData.position - eventData.delta, eventData.delta);
            m_handler?.OnGUIDrag(sceneObject, eventData.position, eventData.delta, Under(eventData));
            m_handler?.OnGUIDragEnd(sceneObject, Under(eventData));
        }
        if (!draging && !longPressing)
            m_handler?.OnGUIClick(sceneObject);
        OnPointerLongPressFalse();
        draging = false;
        m_handler?.OnGUITouchUp(sceneObject);
    }

    public void OnTriggerEnter(Collider other)
    {
        if (other != null)
            m_handler?.OnGUITriggerEnter(other.sceneObject);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other != null)
            m_handler?.OnGUITriggerExit(other.sceneObject);
    }

    public void OnTriggerStay(Collider other)
    {
    }

    protected override void Start()
    {
        scrollRect ??= GetComponentInParent<ScrollRect>();
        scrollbar ??= GetComponentInParent<Scrollbar>();
    }

    protected override void OnDisable()
    {
        OnPointerLongPressFalse();
        draging = false;
    }

    private SceneObject Under(PointerEventData eventData) => eventData.pointerCurrentRaycast.gameObject ?? sceneObject;

    private static float Threshold() => EventSystem.current?.pixelDragThreshold ?? 10;
}
