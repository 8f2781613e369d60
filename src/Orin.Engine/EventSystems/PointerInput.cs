/*
 * Keeps one PointerEventData per pointer id and turns each frame's input into handler calls.
 * EventSystem calls Process once a frame; there each pointer gets its new position, a raycast, and
 * then its press, release, hover and drag steps. Press picks the object to be pressed and the one
 * to be dragged, Drag and Release act on that choice, and Release clears it. ExitAndEnter tracks
 * what the pointer is over, separately from presses.
 */
namespace Orin.Engine;

/// <summary>The pointer half of the event system: the mouse's three buttons, or the fingers when
/// the frame has touches of their own. Where the backend makes touches from the mouse, finger 0
/// is the mouse itself and is left to it, and the other fingers (the emulated second finger) are
/// fingers. A press and a release in the same frame are both handled, press first.</summary>
internal sealed class PointerInput
{
    public const int LeftId = -1;
    public const int RightId = -2;
    public const int MiddleId = -3;

    private readonly EventSystem system;
    /// <summary>
    /// Negative keys are mouse buttons, whose records stay until ReleaseAll; keys from 0 up are
    /// fingers, whose records go when the touch ends.
    /// </summary>
    private readonly Dictionary<int, PointerEventData> data = [];
    /// <summary>
    /// Scratch list that RaycastAll clears and refills, so FirstValid must be read before the next
    /// raycast.
    /// </summary>
    private readonly List<RaycastResult> hits = [];
    private readonly HashSet<int> seen = [];

    public PointerInput(EventSystem system)
    {
        this.system = system;
    }

    public IReadOnlyDictionary<int, PointerEventData> Data => data;

    public void Process()
    {
        if (Input.touchesFromMouse)
        {
            ProcessMouse();
            ProcessTouches(skipFingerZero: true);
        }
        else if (Input.touchCount > 0)
        {
            ProcessTouches(skipFingerZero: false);
        }
        else
        {
            ProcessMouse();
            // Runs even with no touches, because its last loop ends fingers that are still on
            // record.
            ProcessTouches(skipFingerZero: false);
        }
    }

    /// <summary>Ends every press and drag and leaves every hovered object (the event system goes away).</summary>
    public void ReleaseAll()
    {
        // Loops over a copy, since handlers run inside the loop and a change to the dictionary
        // would break the enumeration.
        foreach (PointerEventData d in data.Values.ToArray())
        {
            SceneObject? over = d.pointerCurrentRaycast.gameObject;
            Release(d, over);
            ExitAndEnter(d, null);
        }
        data.Clear();
    }

    private PointerEventData Get(int id, Vector2 position, out bool created)
    {
        created = !data.TryGetValue(id, out PointerEventData? d);
        if (d is null)
        {
            // A new record starts at the current position, so its first delta is zero rather than
            // a jump from the origin.
            d = new PointerEventData(system) { pointerId = id, position = position };
            data[id] = d;
        }
        return d;
    }

    private void ProcessMouse()
    {
        var pos = new Vector2(Input.mousePosition.x, Input.mousePosition.y);
        PointerEventData left = Get(LeftId, pos, out _);
        left.delta = pos - left.position;
        left.position = pos;
        left.scrollDelta = Input.mouseScrollDelta;
        left.button = PointerEventData.InputButton.Left;
        left.Reset();
        // One raycast serves all three buttons, as they share the mouse position. Hover and scroll
        // are tracked on the left button's record alone.
        system.RaycastAll(left, hits);
        RaycastResult first = FirstValid();
        left.pointerCurrentRaycast = first;

        MouseButton(left, 0, first);
        ExitAndEnter(left, first.gameObject);
        Drag(left);

        for (int b = 1; b <= 2; b++)
        {
            // The loop number is at once the Input button number and the InputButton value, so 1
            // is right and 2 is middle in both.
            PointerEventData d = Get(b == 1 ? RightId : MiddleId, pos, out _);
            d.delta = pos - d.position;
            d.position = pos;
            d.button = (PointerEventData.InputButton)b;
            d.pointerCurrentRaycast = first;
            d.Reset();
            MouseButton(d, b, first);
            Drag(d);
        }

        if (left.IsScrolling())
            ExecuteEvents.ExecuteHierarchy<IScrollHandler>(first.gameObject, left, static (h, e) => h.OnScroll((PointerEventData)e));
    }

