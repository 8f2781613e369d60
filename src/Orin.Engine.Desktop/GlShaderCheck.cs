/*
 * Test-builds a vertex and fragment pair so that GpuShaders.Load can report why a shader fails
 * before it asks the window library for the real program. The first check looks up the driver's
 * functions and keeps them in static pointers that later checks reuse. Each check compiles both
 * stages, links them only if both compiled, reads any log and deletes the GL objects it made, so
 * nothing built here is ever drawn with. The calls act on the GL context current on the calling
 * thread, which must therefore exist first. Load goes on to the real compile both on null and on
 * an empty message.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Orin.Engine.Desktop;

/// <summary>Compiles and links a program once with the driver's own entry points to get its message: the window
/// library only writes compile errors to its trace log. Unavailable (no GLX) means the message is unknown.</summary>
internal static unsafe partial class GlShaderCheck
{
    private const uint FragmentShader = 0x8B30, VertexShader = 0x8B31, CompileStatus = 0x8B81, LinkStatus = 0x8B82, InfoLogLength = 0x8B84;

    /// <summary>
    /// Records that the lookup was tried, not that it worked; a null createShader is what marks
    /// failure.
    /// </summary>
    private static bool resolved;
    private static delegate* unmanaged<uint, uint> createShader;
    private static delegate* unmanaged<uint, int, byte**, int*, void> shaderSource;
    private static delegate* unmanaged<uint, void> compileShader;
    private static delegate* unmanaged<uint, uint, int*, void> getShaderiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> getShaderInfoLog;
    private static delegate* unmanaged<uint, void> deleteShader;
    private static delegate* unmanaged<uint> createProgram;
    private static delegate* unmanaged<uint, uint, void> attachShader;
    private static delegate* unmanaged<uint, void> linkProgram;
    private static delegate* unmanaged<uint, uint, int*, void> getProgramiv;
    private static delegate* unmanaged<uint, int, int*, byte*, void> getProgramInfoLog;
    private static delegate* unmanaged<uint, void> deleteProgram;

    [LibraryImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    private static partial IntPtr GetProcAddress(byte* name);

    /// <summary>Null when the program compiles and links, else the driver's message; "" when it cannot be asked.</summary>
    public static string? Check(string vertex, string fragment)
    {
        if (!Resolve())
            return "";
        uint vs = Compile(VertexShader, vertex, out string? vError);
        uint fs = Compile(FragmentShader, fragment, out string? fError);
        try
        {
            // Linking is skipped once a stage has failed, as it could only add a less useful
            // message. With both stages failing the result is "vertex: A", a line break, then
            // "fragment: B"; with one, just its own part.
            if (vError is not null || fError is not null)
                return (vError is null ? "" : "vertex: " + vError) + (vError is not null && fError is not null ? "\n" : "") + (fError is null ? "" : "fragment: " + fError);
            uint p = createProgram();
            attachShader(p, vs);
            attachShader(p, fs);
            // the window library binds these names to its fixed attribute slots
            linkProgram(p);
            int ok;
            getProgramiv(p, LinkStatus, &ok);
            // The log has to be read before deleteProgram, which discards it along with the
            // program.
            string? message = ok != 0 ? null : "link: " + InfoLog(p, getProgramiv, getProgramInfoLog);
            deleteProgram(p);
            return message;
        }
        finally
        {
            // Runs on every way out, including the early return for compile errors. Compile hands
            // back an id even for a failed stage, so both need deleting.
            deleteShader(vs);
            deleteShader(fs);
        }
    }

    private static uint Compile(uint kind, string source, out string? error)
    {
        uint s = createShader(kind);
        byte[] bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* ptr = p;
            // The byte count goes along with the pointer, so the source needs no terminating zero.
            // It counts UTF-8 bytes, which can exceed the string's characters.
            int length = bytes.Length;
            shaderSource(s, 1, &ptr, &length);
        }
        compileShader(s);
        int ok;
        getShaderiv(s, CompileStatus, &ok);
        error = ok != 0 ? null : InfoLog(s, getShaderiv, getShaderInfoLog);
        return s;
    }

    /// <summary>
    /// Shaders and programs have separate but identically shaped query functions; the caller passes
    /// the pair that fits the id.
    /// </summary>
    private static string InfoLog(uint id, delegate* unmanaged<uint, uint, int*, void> getiv, delegate* unmanaged<uint, int, int*, byte*, void> getLog)
    {
        int length;
        getiv(id, InfoLogLength, &length);
        // The reported length includes the terminating zero, so 1 means an empty log just as 0
        // does.
        if (length <= 1)
            return "(the driver gave no message)";
        byte[] buffer = new byte[length];
        int written;
        fixed (byte* b = buffer)
            getLog(id, length, &written, b);
        // The driver's written count leaves out the terminator: a length of 120 normally gives 119
        // bytes of text. Clamping keeps the decode inside the buffer whatever count comes back.
        return Encoding.UTF8.GetString(buffer, 0, Math.Max(0, Math.Min(written, length))).TrimEnd('\0', '\n');
    }

    private static bool Resolve()
    {
        if (resolved)
            return createShader != null;
        // Set before the lookup so that a failure is remembered too and later checks return at
        // once.
        resolved = true;
        try
        {
            createShader = (delegate* unmanaged<uint, uint>)Proc("glCreateShader");
            shaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Proc("glShaderSource");
            compileShader = (delegate* unmanaged<uint, void>)Proc("glCompileShader");
            getShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetShaderiv");
            getShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetShaderInfoLog");
            deleteShader = (delegate* unmanaged<uint, void>)Proc("glDeleteShader");
            createProgram = (delegate* unmanaged<uint>)Proc("glCreateProgram");
            attachShader = (delegate* unmanaged<uint, uint, void>)Proc("glAttachShader");
            linkProgram = (delegate* unmanaged<uint, void>)Proc("glLinkProgram");
            getProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Proc("glGetProgramiv");
            getProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Proc("glGetProgramInfoLog");
            deleteProgram = (delegate* unmanaged<uint, void>)Proc("glDeleteProgram");
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or InvalidOperationException)
        {
            // An entry missing late in the list leaves createShader already filled in; clearing it
            // makes later calls report failure.
            createShader = null;
            return false;
        }
    }

    private static IntPtr Proc(string name)
    {
        byte[] n = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = n)
        {
            IntPtr f = GetProcAddress(p);
            // Throwing ends the lookup at the first missing entry; Resolve catches it and returns
            // false.
            return f != IntPtr.Zero ? f : throw new InvalidOperationException(name + " not found");
        }
    }
}
