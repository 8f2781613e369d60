using System.Collections;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Orin.Host;

/// <summary>
/// The object table: one entry per live object handle, keyed by the address of the handle's block.
/// Each entry sits in a slot of two parallel arrays, and a handle made by <see cref="Add"/> carries
/// its slot number in its block, so a host function finds the object of its argument without a
/// hash look-up (<see cref="TryGetByBlock"/>): with tens of thousands of handles the hash table's
/// buckets and entries were two cache misses a call. The key look-up (<see cref="TryGetValue"/>)
/// works for any key, block or not.
/// </summary>
public sealed unsafe class HandleTable : IEnumerable<KeyValuePair<long, object>>
{
    private readonly Dictionary<long, int> m_slots = new();
    private object?[] m_objects = new object?[64];
    private long[] m_keys = new long[64]; // 0: a free slot
    private int[] m_free = new int[64];
    private int m_freeCount;
    private int m_used; // slots handed out so far, free ones included

    /// <summary>How many bytes a handle's block holds: its slot number.</summary>
    public const int BlockSize = sizeof(int);

    // The runtime's user data header before a block (Lua 5.1.5, 64-bit); only a cache hint depends on it.
    private const int UserDataHeader = 40;

    public int Count => m_slots.Count;

    /// <summary>Enters a new handle's block and writes its slot into it. The block must be a full user
    /// data of at least <see cref="BlockSize"/> bytes that is not in the table.</summary>
    public void Add(void* block, object obj)
    {
        int slot = Enter((long)block, obj);
        *(int*)block = slot;
    }

    /// <summary>The object for <paramref name="key"/>; for a new key an entry that only the key
    /// look-up finds (its block, if it is one, is not written).</summary>
    public object this[long key]
    {
        set
        {
            if (m_slots.TryGetValue(key, out int slot))
                m_objects[slot] = value;
            else
                Enter(key, value);
        }
    }

    public bool TryGetValue(long key, out object? obj)
    {
        if (m_slots.TryGetValue(key, out int slot))
        {
            obj = m_objects[slot];
            return true;
        }
        obj = null;
        return false;
    }

    /// <summary>The object of the handle whose block is <paramref name="block"/> and whose block says
    /// <paramref name="slot"/> (read by the native runtime from a user data of at least
    /// <see cref="BlockSize"/> bytes). Any other user data fails: its slot is out of range or names
    /// another block. Scripts walk handles in the order they were made (a list of nodes moved in a
    /// loop), so the next slot's object and block are fetched into the cache for the next call.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetByBlock(void* block, int slot, out object? obj)
    {
        long[] keys = m_keys;
        if ((uint)slot >= (uint)keys.Length || keys[slot] != (long)block)
        {
            obj = null;
            return false;
        }
        object?[] objects = m_objects;
        obj = objects[slot];
        if (Sse.IsSupported && (uint)(slot + 1) < (uint)objects.Length)
        {
            object? next = objects[slot + 1];
            if (next is not null)
            {
                byte* at = (byte*)Unsafe.As<object, nint>(ref next);
                Sse.Prefetch0(at);
                Sse.Prefetch0(at + 64);
                Sse.Prefetch0(at + 128);
                Sse.Prefetch0(at + 192);
            }
            // the runtime reads the handle's header (its metatable) before it calls the host
            long nextKey = keys[slot + 1];
            if (nextKey != 0)
                Sse.Prefetch0((byte*)nextKey - UserDataHeader);
        }
        return true;
    }

    public bool Remove(long key)
    {
        if (!m_slots.Remove(key, out int slot))
            return false;
        m_objects[slot] = null;
        m_keys[slot] = 0;
        if (m_freeCount == m_free.Length)
            Array.Resize(ref m_free, m_free.Length * 2);
        m_free[m_freeCount++] = slot;
        return true;
    }

    public void Clear()
    {
        m_slots.Clear();
        Array.Clear(m_objects, 0, m_used);
        Array.Clear(m_keys, 0, m_used);
        m_freeCount = 0;
        m_used = 0;
    }

    // A key already entered keeps its slot: a block freed without its finalizer (a handle under a
    // metatable without __gc) may come back as a new handle.
    private int Enter(long key, object obj)
    {
        ref int slot = ref CollectionsMarshal.GetValueRefOrAddDefault(m_slots, key, out bool exists);
        if (exists)
        {
            m_objects[slot] = obj;
            return slot;
        }
        slot = NewSlot();
        m_keys[slot] = key;
        m_objects[slot] = obj;
        return slot;
    }

    private int NewSlot()
    {
        int slot;
        if (m_freeCount > 0)
        {
            slot = m_free[--m_freeCount];
        }
        else
        {
            if (m_used == m_keys.Length)
            {
                Array.Resize(ref m_keys, m_keys.Length * 2);
                Array.Resize(ref m_objects, m_objects.Length * 2);
            }
            slot = m_used++;
        }
        return slot;
    }

    public IEnumerator<KeyValuePair<long, object>> GetEnumerator()
    {
        foreach (var (key, slot) in m_slots)
            yield return new(key, m_objects[slot]!);
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
