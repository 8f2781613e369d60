/*
 * Get finds or adds the listener on an object and stores the callback that OnPointerClick invokes;
 * with a null callback clicks do nothing.
 */
using Orin.Engine;

namespace Orin.Host;

/// <summary>Hands each click on its object to a host callback.</summary>
public sealed class PointerClickListener : ScriptComponent, IPointerClickHandler
{
    public Action<PointerEventData>? mDelegate;

    public static PointerClickListener Get(SceneObject go, Action<PointerEventData>? callback)
    {
        ArgumentNullException.ThrowIfNull(go);
        PointerClickListener listener = go.GetComponent<PointerClickListener>() ?? go.AddComponent<PointerClickListener>();
        // Replaces any earlier callback, so an object has one receiver.
        listener.mDelegate = callback;
        return listener;
    }

    public void OnPointerClick(PointerEventData eventData) => mDelegate?.Invoke(eventData);
}
