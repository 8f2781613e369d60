/*
 * Checks that layout runs when something it depends on has changed, stays idle otherwise, and is
 * finished within the same frame. Build makes a list of four rows for the first two tests; the
 * others set up small trees of their own. Step runs a frame, Placements records the resulting
 * rectangles, and LayoutRebuilder.layoutCount shows whether any layout ran. That counter is
 * static, so the tests compare readings taken before and after and expect no fixed value.
 */
namespace Orin.Engine.Tests;

public sealed class LayoutRebuildTests : UITest
{
    /// <summary>
    /// Filled by Build, which a test has to call before it uses them. xunit makes a new instance
    /// for each test case, so items starts empty.
    /// </summary>
    private SceneObject list = null!;
    private VerticalLayoutGroup group = null!;
    private readonly List<SceneObject> items = [];

    /// <summary>A 200-wide list at the canvas's top left: a vertical group sized by a fitter, with
    /// four rows, each a horizontal group of a label and an icon.</summary>
    private void Build()
    {
        SceneObject canvas = MakeCanvas();
        // The pivot set next is the top left corner, so the list grows downwards from its top edge
        // when the fitter changes its height.
        list = Box(canvas, "list", 0, 300, 200, 10, image: false);
        ((RectNode)list.node).pivot = new Vector2(0, 1);
        group = list.AddComponent<VerticalLayoutGroup>();
        group.spacing = 2;
        group.childForceExpandHeight = false;
        list.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 4; i++)
            items.Add(Row(i));
    }

    /// <summary>
    /// The order of the children matters: the tests reach the label as child 0 and the icon as
    /// child 1. The LayoutElement asks for a height of 20, which the expected list height counts
    /// on.
    /// </summary>
    private SceneObject Row(int i)
    {
        SceneObject row = Box(list, "row" + i, 0, 0, 10, 10, image: false);
        row.AddComponent<HorizontalLayoutGroup>().childForceExpandWidth = false;
        row.AddComponent<LayoutElement>().preferredHeight = 20;
        Box(row, "label", 0, 0, 1, 1, image: false).AddComponent<Text>().text = "item " + i;
        Box(row, "icon", 0, 0, 1, 1).AddComponent<LayoutElement>().preferredWidth = 16;
        return row;
    }

    private static RectNode R(SceneObject o) => (RectNode)o.node;

    /// <summary>Every rectangle's placement below the list.</summary>
    private List<(string, Vector2, Vector2, Vector2, Vector2)> Placements() =>
        [.. list.SelfAndDescendants(includeInactive: true).Select(o => R(o)).Select(r => (r.name, r.anchorMin, r.anchorMax, r.anchoredPosition, r.sizeDelta))];

    [Fact]
    public void A_clean_layout_is_not_laid_out_again_and_drags_of_the_content_leave_it_clean()
    {
        Build();
        Step();
        // Four rows of 20 and three gaps of 2 make 86.
        Assert.Equal(10 * 0 + 4 * 20 + 3 * 2, R(list).rect.height, 3);
        long before = LayoutRebuilder.layoutCount;
        Step(5);
        R(list).anchoredPosition += new Vector2(0, 40);    // as a scroll view moves its content
        Step(5);
        Assert.Equal(before, LayoutRebuilder.layoutCount);
    }

    public static TheoryData<string> Changes() =>
    [
        "add a row", "move a row out", "hide a row", "show a hidden row", "reorder", "spacing", "padding changed in place",
        "alignment", "a row's own setting", "group width", "row's layout element", "label text", "label font size",
        "icon hidden by its image", "fitter mode", "child resized where the group keeps sizes",
        "text added to a laid-out child",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_is_applied_in_the_same_frame_as_a_full_layout_would_apply_it(string change)
    {
        Build();
        // Some cases need another starting state. It is set before the first Step, so that the
        // layout settles on it and the second Step reacts to the change alone.
        if (change == "show a hidden row")
            items[1].SetActive(false);
        // A group that controls heights would overwrite the 33 set below.
        if (change == "child resized where the group keeps sizes")
            group.childControlHeight = false;
        if (change == "alignment")
            group.childControlWidth = false;   // the rows keep their 10 units and sit by the alignment
        // The empty box has to go through one layout without text, so that adding the component
        // later is what calls for a new one.
        SceneObject? blank = change == "text added to a laid-out child" ? Box(items[0], "blank", 0, 0, 1, 1, image: false) : null;
        Step();
        List<(string, Vector2, Vector2, Vector2, Vector2)> old = Placements();
        long before = LayoutRebuilder.layoutCount;

        switch (change)
        {
            case "add a row": items.Add(Row(4)); break;
            case "move a row out": items[2].node.SetParent(list.node.parent, false); break;
            case "hide a row": items[1].SetActive(false); break;
            case "show a hidden row": items[1].SetActive(true); break;
            case "reorder": items[3].node.SetAsFirstSibling(); break;
            case "spacing": group.spacing = 9; break;
            // Writes into the existing RectOffset and so bypasses the group's padding setter; the
            // change has to be noticed all the same.
            case "padding changed in place": group.padding.top = 12; break;
            case "alignment": group.childAlignment = TextAnchor.UpperRight; break;
            case "a row's own setting": items[0].GetComponent<HorizontalLayoutGroup>()!.childForceExpandWidth = true; break;
            // Only the width changes; the height is kept because the fitter sets it.
            case "group width": R(list).sizeDelta = new Vector2(150, R(list).sizeDelta.y); break;
            case "row's layout element": items[0].GetComponent<LayoutElement>()!.preferredHeight = 45; break;
            case "label text": items[2].node.GetChild(0).sceneObject.GetComponent<Text>()!.text = "a much longer label"; break;
            case "label font size": items[2].node.GetChild(0).sceneObject.GetComponent<Text>()!.fontSize = 30; break;
            // What is switched off is the icon's LayoutElement, which withdraws its request for a
            // width of 16.
            case "icon hidden by its image": items[0].node.GetChild(1).sceneObject.GetComponent<LayoutElement>()!.enabled = false; break;
            case "fitter mode": list.GetComponent<ContentSizeFitter>()!.horizontalFit = ContentSizeFitter.FitMode.PreferredSize; break;
            case "child resized where the group keeps sizes": R(items[1]).sizeDelta = new Vector2(10, 33); break;
            case "text added to a laid-out child": blank!.AddComponent<Text>().text = "a label added later"; break;
            default: throw new ArgumentException(change);
        }
        Step();
        List<(string, Vector2, Vector2, Vector2, Vector2)> now = Placements();
        // Without this, a change that had no effect would pass the comparison with the full layout
        // below.
        Assert.NotEqual(old, now);
        Assert.True(LayoutRebuilder.layoutCount > before);

        // A full layout from scratch finds nothing left to change, and the next frame is clean.
        LayoutRebuilder.ForceRebuildLayoutImmediate(R(list));
        Assert.Equal(now, Placements());
        // Read after the forced rebuild, so that its own passes are not counted against the next
        // frame.
        long settled = LayoutRebuilder.layoutCount;
        Step();
        Assert.Equal(settled, LayoutRebuilder.layoutCount);
    }

    [Fact]
    public void A_screen_size_change_reaches_a_group_on_stretched_anchors()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject bar = Box(canvas, "bar", 0, 0, 0, 40, image: false);
        R(bar).anchorMax = new Vector2(1, 0);
        bar.AddComponent<HorizontalLayoutGroup>();
        SceneObject a = Box(bar, "a", 0, 0, 1, 1), b = Box(bar, "b", 0, 0, 1, 1);
        Step();
        Assert.Equal(200, R(a).rect.width, 3);
        // The bar's own anchors and size values stay as they are; only the width it derives from
        // the canvas grows, from 400 to 600, so its two children go from 200 to 300 each.
        Screen.SetSize(600, 300);
        Step();
        Assert.Equal(300, R(b).rect.width, 3);
        Assert.Equal(300, R(b).anchoredPosition.x, 3);
    }

    [Fact]
    public void A_wrapped_text_under_a_fitter_measures_again_when_its_parent_narrows_it()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject panel = Box(canvas, "panel", 0, 0, 300, 200, image: false);
        SceneObject label = Box(panel, "label", 0, 0, 0, 10, image: false);
        R(label).anchorMax = new Vector2(1, 0);
        Text text = label.AddComponent<Text>();
        text.text = string.Join(' ', Enumerable.Repeat("word", 12));
        label.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Step();
        float wide = R(label).rect.height;
        // Only the panel is touched. The label narrows through its stretched anchors, so its text
        // wraps into more lines and the fitter has to measure again.
        R(panel).sizeDelta = new Vector2(100, 200);
        Step();
        Assert.True(R(label).rect.height > wide, $"still {R(label).rect.height} high after narrowing (was {wide})");
        Assert.Equal(text.preferredHeight, R(label).rect.height, 3);
    }

    [Fact]
    public void A_fitter_measures_a_wrapped_text_at_the_width_its_group_gives_it_in_the_same_frame()
    {
        SceneObject canvas = MakeCanvas();
        SceneObject box = Box(canvas, "box", 0, 0, 100, 10, image: false);
        VerticalLayoutGroup v = box.AddComponent<VerticalLayoutGroup>();
        v.padding = new RectOffset(0, 0, 3, 3);
        box.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        // The label starts 400 wide and must get the box's 100 before its height is measured;
        // measuring first would give the height of fewer lines.
        Text text = Box(box, "label", 0, 0, 400, 10, image: false).AddComponent<Text>();
        text.text = string.Join(' ', Enumerable.Repeat("word", 12));
        Step();
        Assert.Equal(100, R(text.sceneObject).rect.width, 3);
        // The 6 is the padding of 3 above and 3 below.
        Assert.Equal(text.preferredHeight + 6, R(box).rect.height, 3);
        // Guards the test itself: if the text fitted on one line, a measurement at the wrong width
        // could give the same height and pass.
        Assert.True(text.preferredHeight > text.fontSize * 2, "the text should wrap at 100 units");
    }
}
