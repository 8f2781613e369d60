using System.Net.Sockets;
using System.Runtime.InteropServices;

namespace Network;

/// <summary>The network thread's one wait: on the sockets it has something to do with (readable
/// when it may read, writable only when it has bytes to send or a connect is pending) and on a
/// wake-up the main thread raises when it queues a request or makes room in a receive backlog.
/// Errors and hang-ups are always reported.</summary>
internal sealed partial class SocketWait : IDisposable
{
    public const short In = 0x1;
    public const short Out = 0x4;
    public const short Err = 0x8;
    public const short Hup = 0x10;
    public const short Nval = 0x20;

    private const int EINTR = 4;
    private const int EFD_NONBLOCK = 0x800;
    private const int EFD_CLOEXEC = 0x80000;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial int poll(PollFd* fds, nuint nfds, int timeout);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int eventfd(uint initval, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint read(int fd, void* buf, nuint count);

    [LibraryImport("libc", SetLastError = true)]
    private static unsafe partial nint write(int fd, void* buf, nuint count);

    [LibraryImport("libc")]
    private static partial int close(int fd);

    private readonly Lock m_fdLock = new();
    private int m_wakeFd;
    private int m_wakePending;
    // Slot 0 is the wake-up.
    private PollFd[] m_fds = new PollFd[8];
    private int m_count = 1;

    public SocketWait()
    {
        m_wakeFd = eventfd(0, EFD_NONBLOCK | EFD_CLOEXEC);
        if (m_wakeFd < 0)
        {
            throw new SocketException(Marshal.GetLastPInvokeError());
        }
        m_fds[0] = new PollFd { Fd = m_wakeFd, Events = In };
    }

    /// <summary>Ends the current or the next wait. Any thread; several calls before the wait ends cost one.</summary>
    public unsafe void Wake()
    {
        if (Interlocked.Exchange(ref m_wakePending, 1) != 0)
        {
            return;
        }
        lock (m_fdLock)
        {
            if (m_wakeFd >= 0)
            {
                ulong one = 1;
                _ = write(m_wakeFd, &one, sizeof(ulong));
            }
        }
    }

    /// <summary>Network thread, before it takes the queued requests: a wake-up raised from here on ends the next wait.</summary>
    public void ClearWake() => Volatile.Write(ref m_wakePending, 0);

    public void Clear() => m_count = 1;

    /// <summary>Adds a socket with the events wanted (possibly none: errors are still reported); returns its slot.</summary>
    public int Add(Socket socket, short events)
    {
        if (m_count == m_fds.Length)
        {
            Array.Resize(ref m_fds, m_count * 2);
        }
        m_fds[m_count] = new PollFd { Fd = (int)socket.Handle, Events = events };
        return m_count++;
    }

    public short Ready(int slot) => m_fds[slot].Revents;

    /// <summary>Waits up to <paramref name="timeoutMs"/> (−1: until something happens). False when
    /// the wait itself failed; the reason is in <paramref name="error"/>.</summary>
    public unsafe bool Wait(int timeoutMs, out string? error)
    {
        error = null;
        m_fds[0].Revents = 0;
        int result;
        fixed (PollFd* p = m_fds)
        {
            result = poll(p, (nuint)m_count, timeoutMs);
        }
        if (result < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            for (int i = 0; i < m_count; i++)
            {
                m_fds[i].Revents = 0;
            }
            if (errno != EINTR)
            {
                error = Marshal.GetPInvokeErrorMessage(errno);
                return false;
            }
            return true;
        }
        if ((m_fds[0].Revents & In) != 0)
        {
            ulong drained;
            _ = read(m_wakeFd, &drained, sizeof(ulong));
        }
        return true;
    }

    public void Dispose()
    {
        lock (m_fdLock)
        {
            if (m_wakeFd >= 0)
            {
                _ = close(m_wakeFd);
                m_wakeFd = -1;
            }
        }
    }
}
