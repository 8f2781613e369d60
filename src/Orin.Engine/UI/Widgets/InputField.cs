/*
 * Keeps a string and two UTF-16 indexes into it, anchor and focus: the gap between them is the
 * selection, and focus is the caret. Selecting or pressing the field leads to Activate, which
 * stores the text for Escape and opens the edit. While the edit is open, OnUpdateSelected turns
 * keys into changes of the string and indexes, then AfterEdit refreshes the label and raises the
 * change event, and ShowCaret places the overlays. IndexAt turns a pointer position into an index
 * by measuring with CaretX, which also places the caret. Deselecting, disabling or ending the edit
 * by key arrives at DeactivateInputField, which raises onEndEdit.
 */
using System.Text;

namespace Orin.Engine;

/// <summary>A one-line text entry. Selected (pressed, or by code) it takes the window's typed
/// characters, Chinese included, at the caret; Backspace and Delete remove, the arrows, Home and
/// End move the caret (with Shift they extend the selection), Ctrl+A selects all, Ctrl+C / Ctrl+X /
/// Ctrl+V copy, cut and paste through the clipboard. Enter submits and ends the edit, Escape ends it
/// with the text it had when the edit began, and losing the selection ends it. Characters that the
/// content type refuses, or past the character limit, are dropped. The text component shows the
/// text (as stars for passwords), the placeholder shows while the text is empty.</summary>
public class InputField : Selectable, IPointerClickHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler
{
    /// <summary>
    /// In this class the two number types, Alphanumeric and Pin restrict what is typed or pasted,
    /// and Password changes what is shown and copied. The remaining values accept the same
    /// characters as Standard.
    /// </summary>
    public enum ContentType
    {
        Standard = 0,
        Autocorrected = 1,
        IntegerNumber = 2,
        DecimalNumber = 3,
        Alphanumeric = 4,
        Name = 5,
        EmailAddress = 6,
        Password = 7,
        Pin = 8,
        Custom = 9,
    }

    public enum LineType
    {
        SingleLine = 0,
        MultiLineSubmit = 1,
        MultiLineNewline = 2,
    }

    private string textValue = "";
    /// <summary>
    /// The text when the edit opened, put back by Escape.
    /// </summary>
    private string textAtActivation = "";
    /// <summary>
    /// The fixed end of the selection. It may lie before or after focus, so code that needs a range
    /// takes the minimum and maximum of the two; equal values mean a bare caret.
    /// </summary>
    private int anchor;
    private int focus;
    private bool focused;
    private float caretBlinkStart;
    private SceneObject? caretObject;
    /// <summary>
    /// The key pressed last among those read through Pressed. Only this key repeats, so pressing a
    /// second one stops the first from repeating.
    /// </summary>
    private KeyCode repeatKey;
    private float repeatAt;
    private SceneObject? selectionObject;

    public Text? textComponent;
    public Graphic? placeholder;
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int characterLimit;

    public char asteriskChar = '*';
    public Color caretColor = new(0.2f, 0.2f, 0.2f, 1f);
    public Color selectionColor = new(0.66f, 0.8f, 1f, 0.75f);
    public int caretWidth = 2;
    public float caretBlinkRate = 0.85f;
    public bool readOnly;

    /// <summary>Seconds a held editing key waits before it repeats, and between repeats (at most one a frame).</summary>
    public float keyRepeatDelay = 0.5f;
    public float keyRepeatInterval = 0.05f;

    public InputFieldEvent onValueChanged { get; } = new();

    /// <summary>Called with the text when the edit ends (Enter, Escape, or losing the selection).</summary>
    public InputFieldEvent onEndEdit { get; } = new();

    /// <summary>Called with the text when Enter is pressed, before the edit ends.</summary>
    public InputFieldEvent onSubmit { get; } = new();

    public string text
    {
        get => textValue;
        set => SetText(value, notify: true);
    }

    public bool isFocused => focused;

    public int caretPosition
    {
        get => focus;
        // Collapses the selection, since both ends move to the clamped index. The two selection
        // properties below move one end each.
        set => anchor = focus = Math.Clamp(value, 0, textValue.Length);
    }

