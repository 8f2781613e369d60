using System.Runtime.InteropServices;
using System.Text;

namespace Orin.Desktop.Tests;

/// <summary>Puts characters that are on no key of the display's keyboard map onto spare keys for
/// the life of this object, and takes them off again after.</summary>
/// <remarks>`xdotool type` reaches such a character by rebinding one scratch key for each
/// character in turn. A window resolves a key event against the keyboard map as it stands when
/// the window reads the event, not as it stood when the key was sent, so a window that reads its
/// events late (a loaded machine) sees the later character, or none once the key is unbound again:
/// "ab你好" arrives as "ab好好". With the characters bound beforehand the map does not change while
/// the keys are in flight. A real keyboard or input method never rebinds keys per character.</remarks>
internal sealed partial class TypedCharacters : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const ulong NoSymbol = 0;

    private readonly IntPtr display;
    private readonly List<int> bound = [];

    public TypedCharacters(string text)
    {
        display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("the display named by DISPLAY could not be opened");
        XDisplayKeycodes(display, out int min, out int max);
        IntPtr map = XGetKeyboardMapping(display, (byte)min, max - min + 1, out int perCode);
        try
        {
            var present = new HashSet<ulong>();
            var spare = new Stack<int>();
            for (int code = min; code <= max; code++)
            {
                bool empty = true;
                for (int i = 0; i < perCode; i++)
                {
                    ulong sym = (ulong)Marshal.ReadInt64(map, ((code - min) * perCode + i) * sizeof(ulong));
                    present.Add(sym);
                    empty &= sym == NoSymbol;
                }
                if (empty)
                    spare.Push(code);   // the highest first, away from the low spare key xdotool scratches
            }
            present.Remove(NoSymbol);
            foreach (Rune r in text.EnumerateRunes())
            {
                ulong sym = r.Value is >= 0x20 and <= 0x7E or >= 0xA0 and <= 0xFF ? (ulong)r.Value : 0x0100_0000ul | (uint)r.Value;
                if (!present.Add(sym))
                    continue;
                if (!spare.TryPop(out int code))
                    throw new InvalidOperationException($"no spare key on the display's keyboard map for {r}");
                Bind(code, sym);
                bound.Add(code);
            }
        }
        finally
        {
            XFree(map);
        }
        XSync(display, 0);
    }

    public void Dispose()
    {
        foreach (int code in bound)
            Bind(code, NoSymbol);
        XSync(display, 0);
        XCloseDisplay(display);
    }

    private void Bind(int code, ulong sym)
    {
        ulong[] syms = [sym];
        XChangeKeyboardMapping(display, code, 1, syms, 1);
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDisplayKeycodes(IntPtr display, out int min, out int max);

    [LibraryImport(X11)]
    private static partial IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int perCode);

    [LibraryImport(X11)]
    private static partial int XChangeKeyboardMapping(IntPtr display, int first, int perCode, [In] ulong[] syms, int count);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);
}
