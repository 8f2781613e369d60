/*
 * Checks that a dialog described in JSON becomes working widgets and that its copies share no
 * wiring. The template is registered, loaded and instantiated twice under one canvas, and the
 * first copy is moved far above the screen so that clicks can only reach the second. After a frame
 * has run, the test goes through the second copy's button, list, toggle and input field, comparing
 * references with nodes found inside that same copy and listeners or padding with the first
 * copy's.
 */
namespace Orin.Engine.Tests;

public sealed class UITemplateTests : UITest
{
    /// <summary>
    /// A ref is a path that starts with the root's own name, so renaming a node means changing each
    /// ref that passes through it. Refs to a component name its type, while content and handleRect
    /// point at the node itself. List refers to Bar, which is declared after it, so refs must be
    /// resolved once the whole tree exists. Content has a sizeDelta of zero: its width comes from
    /// the stretched anchors and its height from the ContentSizeFitter.
    /// </summary>
    private const string Dialog = """
        { "name": "Dialog", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [300, 200] },
          "components": [ { "type": "Image" }, { "type": "CanvasGroup", "fields": { "alpha": 0.5 } } ],
          "children": [
            { "name": "OK", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [80, 40], "anchoredPosition": [10, 10] },
              "components": [ { "type": "Image" }, { "type": "Button", "fields": { "transition": "SpriteSwap", "colors": { "pressedColor": [1, 0, 0, 1] } } } ] },
            { "name": "Check", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [30, 30], "anchoredPosition": [100, 10] },
              "components": [ { "type": "Image" }, { "type": "Toggle", "fields": { "isOn": true, "graphic": { "ref": "Dialog/Check/Mark", "component": "Image" } } } ],
              "children": [ { "name": "Mark", "rect": { "sizeDelta": [20, 20] }, "components": [ { "type": "Image" } ] } ] },
            { "name": "List", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 120], "anchoredPosition": [150, 60] },
              "components": [ { "type": "Image" }, { "type": "RectMask2D" },
                { "type": "ScrollRect", "fields": { "horizontal": false, "movementType": "Clamped",
                    "content": { "ref": "Dialog/List/Content" },
                    "verticalScrollbar": { "ref": "Dialog/Bar", "component": "Scrollbar" } } } ],
              "children": [ { "name": "Content", "rect": { "anchorMin": [0, 1], "anchorMax": [1, 1], "pivot": [0.5, 1], "sizeDelta": [0, 0] },
                "components": [ { "type": "VerticalLayoutGroup", "fields": { "padding": { "left": 5, "top": 4 }, "spacing": 2, "childForceExpandHeight": false } },
                  { "type": "ContentSizeFitter", "fields": { "verticalFit": "PreferredSize" } } ],
                "children": [
                  { "name": "A", "rect": {}, "components": [ { "type": "Image" }, { "type": "LayoutElement", "fields": { "preferredHeight": 50 } } ] },
                  { "name": "B", "rect": {}, "components": [ { "type": "Image" }, { "type": "LayoutElement", "fields": { "preferredHeight": 50 } } ] },
                  { "name": "C", "rect": {}, "components": [ { "type": "Image" }, { "type": "LayoutElement", "fields": { "preferredHeight": 50 } } ] } ] } ] },
            { "name": "Bar", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [10, 120], "anchoredPosition": [260, 60] },
              "components": [ { "type": "Image" }, { "type": "Scrollbar", "fields": { "direction": "BottomToTop",
                  "handleRect": { "ref": "Dialog/Bar/Handle" } } } ],
              "children": [ { "name": "Handle", "rect": {}, "components": [ { "type": "Image" } ] } ] },
            { "name": "Name", "rect": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [120, 30], "anchoredPosition": [10, 150] },
              "components": [ { "type": "Image" }, { "type": "InputField", "fields": { "characterLimit": 3, "contentType": "IntegerNumber",
                  "textComponent": { "ref": "Dialog/Name/Text", "component": "Text" } } } ],
              "children": [ { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "Text" } ] } ] }
          ] }
        """;