    public int selectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, textValue.Length);
    }

    public int selectionFocusPosition
    {
        get => focus;
        set => focus = Math.Clamp(value, 0, textValue.Length);
    }

    public string selectedText => textValue[Math.Min(anchor, focus)..Math.Max(anchor, focus)];

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    public void ActivateInputField()
    {
        if (!IsInteractable())
            return;
        // When another object is selected, selecting this one opens the edit through OnSelect.
        // When this field is already selected, or there is no event system, no selection change
        // would arrive, so the edit is opened directly.
        if (EventSystem.current is { } es && es.currentSelectedGameObject != sceneObject)
            es.SetSelectedGameObject(sceneObject);
        else
            Activate();
    }

    public void DeactivateInputField()
    {
        // A field that is not being edited returns here, so several routes may call this for the
        // same edit and onEndEdit is still raised once.
        if (!focused)
            return;
        // Cleared before the listeners run, so a listener that deselects or disables the field
        // does not end the edit a second time.
        focused = false;
        anchor = focus;
        ShowCaret();
        onEndEdit.Invoke(textValue);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        Activate();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
            return;
        // Read before the selection changes, because selecting the field can set focused through
        // OnSelect.
        bool wasFocused = focused;
        eventData.eventSystem?.SetSelectedGameObject(sceneObject, eventData);
        // Selecting may not have opened the edit: there may be no event system, or the field may
        // have been selected already.
        if (!focused)
            Activate();
        if (wasFocused || textComponent is not null)
        {
            // Comes after activation, which puts the caret at the end of the text; the press then
            // moves it to the nearest character boundary.
            anchor = focus = IndexAt(eventData.position);
            ShowCaret();
        }
    }

    /// <summary>
    /// A click needs no work of its own, as the press has already opened the edit and placed the
    /// caret.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData)
    {
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (focused && eventData.button == PointerEventData.InputButton.Left)
        {
            // Only focus follows the pointer. The anchor stays where the press put it, so the
            // selection grows from there in either direction.
            focus = IndexAt(eventData.position);
            ShowCaret();
        }
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused)
            return;
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool ctrl = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        // Collects whether any step below altered the text, so that several edits in one call
        // raise a single change event.
        bool changed = false;
        if (ctrl && Input.GetKeyDown(KeyCode.A))
        {
            anchor = 0;
            focus = textValue.Length;
        }
        if (ctrl && Input.GetKeyDown(KeyCode.C) && contentType != ContentType.Password)
            SystemClipboard.text = selectedText;
        if (ctrl && Input.GetKeyDown(KeyCode.X) && !readOnly)
        {
            // A cut password is removed from the field but not written to the clipboard.
            if (contentType != ContentType.Password)
                SystemClipboard.text = selectedText;
            changed |= DeleteSelection();
        }
        if (ctrl && Input.GetKeyDown(KeyCode.V) && !readOnly)
            changed |= Insert(SystemClipboard.text);
        if (Pressed(KeyCode.Backspace) && !readOnly)
        {
            // Without a selection, one is made over the character before the caret, so a single
            // path does the removing. In "abc" with the caret at 2, anchor becomes 1, "b" goes and
            // the caret ends at 1. At 0 nothing is selected and nothing is removed.
            if (anchor == focus && focus > 0)
                anchor = focus - StepBack(focus);
            changed |= DeleteSelection();
        }
        if (Pressed(KeyCode.Delete) && !readOnly)
        {
            if (anchor == focus && focus < textValue.Length)
                anchor = focus + StepForward(focus);
            changed |= DeleteSelection();
        }
        // Without Shift, an arrow key first collapses a selection to its edge on that side: with 2
        // to 5 selected, Left goes to 2 and Right to 5. A step past either end of the text is
        // clamped by MoveCaret.
        if (Pressed(KeyCode.LeftArrow))
            MoveCaret(anchor != focus && !shift ? Math.Min(anchor, focus) : focus - StepBack(focus), shift);
        if (Pressed(KeyCode.RightArrow))
            MoveCaret(anchor != focus && !shift ? Math.Max(anchor, focus) : focus + StepForward(focus), shift);
        if (Input.GetKeyDown(KeyCode.Home))
            MoveCaret(0, shift);
        if (Input.GetKeyDown(KeyCode.End))
            MoveCaret(textValue.Length, shift);
        // Ctrl is excluded so that shortcuts such as Ctrl+V do not also type their letter.
        if (!ctrl && Input.inputString.Length > 0 && !readOnly)
            changed |= Insert(Input.inputString);
        if (changed)
            AfterEdit(notify: true);
        // Runs after the change listeners, so the caret is measured against the text they may have
        // set.
        ShowCaret();

        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            // Submitting comes before ending the edit, so a listener that changes the text here
            // also changes what onEndEdit receives.
            onSubmit.Invoke(textValue);
            EndEditKeepingSelection();
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            // The old text is restored and announced first, so onValueChanged and then onEndEdit
            // both see it. Unchanged text raises no change event.
            if (textValue != textAtActivation)
            {
                textValue = textAtActivation;
                anchor = focus = textValue.Length;
                AfterEdit(notify: true);
            }
            EndEditKeepingSelection();
        }
        eventData?.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        // Ends the edit before the base class disables the object, so listeners still receive
        // onEndEdit.
        DeactivateInputField();
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        // A rate of zero leaves the caret alone, which also avoids the division below, and a
        // selection has no caret to blink.
        if (focused && caretObject is not null && caretBlinkRate > 0f && anchor == focus)
        {
            // The rate is in cycles per second: 0.85 gives a cycle of about 1.18 s, and the bar is
            // on for its first half.
            float cycle = 1f / caretBlinkRate;
            bool on = (Time.unscaledTime - caretBlinkStart) % cycle < cycle / 2f;
            caretObject.SetActive(on);
        }
    }

    /// <summary>Pressed this frame, or held past the repeat delay (the editing keys repeat while held).</summary>
    private bool Pressed(KeyCode key)
    {
        float now = Time.unscaledTime;
        if (Input.GetKeyDown(key))
        {
            repeatKey = key;
            repeatAt = now + keyRepeatDelay;
            return true;
        }
        if (key != repeatKey || !Input.GetKey(key) || now < repeatAt)
            return false;
        // After a slow frame the missed repeats are dropped instead of being queued. With a key
        // due at 10.5, a frame at 10.52 moves the next repeat to 10.55, while a frame at 11.0
        // moves it to 11.0.
        repeatAt = MathF.Max(repeatAt + keyRepeatInterval, now);
        return true;
    }

    private void Activate()
    {
        if (focused || !IsInteractable())
            return;
        focused = true;
        textAtActivation = textValue;
        anchor = focus = textValue.Length;
        ShowCaret();
    }

    /// <summary>
    /// Clears the event system's selection when this field holds it, and the edit then ends through
    /// OnDeselect. When the field is not the selected object no such call would come, so it ends
    /// the edit itself.
    /// </summary>
    private void EndEditKeepingSelection()
    {
        if (EventSystem.current is { } es && es.currentSelectedGameObject == sceneObject)
            es.SetSelectedGameObject(null);
        else
            DeactivateInputField();
    }

    private void MoveCaret(int to, bool extend)
    {
        focus = Math.Clamp(to, 0, textValue.Length);
        if (!extend)
            anchor = focus;
    }

    /// <summary>
    /// Length in UTF-16 units of the character before the index: 2 for a surrogate pair, otherwise
    /// 1, so that the caret does not stop inside a pair. It gives 1 even at index 0, so callers
    /// check the bounds or clamp the result.
    /// </summary>
    private int StepBack(int at) => at >= 2 && char.IsLowSurrogate(textValue[at - 1]) && char.IsHighSurrogate(textValue[at - 2]) ? 2 : 1;

    private int StepForward(int at) => at + 1 < textValue.Length && char.IsHighSurrogate(textValue[at]) && char.IsLowSurrogate(textValue[at + 1]) ? 2 : 1;

    private bool DeleteSelection()
    {
        // The return value tells callers whether the text changed; an empty selection changes
        // nothing.
        if (anchor == focus)
            return false;
        int from = Math.Min(anchor, focus), to = Math.Max(anchor, focus);
        textValue = textValue.Remove(from, to - from);
        anchor = focus = from;
        return true;
    }

    /// <summary>Puts what the content type and the limit allow at the caret, over the selection.</summary>
    private bool Insert(string typed)
    {
        bool changed = false;
        foreach (Rune r in typed.EnumerateRunes())
        {
            // Control characters are skipped, which keeps line breaks, tabs and the backspace
            // character out of typed and pasted text.
            if (r.Value < 32 || r.Value == 127)
                continue;
            // Counts the length as if the selection were already gone. With a limit of 5, four
            // characters of which two are selected and one new one, 4 - 2 + 1 = 3 fits. The first
            // character that does not fit ends the insertion.
            if (characterLimit > 0 && textValue.Length - Math.Abs(anchor - focus) + r.Utf16SequenceLength > characterLimit)
                break;
            // Removed before the check below, so Accepts judges the text that will remain: a "-"
            // typed over a fully selected "-5" is accepted because the old sign has gone. Later
            // passes find no selection.
            changed |= DeleteSelection();
            if (!Accepts(r, focus))
                continue;
            textValue = textValue.Insert(focus, r.ToString());
            focus += r.Utf16SequenceLength;
            anchor = focus;
            changed = true;
        }
        return changed;
    }

    /// <summary>
    /// Judges one character against the current text, with the index where it would go. A sign is
    /// accepted only at the start and only if none leads already, and a decimal point only if the
    /// text has none.
    /// </summary>
    private bool Accepts(Rune r, int at)
    {
        bool digit = r.Value is >= '0' and <= '9';
        return contentType switch
        {
            ContentType.IntegerNumber => digit || (r.Value == '-' && at == 0 && !textValue.StartsWith('-')),
            ContentType.Pin => digit,
            ContentType.DecimalNumber => digit || (r.Value == '-' && at == 0 && !textValue.StartsWith('-'))
                || (r.Value == '.' && !textValue.Contains('.', StringComparison.Ordinal)),
            ContentType.Alphanumeric => digit || r.Value is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z'),
            _ => true,
        };
    }

    /// <summary>
    /// Null becomes the empty string. Assigned text is checked for line breaks and length only; the
    /// content type is applied to typed and pasted characters, in Insert.
    /// </summary>
    private void SetText(string? value, bool notify)
    {
        string v = value ?? "";
        if (lineType == LineType.SingleLine)
            v = v.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        if (characterLimit > 0 && v.Length > characterLimit)
            v = v[..characterLimit];
        // Compared after the clean-up, so a value that reduces to the current text raises no
        // event. This also stops a listener that assigns the same text from looping.
        if (v == textValue)
            return;
        textValue = v;
        anchor = Math.Min(anchor, v.Length);
        focus = Math.Min(focus, v.Length);
        AfterEdit(notify);
    }

    private void AfterEdit(bool notify)
    {
        // The label is refreshed first, so listeners find it matching the text.
        UpdateLabel();
        if (notify)
            onValueChanged.Invoke(textValue);
    }

    /// <summary>
    /// One mask character per Unicode character, not per UTF-16 unit, so a surrogate pair shows as
    /// one star. CaretX has to convert indexes in the same way.
    /// </summary>
    private string shownText => contentType == ContentType.Password ? new string(asteriskChar, textValue.EnumerateRunes().Count()) : textValue;

    private void UpdateLabel()
    {
        if (textComponent is not null && !textComponent.isDestroyed)
        {
            // Rich text is turned off so that typed markup appears as the characters typed.
            textComponent.supportRichText = false;
            textComponent.text = shownText;
        }
        if (placeholder is not null && !placeholder.isDestroyed)
            placeholder.enabled = textValue.Length == 0;
    }

    /// <summary>The x of the caret before character <paramref name="index"/>, in the text component's space.</summary>
    private float CaretX(int index)
    {
        // Callers must have checked that the text component exists and has a RectNode.
        Text t = textComponent!;
        index = Math.Clamp(index, 0, textValue.Length);
        string shown = shownText;
        // Converts an index in the stored text to one in the shown text. In a password holding a
        // letter, a surrogate pair and a letter, index 3 follows two characters and so lands after
        // the second star.
        int shownIndex = contentType == ContentType.Password ? textValue[..index].EnumerateRunes().Count() : index;
        Rect r = t.rectNode.rect;
        float full = PrefixWidth(t, shown);
        // The remainder by 3 is the column, left, centre or right, and the quotient in ShowCaret
        // is the row from the top. Both depend on the alignment values being numbered row by row.
        float left = ((int)t.alignment % 3) switch
        {
            1 => r.center.x - full / 2f,
            2 => r.xMax - full,
            _ => r.xMin,
        };
        return left + PrefixWidth(t, shown[..Math.Min(shownIndex, shown.Length)]);
    }

    /// <summary>
    /// Measures by laying out the prefix with the component's own font settings. Overflow stops it
    /// from wrapping at the rectangle's edge, and an empty prefix skips the layout.
    /// </summary>
    private static float PrefixWidth(Text t, string prefix) =>
        prefix.Length == 0 ? 0f
        : TextLayout.Build(prefix, t.font ?? Font.defaultFont, t.fontSize, t.color, t.rectNode.rect, TextAnchor.LowerLeft,
            HorizontalWrapMode.Overflow, VerticalWrapMode.Overflow, false, t.lineSpacing).Size.x;

    private int IndexAt(Vector2 screen)
    {
        if (textComponent is null || textComponent.isDestroyed || textComponent.node is not RectNode)
            return textValue.Length;
        float x = ScreenToLocal(textComponent.node, screen).x;
        int best = 0;
        float bestDistance = float.MaxValue;
        // Tries each caret position including the end and keeps the nearest. With carets at 0, 10
        // and 20 and the pointer at 14, the distances are 14, 4 and 6, so index 1 wins; a tie
        // keeps the lower index.
        for (int i = 0; i <= textValue.Length; i++)
        {
            // An index between the halves of a surrogate pair is not a caret position.
            if (i > 0 && i < textValue.Length && char.IsLowSurrogate(textValue[i]))
                continue;
            float d = MathF.Abs(CaretX(i) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }
        return best;
    }

    /// <summary>Places the caret bar, or the selection box, over the text; hidden while not editing.</summary>
    private void ShowCaret()
    {
        caretBlinkStart = Time.unscaledTime;
        if (textComponent is null || textComponent.isDestroyed || textComponent.node is not RectNode tn)
            return;
        // A copy of an edited field brings the overlays along: take them over.
        caretObject ??= tn.Find("Caret")?.sceneObject ?? MakeOverlay(tn, "Caret", caretColor);
        // Both overlays are made once and reused; after that only their active state and rectangle
        // change.
        selectionObject ??= tn.Find("Selection")?.sceneObject ?? MakeOverlay(tn, "Selection", selectionColor);
        caretObject.SetActive(focused && anchor == focus);
        selectionObject.SetActive(focused && anchor != focus);
        Rect r = tn.rect;
        // The bar is 1.2 times the font size but no taller than the rectangle: size 20 gives 24,
        // or 18 in a rectangle 18 high.
        float lineHeight = MathF.Min(r.height, textComponent.fontSize * 1.2f);
        float y = ((int)textComponent.alignment / 3) switch
        {
            0 => r.yMax - lineHeight,
            1 => r.center.y - lineHeight / 2f,
            _ => r.yMin,
        };
        if (anchor == focus)
        {
            Place(caretObject, new Rect(CaretX(focus), y, caretWidth, lineHeight));
        }
        else
        {
            float a = CaretX(Math.Min(anchor, focus)), b = CaretX(Math.Max(anchor, focus));
            Place(selectionObject, new Rect(a, y, b - a, lineHeight));
        }
    }

    private static SceneObject MakeOverlay(RectNode parent, string name, Color color)
    {
        var o = new SceneObject(name, rect: true);
        o.node.SetParent(parent, false);
        Image img = o.AddComponent<Image>();
        img.color = color;
        // The overlays lie over the text, so they must not take pointer presses meant for the
        // field.
        img.raycastTarget = false;
        o.SetActive(false);
        return o;
    }

    private static void Place(SceneObject o, Rect local)
    {
        var rn = (RectNode)o.node;
        // Equal anchors make sizeDelta the actual size, and the zero pivot makes the position that
        // of the lower left corner.
        rn.anchorMin = rn.anchorMax = new Vector2(0.5f, 0.5f);
        rn.pivot = Vector2.zero;
        rn.sizeDelta = local.size;
        // The parent's anchor reference is its rectangle's centre: local coordinates are relative to it.
        Rect pr = ((RectNode)o.node.parent!).rect;
        // For a parent rectangle from (0, 0) to (200, 40) the centre is (100, 20), so a local
        // position of (30, 5) becomes (-70, -15).
        rn.anchoredPosition = local.position - pr.center;
    }
}