    private void MouseButton(PointerEventData d, int button, RaycastResult over)
    {
        if (Input.GetMouseButtonDown(button))
            Press(d, over);
        if (Input.GetMouseButtonUp(button))
            Release(d, over.gameObject);
    }

    private void ProcessTouches(bool skipFingerZero)
    {
        seen.Clear();
        foreach (Touch t in Input.touches)
        {
            // A skipped finger 0 is not marked as seen, so a record it still has from being
            // followed as a touch is ended by the loop below.
            if (skipFingerZero && t.fingerId == 0)
                continue;
            seen.Add(t.fingerId);
            PointerEventData d = Get(t.fingerId, t.position, out bool created);
            d.delta = created ? Vector2.zero : t.position - d.position;
            d.position = t.position;
            d.button = PointerEventData.InputButton.Left;
            d.Reset();
            system.RaycastAll(d, hits);
            RaycastResult over = FirstValid();
            d.pointerCurrentRaycast = over;
            bool released = t.phase is TouchPhase.Ended or TouchPhase.Canceled;
            if (t.phase == TouchPhase.Began)
            {
                ExitAndEnter(d, over.gameObject);
                Press(d, over);
            }
            if (released)
            {
                // Release comes before the exit so that the up, click or drop handlers still find
                // pointerEnter set. The record is then removed, and a later finger with this id
                // starts with a new one.
                Release(d, over.gameObject);
                ExitAndEnter(d, null);
                data.Remove(t.fingerId);
                continue;
            }
            ExitAndEnter(d, over.gameObject);
            Drag(d);
        }
        // A finger that vanished without its end (the input source was replaced) ends where it was.
        foreach (int id in data.Keys.Where(k => k >= 0 && !seen.Contains(k)).ToArray())
        {
            PointerEventData d = data[id];
            Release(d, d.pointerCurrentRaycast.gameObject);
            ExitAndEnter(d, null);
            data.Remove(id);
        }
    }

    /// <summary>
    /// The hits are already sorted front first. With none, the default result has a null
    /// gameObject, which callers treat as being over nothing.
    /// </summary>
    private RaycastResult FirstValid()
    {
        foreach (RaycastResult r in hits)
        {
            if (r.gameObject is not null)
                return r;
        }
        return default;
    }

