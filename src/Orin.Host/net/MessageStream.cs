/*
 * Builds and reads binary messages in one array that grows on demand. Pushes append at the end of
 * the valid bytes, while pulls check that enough valid bytes remain, copy them out and advance the
 * read position. Insert, erase and replace edit the content and its count but leave the read
 * position alone, so a caller that reuses a stream for reading calls reset_pos itself. New storage
 * comes only from reserve, which takes its size from roundup.
 */
namespace Network.Message;

/// <summary>Growable byte buffer with a count of valid bytes and a separate read position.
/// 16-bit values are little-endian. Not thread-safe: a stream belongs to one connection.</summary>
public sealed class MessageStream
{
    private bool m_bBigEndian;
    public static readonly int DEFAULT_SIZE = 128;
    private byte[] m_buffer = [];
    /// <summary>
    /// Count of valid bytes, from index 0. Storage beyond it may hold leftovers of earlier content.
    /// </summary>
    private int m_size;
    /// <summary>
    /// Moved only by the pulls and reset_pos.
    /// </summary>
    private int m_pos;

    /// <summary>Largest capacity the doubling from 16 can reach in a signed 32-bit count.</summary>
    public const int MaxCapacity = 1 << 30;

    public MessageStream()
        : this(DEFAULT_SIZE)
    {
    }

    public MessageStream(int size)
    {
        init();
        reserve(size);
    }

    public MessageStream(MessageStream rhs)
    {
        init();
        replace(rhs);
    }

    public MessageStream(byte[] rhs)
    {
        init();
        replace(rhs);
    }

    public int size() => m_size;

    public int capacity() => m_buffer.Length;

    /// <summary>Read position of the pull operations.</summary>
    public int Position => m_pos;

    /// <summary>
    /// Keeps the storage for reuse and leaves the read position where it was.
    /// </summary>
    public MessageStream clear()
    {
        m_size = 0;
        return this;
    }

    public void init()
    {
        m_bBigEndian = false;
    }

