namespace Orin.Engine;

/// <summary>A selectable that reports a click (press and release over it) to <see cref="onClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public ButtonClickedEvent onClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable())
            return;
        onClick.Invoke();
    }
}