    private void Press(PointerEventData d, RaycastResult over)
    {
        SceneObject? target = over.gameObject;
        d.eligibleForClick = true;
        // Drag ignores a pointer that isn't moving, so a zero delta keeps a drag from starting in
        // the frame of the press.
        d.delta = Vector2.zero;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = over;

        // Pressing anything that is not the selected object's select handler deselects it.
        if (system.currentSelectedGameObject is { } sel && ExecuteEvents.GetEventHandler<ISelectHandler>(target) != sel)
            system.SetSelectedGameObject(null, d);

        // Makes enter arrive before down. The right and middle buttons are left out because the
        // left record already does the hovering for the mouse.
        if (d.button == PointerEventData.InputButton.Left)
            ExitAndEnter(d, target);

        // Without a down handler up the tree, the nearest click handler becomes the pressed
        // object, though it gets no down event.
        SceneObject? pressed = ExecuteEvents.ExecuteHierarchy<IPointerDownHandler>(target, d, static (h, e) => h.OnPointerDown((PointerEventData)e))
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(target);
        float now = Time.unscaledTime;
        // Time is measured from press to press. With 0.3 seconds, presses on one object at 1.0,
        // 1.2 and 1.4 count 1, 2, 3; another at 1.8 starts again at 1.
        if (pressed is not null && pressed == d.lastPress && now - d.clickTime < system.doubleClickTime)
            d.clickCount++;
        else
            d.clickCount = 1;
        d.clickTime = now;
        d.pointerPress = pressed;
        d.lastPress = pressed;
        d.rawPointerPress = target;
        // Looked up apart from the press, so a button inside a draggable list can be pressed while
        // the list is what would be dragged.
        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(target);
        // Comes after useDragThreshold was set to true, so a handler can turn it off here and have
        // the drag begin at the first movement.
        if (d.pointerDrag is not null)
            ExecuteEvents.Execute<IInitializePotentialDragHandler>(d.pointerDrag, d, static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e));
    }

    private void Release(PointerEventData d, SceneObject? over)
    {
        if (d.pointerPress is null && d.pointerDrag is null)
            return;
        ExecuteEvents.Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp((PointerEventData)e));
        SceneObject? clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        // A click needs the same object at both ends: the nearest click handler under the release
        // point must be the pressed object. Drop is tried only when there is no click.
        if (d.pointerPress is not null && d.pointerPress == clickHandler && d.eligibleForClick)
            ExecuteEvents.Execute<IPointerClickHandler>(d.pointerPress, d, static (h, e) => h.OnPointerClick((PointerEventData)e));
        else if (d.pointerDrag is not null && d.dragging)
            ExecuteEvents.ExecuteHierarchy<IDropHandler>(over, d, static (h, e) => h.OnDrop((PointerEventData)e));
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        // dragging and pointerDrag are cleared after this call, so the end-drag handler can still
        // read them.
        if (d.pointerDrag is not null && d.dragging)
            ExecuteEvents.Execute<IEndDragHandler>(d.pointerDrag, d, static (h, e) => h.OnEndDrag((PointerEventData)e));
        d.dragging = false;
        d.pointerDrag = null;
    }

    private void Drag(PointerEventData d)
    {
        if (d.pointerDrag is null || !d.IsPointerMoving())
            return;
        // Compares squares to avoid a root. With a threshold of 10, a press at (100, 100) becomes
        // a drag at (106, 108), as 36 + 64 = 100, but not at (106, 107), which gives 85.
        if (!d.dragging && (!d.useDragThreshold
            || (d.pressPosition - d.position).sqrMagnitude >= (float)system.pixelDragThreshold * system.pixelDragThreshold))
        {
            ExecuteEvents.Execute<IBeginDragHandler>(d.pointerDrag, d, static (h, e) => h.OnBeginDrag((PointerEventData)e));
            d.dragging = true;
        }
        // Checks pointerDrag again because the begin-drag handler may have cleared it.
        if (!d.dragging || d.pointerDrag is null)
            return;
        // A drag takes the pointer from a press handler that is not the dragged object: no click for it.
        if (d.pointerPress != d.pointerDrag)
        {
            ExecuteEvents.Execute<IPointerUpHandler>(d.pointerPress, d, static (h, e) => h.OnPointerUp((PointerEventData)e));
            d.eligibleForClick = false;
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        ExecuteEvents.Execute<IDragHandler>(d.pointerDrag, d, static (h, e) => h.OnDrag((PointerEventData)e));
    }

    /// <summary>Leaves the objects from the old target up to the common ancestor and enters those from
    /// the new target up to it, so a parent is not left when the pointer moves between its children.</summary>
    private static void ExitAndEnter(PointerEventData d, SceneObject? target)
    {
        // With no old or no new target there is no shared ancestor to keep, so everything hovered
        // is left.
        if (target is null || d.pointerEnter is null)
        {
            foreach (SceneObject h in d.hovered.ToArray())
                ExecuteEvents.Execute<IPointerExitHandler>(h, d, static (x, e) => x.OnPointerExit((PointerEventData)e));
            d.hovered.Clear();
            if (target is null)
            {
                d.pointerEnter = null;
                return;
            }
        }
        if (d.pointerEnter == target)
            return;
        SceneObject? common = CommonRoot(d.pointerEnter, target);
        // Example: moving from C in A/B/C to D in A/D exits C and B, then enters D; A is the
        // common ancestor and hears nothing. Without a common ancestor the exits run up to the
        // root.
        for (SceneNode? n = d.pointerEnter?.node; n is not null; n = n.parentNode)
        {
            if (common is not null && n.sceneObject == common)
                break;
            ExecuteEvents.Execute<IPointerExitHandler>(n.sceneObject, d, static (x, e) => x.OnPointerExit((PointerEventData)e));
            d.hovered.Remove(n.sceneObject);
        }
        // Set between the two loops: exit handlers see the old target here, enter handlers the new
        // one.
        d.pointerEnter = target;
        for (SceneNode? n = target.node; n is not null && n.sceneObject != common; n = n.parentNode)
        {
            ExecuteEvents.Execute<IPointerEnterHandler>(n.sceneObject, d, static (x, e) => x.OnPointerEnter((PointerEventData)e));
            d.hovered.Add(n.sceneObject);
        }
    }

    /// <summary>
    /// Walks up from a and takes the first node also found on b's way up, which is the nearest
    /// shared one. It can be a or b itself: moving from a child to its parent exits the child and
    /// enters nothing.
    /// </summary>
    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is null || b is null)
            return null;
        for (SceneNode? x = a.node; x is not null; x = x.parentNode)
        {
            for (SceneNode? y = b.node; y is not null; y = y.parentNode)
            {
                if (x == y)
                    return x.sceneObject;
            }
        }
        return null;
    }
}
