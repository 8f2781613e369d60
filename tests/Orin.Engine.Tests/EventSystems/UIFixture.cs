/*
 * Gives UI tests a small screen, an event system, builders for canvases and boxes, and a component
 * that records the events it receives. A test puts an EventProbe on a box through Probe, sends
 * input and steps; Note writes each event to the static Journal, and Events reads the entries
 * back, leaving out hover unless asked. Boxes are placed from the bottom-left corner, so the
 * coordinates given to them can be reused directly for pointer positions when the parent sits at
 * the origin.
 */
namespace Orin.Engine.Tests;

/// <summary>Writes every event it gets to the journal as "name:Event".</summary>
public sealed class EventProbe : ScriptComponent, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler,
    ISelectHandler, IDeselectHandler
{
    public bool dragHandler = true;
    /// <summary>
    /// Holds references in order of arrival, so a later change to an event object shows here too.
    /// </summary>
    public List<PointerEventData> seen = [];

    /// <summary>
    /// Every event reaches the journal, but only pointer data is kept in seen, so the two can
    /// differ in length once select events arrive.
    /// </summary>
    private void Note(string what, BaseEventData d)
    {
        Journal.Add($"{name}:{what}");
        if (d is PointerEventData p)
            seen.Add(p);
    }

    public void OnPointerEnter(PointerEventData eventData) => Note("Enter", eventData);
    public void OnPointerExit(PointerEventData eventData) => Note("Exit", eventData);
    public void OnPointerDown(PointerEventData eventData) => Note("Down", eventData);
    public void OnPointerUp(PointerEventData eventData) => Note("Up", eventData);
    public void OnPointerClick(PointerEventData eventData) => Note("Click", eventData);
    public void OnInitializePotentialDrag(PointerEventData eventData) => Note("InitDrag", eventData);
    public void OnBeginDrag(PointerEventData eventData) => Note("BeginDrag", eventData);
    public void OnDrag(PointerEventData eventData) => Note("Drag", eventData);
    public void OnEndDrag(PointerEventData eventData) => Note("EndDrag", eventData);
    public void OnDrop(PointerEventData eventData) => Note("Drop", eventData);
    public void OnScroll(PointerEventData eventData) => Note("Scroll", eventData);
    public void OnSelect(BaseEventData eventData) => Note("Select", eventData);
    public void OnDeselect(BaseEventData eventData) => Note("Deselect", eventData);
}

/// <summary>Builds screen-space panels: a 400×300 screen, an event system and canvases that lay out in pixels.</summary>
public abstract class UITest : EngineTest
{
    protected UITest()
    {
        // Replaces the 1280 × 720 screen a plain EngineTest starts with.
        Screen.SetSize(400, 300);
        System = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    /// <summary>
    /// In derived classes the bare name System means this object and hides the .NET namespace.
    /// </summary>
    protected EventSystem System { get; }

    protected static SceneObject MakeCanvas(string name = "Canvas", int order = 0)
    {
        var root = new SceneObject(name, rect: true);
        root.AddComponent<Canvas>().sortingOrder = order;
        root.AddComponent<GraphicRaycaster>();
        return root;
    }

    /// <summary>A child rectangle with its bottom-left corner at (x, y) of the parent, w × h.</summary>
    protected static SceneObject Box(SceneObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var o = new SceneObject(name, rect: true);
        o.node.SetParent(parent.node, false);
        var rn = (RectNode)o.node;
        // With both anchors on one point, sizeDelta is the plain size; with the pivot at zero too,
        // anchoredPosition is the distance between the two bottom-left corners.
        rn.anchorMin = rn.anchorMax = Vector2.zero;
        rn.pivot = Vector2.zero;
        rn.sizeDelta = new Vector2(w, h);
        rn.anchoredPosition = new Vector2(x, y);
        if (image)
            o.AddComponent<Image>();
        return o;
    }

    protected static EventProbe Probe(SceneObject o) => o.AddComponent<EventProbe>();

    /// <summary>The journal entries so far without the hover ones.</summary>
    protected static string[] Events(bool hover = false) => [.. Journal.Take().Where(e => hover || !(e.EndsWith(":Enter") || e.EndsWith(":Exit")))];
}
