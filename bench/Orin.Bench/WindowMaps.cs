using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orin.Bench;

/// <summary>When top-level windows are mapped on the bench's display: the moment a booting program's
/// window is up, on either side alike. One program boots at a time, so the first map after its start
/// is its window.</summary>
internal sealed partial class WindowMaps : IDisposable
{
    private const long SubstructureNotifyMask = 1L << 19;
    private const int MapNotify = 19;

    private readonly IntPtr m_display;
    private readonly Thread m_thread;
    private readonly List<long> m_maps = [];
    private volatile bool m_stop;

    private WindowMaps(IntPtr display)
    {
        m_display = display;
        XSelectInput(display, XDefaultRootWindow(display), SubstructureNotifyMask);
        XFlush(display);
        m_thread = new Thread(Watch) { IsBackground = true, Name = "window maps" };
        m_thread.Start();
    }

    /// <summary>A watcher on the display named by DISPLAY; none when it cannot be opened.</summary>
    public static WindowMaps? Open()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            return display == IntPtr.Zero ? null : new WindowMaps(display);
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Milliseconds from <paramref name="start"/> (a <see cref="Stopwatch"/> timestamp) to the
    /// first window mapped after it; none yet.</summary>
    public double? FirstAfter(long start)
    {
        lock (m_maps)
        {
            foreach (long t in m_maps)
            {
                if (t >= start)
                    return Stopwatch.GetElapsedTime(start, t).TotalMilliseconds;
            }
        }
        return null;
    }

    private void Watch()
    {
        // Polled, not blocked in the library's wait, so Dispose can end the thread; 0.2 ms steps keep
        // the error small against boots of 100 ms and more.
        IntPtr ev = Marshal.AllocHGlobal(192);
        try
        {
            while (!m_stop)
            {
                while (XPending(m_display) > 0)
                {
                    XNextEvent(m_display, ev);
                    if (Marshal.ReadInt32(ev) == MapNotify)
                    {
                        lock (m_maps)
                            m_maps.Add(Stopwatch.GetTimestamp());
                    }
                }
                Thread.Sleep(TimeSpan.FromTicks(2000));
            }
        }
        finally
        {
            Marshal.FreeHGlobal(ev);
        }
    }

    public void Dispose()
    {
        m_stop = true;
        m_thread.Join();
        XCloseDisplay(m_display);
    }

    [LibraryImport("libX11.so.6")] private static partial IntPtr XOpenDisplay(IntPtr name);
    [LibraryImport("libX11.so.6")] private static partial IntPtr XDefaultRootWindow(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XSelectInput(IntPtr display, IntPtr window, long mask);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XPending(IntPtr display);
    [LibraryImport("libX11.so.6")] private static partial int XNextEvent(IntPtr display, IntPtr ev);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(IntPtr display);
}
