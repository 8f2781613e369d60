using System.Collections;

namespace Orin.Engine;

/// <summary>A list of distinct items in insertion order whose removal is O(1): a removed item leaves a
/// hole that the next indexed read closes in one pass, so removing many items between reads costs one
/// compaction instead of a shift per item. Enumerate a snapshot (<see cref="ToArray"/>) when the loop
/// may change the list.</summary>
internal sealed class IndexedList<T> : IReadOnlyList<T> where T : class
{
    private readonly Dictionary<T, int> slots = new(ReferenceEqualityComparer.Instance);
    private T?[] items = [];
    private int end;

    public int Count => slots.Count;

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)slots.Count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {slots.Count} items");
            Compact();
            return items[index]!;
        }
    }

    /// <summary>Appends the item; false when it is already in the list.</summary>
    public bool Add(T item)
    {
        if (slots.ContainsKey(item))
            return false;
        if (end == items.Length)
        {
            if (slots.Count < end / 2)
                Compact();
            else
                Array.Resize(ref items, Math.Max(8, items.Length * 2));
        }
        slots[item] = end;
        items[end++] = item;
        return true;
    }

    public bool Remove(T item)
    {
        if (!slots.Remove(item, out int at))
            return false;
        items[at] = null;
        if (slots.Count == 0)
            end = 0;
        return true;
    }

    public bool Contains(T item) => slots.ContainsKey(item);

    public T? Find(Predicate<T> match)
    {
        for (int i = 0; i < end; i++)
        {
            if (items[i] is { } item && match(item))
                return item;
        }
        return null;
    }

    public int IndexOf(T item)
    {
        if (!slots.ContainsKey(item))
            return -1;
        Compact();
        return slots[item];
    }

    /// <summary>Moves the item to <paramref name="index"/> (clamped), keeping the others' order.</summary>
    public void Move(T item, int index)
    {
        int from = IndexOf(item);
        if (from < 0)
            return;
        int to = Math.Clamp(index, 0, slots.Count - 1);
        if (from == to)
            return;
        int step = to > from ? 1 : -1;
        for (int i = from; i != to; i += step)
        {
            T next = items[i + step]!;
            items[i] = next;
            slots[next] = i;
        }
        items[to] = item;
        slots[item] = to;
    }

    public void Clear()
    {
        Array.Clear(items, 0, end);
        slots.Clear();
        end = 0;
    }

    public T[] ToArray()
    {
        if (slots.Count == 0)
            return [];
        var copy = new T[slots.Count];
        int n = 0;
        for (int i = 0; i < end; i++)
        {
            if (items[i] is { } item)
                copy[n++] = item;
        }
        return copy;
    }

    public IEnumerator<T> GetEnumerator() => ((IEnumerable<T>)ToArray()).GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Compact()
    {
        if (end == slots.Count)
            return;
        int n = 0;
        for (int i = 0; i < end; i++)
        {
            if (items[i] is not { } item)
                continue;
            if (n != i)
            {
                items[n] = item;
                items[i] = null;
                slots[item] = n;
            }
            n++;
        }
        end = n;
    }
}