    public static byte[] roundup(int size)
    {
        // Without this limit the doubling would overflow past 1 << 30, reach zero and loop
        // forever.
        if (size > MaxCapacity)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size,
                $"a stream holds at most {MaxCapacity} bytes");
        }
        // Doubles until the size fits: 100 goes 16, 32, 64, 128, and anything up to 16 gives 16.
        int capacity = 16;
        while (capacity < size)
        {
            capacity <<= 1;
        }
        return new byte[capacity];
    }

    public void reserve(int size)
    {
        // Storage never shrinks. The length test makes the first call allocate even for size 0, so
        // a constructed stream has at least 16 bytes.
        if (m_buffer.Length > 0 && m_buffer.Length >= size)
        {
            return;
        }
        byte[] storage = roundup(size);
        // Only the valid bytes are carried over. An array obtained earlier from buffer() is no
        // longer the stream's storage after this.
        Buffer.BlockCopy(m_buffer, 0, storage, 0, m_size);
        m_buffer = storage;
    }

    public void reset_pos()
    {
        m_pos = 0;
    }

    public MessageStream replace(MessageStream data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return replace(data.m_buffer, 0, data.m_size);
    }

    public MessageStream replace(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return replace(data, 0, data.Length);
    }

    public MessageStream replace(MessageStream data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        return replace(data.m_buffer, pos, size);
    }

    public MessageStream replace(byte[] data, int pos, int size)
    {
        CheckSource(data, pos, size);
        // True when a stream is replaced with itself. No reserve is needed, as the range was just
        // checked to fit this array.
        if (ReferenceEquals(data, m_buffer))
        {
            // Replacing with a range of our own storage: a plain overlapping move.
            Buffer.BlockCopy(m_buffer, pos, m_buffer, 0, size);
        }
        else
        {
            reserve(size);
            Buffer.BlockCopy(data, pos, m_buffer, 0, size);
        }
        m_size = size;
        return this;
    }

    public MessageStream erase(int from, int to)
    {
        if (from < 0 || to < from || to > m_size)
        {
            throw new ArgumentOutOfRangeException(nameof(from),
                $"erase [{from}, {to}) does not lie within the {m_size} valid bytes");
        }
        // Closes the gap by moving the tail down: with 10 valid bytes, erasing [2, 5) moves 5
        // bytes to index 2 and leaves 7. Equal bounds erase nothing.
        Buffer.BlockCopy(m_buffer, to, m_buffer, from, m_size - to);
        m_size -= to - from;
        return this;
    }

    public MessageStream insert(int from, byte[] data, int pos, int size)
    {
        CheckSource(data, pos, size);
        if (from < 0 || from > m_size)
        {
            throw new ArgumentOutOfRangeException(nameof(from), from,
                $"insert position must lie within 0..{m_size}");
        }
        // Added as long because the int sum could wrap to a negative number and pass the test.
        if ((long)m_size + size > MaxCapacity)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size,
                $"a stream holds at most {MaxCapacity} bytes");
        }
        if (ReferenceEquals(data, m_buffer))
        {
            // The source moves or is reallocated below: take a copy first.
            data = data.AsSpan(pos, size).ToArray();
            // The copy starts at the requested range, so the old offset no longer applies.
            pos = 0;
        }
        reserve(m_size + size);
        // The tail must move before the new bytes are written, or they would overwrite it. With 5
        // valid bytes, inserting 2 at index 1 moves bytes 1..4 to 3..6 and then fills 1..2.
        Buffer.BlockCopy(m_buffer, from, m_buffer, from + size, m_size - from);
        Buffer.BlockCopy(data, pos, m_buffer, from, size);
        m_size += size;
        return this;
    }

    public MessageStream insert(int from, MessageStream data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        return insert(from, data.m_buffer, pos, size);
    }

    public MessageStream insert(int from, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return insert(from, data, 0, data.Length);
    }

    public MessageStream insert(int from, MessageStream data)
    {
        ArgumentNullException.ThrowIfNull(data);
        return insert(from, data.m_buffer, 0, data.m_size);
    }

    public byte[] getBytes() => m_buffer.AsSpan(0, m_size).ToArray();

    /// <summary>The storage itself, capacity long; not a copy.</summary>
    public byte[] buffer() => m_buffer;

    /// <summary>
    /// Indexes the storage without using the read position. The bound is the capacity, not the
    /// count of valid bytes.
    /// </summary>
    public byte getByte(int pos)
    {
        CheckStorageIndex(pos);
        return m_buffer[pos];
    }

    /// <summary>
    /// Overwrites in place and never changes the count of valid bytes, even for an index beyond it.
    /// </summary>
    public void setByte(int pos, byte b)
    {
        CheckStorageIndex(pos);
        m_buffer[pos] = b;
    }

    public MessageStream push_back(byte data)
    {
        // Growth comes before the write and the count, so a refused growth leaves the stream as it
        // was.
        reserve(m_size + 1);
        m_buffer[m_size] = data;
        m_size++;
        return this;
    }

    public MessageStream push_byte(byte v) => push_back(v);

    public byte pull_byte()
    {
        if (m_size < m_pos + 1)
        {
            throw new MessageStreamException();
        }
        return m_buffer[m_pos++];
    }

    /// <summary>
    /// In little-endian order 0x1234 is stored as 0x34, then 0x12.
    /// </summary>
    public MessageStream push_ushort(ushort v)
    {
        if (m_bBigEndian)
        {
            push_back((byte)((v >> 8) & 0xFF));
            push_back((byte)(v & 0xFF));
        }
        else
        {
            push_back((byte)(v & 0xFF));
            push_back((byte)((v >> 8) & 0xFF));
        }
        return this;
    }

    public ushort pull_ushort()
    {
        if (m_size < m_pos + 2)
        {
            // Checked up front so a half-read value leaves the position untouched.
            throw new MessageStreamException();
        }
        int first = pull_byte();
        int second = pull_byte();
        return m_bBigEndian ? (ushort)((first << 8) | second) : (ushort)(first | (second << 8));
    }

    /// <summary>
    /// Inserting at the end is an append; the bytes go in raw, with no length prefix.
    /// </summary>
    public MessageStream push_bytes(byte[] v) => insert(m_size, v);

    public byte[] pull_bytes(int len)
    {
        if (len < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(len), len, "length must not be negative");
        }
        if (m_size < m_pos + len)
        {
            throw new MessageStreamException();
        }
        // The result is a copy, so later edits of the stream do not change it. Length 0 gives an
        // empty array.
        byte[] result = m_buffer.AsSpan(m_pos, len).ToArray();
        m_pos += len;
        return result;
    }

    private static void CheckSource(byte[] data, int pos, int size)
    {
        ArgumentNullException.ThrowIfNull(data);
        // Subtracting keeps the test free of overflow, which pos + size could cause. For 10 bytes
        // and size 4, pos 6 passes and 7 is refused.
        if (pos < 0 || size < 0 || pos > data.Length - size)
        {
            throw new ArgumentOutOfRangeException(nameof(pos),
                $"range [{pos}, {pos}+{size}) lies outside the source of {data.Length} bytes");
        }
    }

    private void CheckStorageIndex(int pos)
    {
        // As unsigned, a negative index becomes a huge number, so one comparison covers both ends
        // of the range.
        if ((uint)pos >= (uint)m_buffer.Length)
        {
            throw new ArgumentOutOfRangeException(nameof(pos), pos,
                $"index must lie below the capacity {m_buffer.Length}");
        }
    }
}
