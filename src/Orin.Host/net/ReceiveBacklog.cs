namespace Network;

/// <summary>Received messages of one connection that wait for the main thread. The network thread
/// counts each message as it cuts it and stops reading the socket while the backlog is full, so a
/// peer that sends faster than the scripts take is held back by TCP itself; the main thread
/// releases each message once it is delivered or dropped.</summary>
public sealed class ReceiveBacklog(long maxBytes, int maxMessages)
{
    private long m_bytes;
    private int m_messages;

    public long MaxBytes => maxBytes;

    public int MaxMessages => maxMessages;

    public long Bytes => Interlocked.Read(ref m_bytes);

    public int Messages => Volatile.Read(ref m_messages);

    public bool IsFull => Bytes >= maxBytes || Messages >= maxMessages;

    /// <summary>Network thread, for each message cut.</summary>
    public void Add(int payloadBytes)
    {
        Interlocked.Add(ref m_bytes, payloadBytes);
        Interlocked.Increment(ref m_messages);
    }

    /// <summary>Main thread, for each message delivered or dropped. True when this release made
    /// room in a full backlog: the network thread may read that socket again.</summary>
    public bool Release(int payloadBytes)
    {
        long bytes = Interlocked.Add(ref m_bytes, -payloadBytes);
        int messages = Interlocked.Decrement(ref m_messages);
        bool wasFull = bytes + payloadBytes >= maxBytes || messages + 1 >= maxMessages;
        return wasFull && bytes < maxBytes && messages < maxMessages;
    }
}
