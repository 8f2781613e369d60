using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Orin.Engine.Desktop;

/// <summary>Hears the window's mouse buttons and typed characters one event at a time, ahead of
/// the window library's own handlers (which are still called, so its state stays right).</summary>
/// <remarks>The library keeps only the buttons' state as of its last poll, so a press and release
/// that both come between two polls cancel out, and it keeps 16 typed characters a poll. Its
/// windowing layer's setters are not exported; <see cref="LibrarySymbols"/> finds them. The
/// handlers being replaced must be the library's own, or nothing is changed.</remarks>
internal static unsafe class WindowCallbacks
{
    private const string SetMouseButton = "glfwSetMouseButtonCallback";
    private const string SetChar = "glfwSetCharCallback";
    private const string CurrentContext = "glfwGetCurrentContext";
    private const string MakeCurrent = "glfwMakeContextCurrent";
    private const string OwnMouseButton = "MouseButtonCallback";
    private const string OwnChar = "CharCallback";

    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> previousMouse;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> previousChar;
    private static nint window;
    private static nint setMouse;
    private static nint setChar;
    private static Dictionary<string, nint>? functions;
    private static string? resolveFailure;

    /// <summary>Where the events go while the handlers are installed; null otherwise.</summary>
    public static InputEdges? Edges { get; private set; }

    /// <summary>Installs the handlers on the window just opened; null (with the reason logged once)
    /// when they cannot be installed.</summary>
    public static InputEdges? Install()
    {
        Uninstall();
        ResolveLibrary();
        if (functions is not { } fn)
            return Fail(resolveFailure ?? "");
        nint w = ((delegate* unmanaged[Cdecl]<nint>)fn[CurrentContext])();
        if (w == 0)
            return Fail("the window has no current context");
        var mouseSetter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)fn[SetMouseButton];
        var charSetter = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, delegate* unmanaged[Cdecl]<nint, uint, void>>)fn[SetChar];
        var edges = new InputEdges();
        Edges = edges;
        delegate* unmanaged[Cdecl]<nint, int, int, int, void> oldMouse = mouseSetter(w, &OnMouseButton);
        if ((nint)oldMouse != fn[OwnMouseButton])
        {
            mouseSetter(w, oldMouse);
            Edges = null;
            return Fail("the mouse-button handler in place is not the library's own");
        }
        delegate* unmanaged[Cdecl]<nint, uint, void> oldChar = charSetter(w, &OnChar);
        if ((nint)oldChar != fn[OwnChar])
        {
            charSetter(w, oldChar);
            mouseSetter(w, oldMouse);
            Edges = null;
            return Fail("the character handler in place is not the library's own");
        }
        previousMouse = oldMouse;
        previousChar = oldChar;
        window = w;
        setMouse = fn[SetMouseButton];
        setChar = fn[SetChar];
        return edges;
    }

    /// <summary>Reads the library's file for the functions (once: the library stays loaded at one place
    /// for the life of the process). Needs no window, so it may run while the window is being made.</summary>
    public static void ResolveLibrary()
    {
        if (functions is null && resolveFailure is null)
            functions = LibrarySymbols.Resolve([SetMouseButton, SetChar, CurrentContext, MakeCurrent, OwnMouseButton, OwnChar], out resolveFailure);
    }

    /// <summary>Whether the drawing context can leave the thread that made it (the functions have been read).</summary>
    public static bool CanMoveContext => functions is not null;

    /// <summary>Lets go of this thread's drawing context (the library's own bookkeeping too) and gives the window
    /// it belongs to, for <see cref="TakeContext"/> on another thread.</summary>
    public static nint ReleaseContext()
    {
        Dictionary<string, nint> fn = functions ?? throw new InvalidOperationException("the window library's functions have not been read");
        nint w = ((delegate* unmanaged[Cdecl]<nint>)fn[CurrentContext])();
        ((delegate* unmanaged[Cdecl]<nint, void>)fn[MakeCurrent])(0);
        return w;
    }

    /// <summary>Makes the window's drawing context current on this thread.</summary>
    public static void TakeContext(nint w)
    {
        Dictionary<string, nint> fn = functions ?? throw new InvalidOperationException("the window library's functions have not been read");
        ((delegate* unmanaged[Cdecl]<nint, void>)fn[MakeCurrent])(w);
    }

    /// <summary>Puts the library's own handlers back (before the window closes).</summary>
    public static void Uninstall()
    {
        if (window != 0)
        {
            ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, nint>)setMouse)(window, previousMouse);
            ((delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, uint, void>, nint>)setChar)(window, previousChar);
        }
        window = 0;
        previousMouse = null;
        previousChar = null;
        Edges = null;
    }

    private static bool failureLogged;

    private static InputEdges? Fail(string reason)
    {
        if (!failureLogged)
        {
            failureLogged = true;
            Log.Warning($"window: a press and release between two frames may merge into none, and at most 16 typed characters reach a frame ({reason})");
        }
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint w, int button, int action, int mods)
    {
        try
        {
            if (previousMouse != null)
                previousMouse(w, button, action, mods);
            Edges?.AddMouse(button, action != 0);
        }
        catch (Exception)
        {
            // Nothing may unwind into the library.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint w, uint codepoint)
    {
        try
        {
            if (previousChar != null)
                previousChar(w, codepoint);
            Edges?.AddCharacter((int)Math.Min(codepoint, int.MaxValue));
        }
        catch (Exception)
        {
            // Nothing may unwind into the library.
        }
    }
}
