namespace Orin.Engine;

/// <summary>Looks of a selectable's states by colour (multiplied into the target graphic's colour).</summary>
public struct ColorBlock
{
    public Color normalColor;
    public Color highlightedColor;
    public Color pressedColor;
    public Color selectedColor;
    public Color disabledColor;
    public float colorMultiplier;
    public float fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f, 1f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f, 1f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1f,
        fadeDuration = 0.1f,
    };
}

/// <summary>Looks of a selectable's states by sprite; none keeps the normal sprite.</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite;
    public Sprite? pressedSprite;
    public Sprite? selectedSprite;
    public Sprite? disabledSprite;
}

/// <summary>How keyboard navigation moves between selectables; off unless set.</summary>
public struct Navigation
{
    public enum Mode
    {
        None = 0,
        Horizontal = 1,
        Vertical = 2,
        Automatic = 3,
        Explicit = 4,
    }

    public Mode mode;
}

/// <summary>The base of the widgets a pointer can use: it follows the pointer (inside, pressed),
/// the selection and <see cref="interactable"/> (with the canvas groups above), and shows the
/// resulting state on its target graphic by colour tint or sprite swap.</summary>
public class Selectable : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition
    {
        None = 0,
        ColorTint = 1,
        SpriteSwap = 2,
        Animation = 3,
    }

    public enum SelectionState
    {
        Normal = 0,
        Highlighted = 1,
        Pressed = 2,
        Selected = 3,
        Disabled = 4,
    }

    private bool interactableValue = true;
    private Sprite? normalSprite;
    private bool normalSpriteTaken;
    private Graphic? fadeGraphic;
    private Color fadeFrom;
    private Color fadeTo;
    private float fadeElapsed;
    private float fadeLength;
    private bool fading;

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;
    public SpriteState spriteState;
    public Navigation navigation;
    public Graphic? targetGraphic;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            interactableValue = value;
            if (!value)
                isPointerDown = false;
            ApplyState();
        }
    }

    public bool isPointerInside { get; private set; }

    public bool isPointerDown { get; private set; }

    public bool hasSelection { get; private set; }

    public Image? image
    {
        get => targetGraphic as Image;
        set => targetGraphic = value;
    }

    public SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Usable now: interactable, enabled, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => interactableValue && isActiveAndEnabled && CanvasGroup.AllowsInteraction(sceneObject);

    public void Select()
    {
        if (EventSystem.current is { } es)
            es.SetSelectedGameObject(sceneObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
            return;
        if (navigation.mode != Navigation.Mode.None)
            eventData.eventSystem?.SetSelectedGameObject(sceneObject, eventData);
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left)
            return;
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        isPointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        isPointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ApplyState();
    }

    protected override void Awake()
    {
        targetGraphic ??= GetComponent<Graphic>();
    }

    // Enabled and disabled it shows its look at once: it does not run frames to fade while off.
    protected override void OnEnable() => ApplyState(instant: true);

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        hasSelection = false;
        ApplyState(instant: true);
    }

    protected override void Update()
    {
        // A canvas group above may have changed since the last event.
        ApplyState();
        AdvanceFade();
    }

    /// <summary>Shows the current state on the target graphic: a colour tint fades there over
    /// <see cref="ColorBlock.fadeDuration"/> seconds of unscaled time (a paused game's menus still
    /// answer), a sprite swap is at once.</summary>
    protected void ApplyState() => ApplyState(instant: false);

    private void ApplyState(bool instant)
    {
        if (targetGraphic is null || targetGraphic.isDestroyed)
            return;
        SelectionState state = ownerOrNull is null ? SelectionState.Normal : currentSelectionState;
        switch (transition)
        {
            case Transition.ColorTint:
                FadeTo(state switch
                {
                    SelectionState.Highlighted => colors.highlightedColor,
                    SelectionState.Pressed => colors.pressedColor,
                    SelectionState.Selected => colors.selectedColor,
                    SelectionState.Disabled => colors.disabledColor,
                    _ => colors.normalColor,
                } * colors.colorMultiplier, instant);
                break;
            case Transition.SpriteSwap when targetGraphic is Image img:
                if (!normalSpriteTaken)
                {
                    normalSprite = img.sprite;
                    normalSpriteTaken = true;
                }
                img.sprite = state switch
                {
                    SelectionState.Highlighted => spriteState.highlightedSprite,
                    SelectionState.Pressed => spriteState.pressedSprite,
                    SelectionState.Selected => spriteState.selectedSprite,
                    SelectionState.Disabled => spriteState.disabledSprite,
                    _ => null,
                } ?? normalSprite;
                break;
            default:
                fading = false;
                targetGraphic.stateTint = Color.white;
                break;
        }
    }

    private void FadeTo(Color target, bool instant)
    {
        Graphic g = targetGraphic!;
        bool sameFade = fading && fadeGraphic == g && Same(fadeTo, target);
        if (sameFade)
            return;
        if (instant || !(colors.fadeDuration > 0f) || Same(g.stateTint, target))
        {
            fading = false;
            g.stateTint = target;
            return;
        }
        // from the look shown now, so a fade cut short turns back smoothly
        fadeGraphic = g;
        fadeFrom = g.stateTint;
        fadeTo = target;
        fadeElapsed = 0f;
        fadeLength = colors.fadeDuration;
        fading = true;
    }

    private void AdvanceFade()
    {
        if (!fading)
            return;
        if (fadeGraphic is null || fadeGraphic.isDestroyed || fadeGraphic != targetGraphic)
        {
            fading = false;
            return;
        }
        fadeElapsed += Time.unscaledDeltaTime;
        float t = Mathf.Clamp01(fadeElapsed / fadeLength);
        fadeGraphic.stateTint = Color.Lerp(fadeFrom, fadeTo, t);
        if (t >= 1f)
            fading = false;
    }

    private static bool Same(Color a, Color b) => a.r.Equals(b.r) && a.g.Equals(b.g) && a.b.Equals(b.b) && a.a.Equals(b.a);
}