    [Fact]
    public void A_template_describes_the_widgets_and_each_copy_has_its_own_wiring_and_event_lists()
    {
        Resources.RegisterTemplate("Prefabs/UI/Dialog", Dialog);
        SceneObject template = Resources.Load("Prefabs/UI/Dialog")!;
        // An error logged while registering or loading ends the test here with its text as the
        // message, instead of as a puzzling failure in a widget further down.
        Assert.True(Recorder.Errors.Length == 0, string.Join("\n", Recorder.Errors));
        SceneObject canvas = MakeCanvas();
        SceneObject first = EngineObject.Instantiate(template, canvas.node);
        SceneObject second = EngineObject.Instantiate(template, canvas.node);
        ((RectNode)second.node).anchoredPosition = new Vector2(0, 0);
        ((RectNode)first.node).anchoredPosition = new Vector2(0, 1000);   // off screen
        Step();

        Button ok = second.node.Find("OK")!.sceneObject.GetComponent<Button>()!;
        Assert.Equal(Selectable.Transition.SpriteSwap, ok.transition);
        Assert.Equal(new Color(1, 0, 0, 1), ok.colors.pressedColor);
        Button firstOk = first.node.Find("OK")!.sceneObject.GetComponent<Button>()!;
        // With a shared event object, both listeners added below would run on a single click and
        // the counts would be (1, 1).
        Assert.NotSame(firstOk.onClick, ok.onClick);
        int firstClicks = 0, secondClicks = 0;
        firstOk.onClick.AddListener(() => firstClicks++);
        ok.onClick.AddListener(() => secondClicks++);
        // The second copy sits at the origin, so its OK button covers (10, 10) to (90, 50) and
        // takes this click. The first copy's button is 1000 higher.
        Input.Click(new Vector2(40, 30));
        Step(3);
        Assert.Equal((0, 1), (firstClicks, secondClicks));

        ScrollRect list = second.node.Find("List")!.sceneObject.GetComponent<ScrollRect>()!;
        // The path in the JSON names the template's nodes; in a copy it has to lead to the copy's
        // own Content, or scrolling one dialog would move another.
        Assert.Same(second.node.Find("List/Content"), list.content);
        Assert.Same(second.node.Find("Bar")!.sceneObject.GetComponent<Scrollbar>(), list.verticalScrollbar);
        VerticalLayoutGroup group = list.content!.sceneObject.GetComponent<VerticalLayoutGroup>()!;
        // Padding is an object, so if the copies shared it, a change in one dialog would shift the
        // rows of the other.
        Assert.NotSame(first.node.Find("List/Content")!.sceneObject.GetComponent<VerticalLayoutGroup>()!.padding, group.padding);
        // The top padding of 4, three rows of 50 and two gaps of 2 make 158. The bottom padding is
        // not given in the JSON and adds nothing.
        Assert.Equal(4 + 50 * 3 + 2 * 2, list.content.rect.height, 3);
        // The handle's size is the visible share of the content: a 120 high view over 158, about
        // 0.76.
        Assert.Equal(120f / 158f, list.verticalScrollbar!.size, 3);

        Toggle check = second.node.Find("Check")!.sceneObject.GetComponent<Toggle>()!;
        Assert.Same(second.node.Find("Check/Mark")!.sceneObject.GetComponent<Image>(), check.graphic);
        Assert.True(check.isOn);
        Assert.Equal(0.5f, second.GetComponent<CanvasGroup>()!.alpha);

        InputField name = second.node.Find("Name")!.sceneObject.GetComponent<InputField>()!;
        // A point inside the second copy's Name field, which covers (10, 150) to (130, 180). The
        // click gives it the focus that typing needs.
        Input.Click(new Vector2(50, 160));
        Step(3);
        Input.Type("-12a34");
        Step();
        // The minus counts towards the limit of 3, so "-12" fills the field. The letter fails the
        // integer type, and 3 and 4 find no room.
        Assert.Equal("-12", name.text);
        Assert.Empty(Recorder.Errors);
    }
}
