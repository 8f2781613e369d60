using System.Collections;

namespace Orin.Engine;

/// <summary>An item's place in the one <see cref="IndexedList{T}"/> of its type that holds it (-1 when none).</summary>
internal interface IIndexedItem
{
    int indexedSlot { get; set; }
}

/// <summary>A list of distinct items in insertion order whose removal is O(1): a removed item leaves a
/// hole that the next indexed read closes in one pass, so removing many items between reads costs one
/// compaction instead of a shift per item. Each item keeps its own slot, so an item is in at most one
/// such list at a time. Enumerate a snapshot (<see cref="ToArray"/>) when the loop may change the list.</summary>
internal sealed class IndexedList<T> : IReadOnlyList<T> where T : class, IIndexedItem
{
    private T?[] items = [];
    private int count;
    private int end;

    public int Count => count;

    /// <summary>Changes whenever an item is added, removed or moved.</summary>
    public int version { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)count)
                throw new ArgumentOutOfRangeException(nameof(index), index, $"the list holds {count} items");
            Compact();
            return items[index]!;
        }
    }

    /// <summary>Appends the item; false when it is already in the list.</summary>
    public bool Add(T item)
    {
        if (Contains(item))
            return false;
        if (end == items.Length)
        {
            if (count < end / 2)
                Compact();
            else
                Array.Resize(ref items, Math.Max(8, items.Length * 2));
        }
        item.indexedSlot = end;
        items[end++] = item;
        count++;
        version++;
        return true;
    }

    public bool Remove(T item)
    {
        if (!Contains(item))
            return false;
        items[item.indexedSlot] = null;
        item.indexedSlot = -1;
        version++;
        if (--count == 0)
            end = 0;
        return true;
    }

    public bool Contains(T item)
    {
        int at = item.indexedSlot;
        return (uint)at < (uint)end && ReferenceEquals(items[at], item);
    }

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
        if (!Contains(item))
            return -1;
        Compact();
        return item.indexedSlot;
    }

    /// <summary>Moves the item to <paramref name="index"/> (clamped), keeping the others' order.</summary>
    public void Move(T item, int index)
    {
        int from = IndexOf(item);
        if (from < 0)
            return;
        int to = Math.Clamp(index, 0, count - 1);
        if (from == to)
            return;
        int step = to > from ? 1 : -1;
        for (int i = from; i != to; i += step)
        {
            T next = items[i + step]!;
            items[i] = next;
            next.indexedSlot = i;
        }
        items[to] = item;
        item.indexedSlot = to;
        version++;
    }

    public void Clear()
    {
        for (int i = 0; i < end; i++)
        {
            if (items[i] is { } item)
                item.indexedSlot = -1;
        }
        Array.Clear(items, 0, end);
        version++;
        count = 0;
        end = 0;
    }

    public T[] ToArray()
    {
        if (count == 0)
            return [];
        var copy = new T[count];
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
        if (end == count)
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
                item.indexedSlot = n;
            }
            n++;
        }
        end = n;
    }
}
