namespace Orin.Engine;

/// <summary>A list of listeners called in the order added. A listener added or removed while the
/// list is being invoked takes effect from the next invoke; one that throws is logged and the
/// others still run.</summary>
public class UIEvent
{
    private readonly List<Action> listeners = [];
    private Action[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action listener)
    {
        if (listeners.Remove(listener))
            snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke()
    {
        snapshot ??= [.. listeners];
        foreach (Action a in snapshot)
        {
            try
            {
                a();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A list of listeners that take one argument; the rules of <see cref="UIEvent"/>.</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> listeners = [];
    private Action<T>[]? snapshot;

    public int listenerCount => listeners.Count;

    public void AddListener(Action<T> listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        listeners.Add(listener);
        snapshot = null;
    }

    public void RemoveListener(Action<T> listener)
    {
        if (listeners.Remove(listener))
            snapshot = null;
    }

    public void RemoveAllListeners()
    {
        listeners.Clear();
        snapshot = null;
    }

    public void Invoke(T value)
    {
        snapshot ??= [.. listeners];
        foreach (Action<T> a in snapshot)
        {
            try
            {
                a(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

public sealed class ButtonClickedEvent : UIEvent;

public sealed class ToggleEvent : UIEvent<bool>;

public sealed class SliderEvent : UIEvent<float>;

public sealed class ScrollbarEvent : UIEvent<float>;

public sealed class ScrollRectEvent : UIEvent<Vector2>;

public sealed class InputFieldEvent : UIEvent<string>;
