using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>Sends the window library's messages (its sound layer's too) into the engine log at their
/// level instead of the terminal, and the system sound library's complaints (dozens of lines on stderr
/// when there is no sound card) into the log as information.</summary>
internal static unsafe partial class NativeLogRouting
{
    private static bool installed;

    // Lines logged on a thread that holds them (the window's side work) wait there for the window.
    [ThreadStatic]
    private static List<(TraceLogLevel Level, string Message)>? held;

    /// <summary>From now on this thread's lines go to <paramref name="lines"/> instead of the log; none: to the log again.</summary>
    public static void HoldOnThisThread(List<(TraceLogLevel Level, string Message)>? lines) => held = lines;

    /// <summary>Writes one line into the engine log at its level (or holds it, on a holding thread).</summary>
    public static void Write(TraceLogLevel level, string message)
    {
        if (held is { } lines)
        {
            lines.Add((level, message));
            return;
        }
        switch (level)
        {
            case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(message); break;
            case TraceLogLevel.Warning: Log.Warning(message); break;
            default: Log.Info(message); break;
        }
    }

    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&OnTraceLog);
        try
        {
            snd_lib_error_set_handler(&OnSoundLibraryError);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No system sound library: nothing will print.
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnTraceLog(int level, sbyte* text, sbyte* args)
    {
        try
        {
            Write((TraceLogLevel)level, "window: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args)));
        }
        catch (Exception)
        {
            // Nothing may unwind into the library.
        }
    }

    // The handler is variadic in C. On the 64-bit Linux calling conventions the values after the
    // format travel as further plain arguments would, so the first four whole-number or text values
    // are read as such; only as many as the format names are touched.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSoundLibraryError(sbyte* file, int line, sbyte* function, int err, sbyte* format, nint a1, nint a2, nint a3, nint a4)
    {
        try
        {
            string fn = Marshal.PtrToStringUTF8(new IntPtr(function)) ?? "";
            string fmt = Marshal.PtrToStringUTF8(new IntPtr(format)) ?? "";
            Write(TraceLogLevel.Info, $"sound system: {fn}: {Format(fmt, [a1, a2, a3, a4])}");
        }
        catch (Exception)
        {
            // Nothing may unwind into the library.
        }
    }

    /// <summary>A printf format with its whole-number and text values; the format as it stands
    /// where it asks for anything else (or for more values than there are).</summary>
    internal static string Format(string format, ReadOnlySpan<nint> values)
    {
        if (!(OperatingSystem.IsLinux() && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64))
            return format;
        var b = new System.Text.StringBuilder();
        int next = 0;
        for (int i = 0; i < format.Length; i++)
        {
            char c = format[i];
            if (c != '%')
            {
                b.Append(c);
                continue;
            }
            int start = i++;
            while (i < format.Length && "-+ #0123456789.hlzjt".Contains(format[i], StringComparison.Ordinal))
                i++;
            if (i >= format.Length)
                return format;
            char conversion = format[i];
            if (conversion == '%')
            {
                b.Append('%');
                continue;
            }
            if (next >= values.Length || conversion is not ('s' or 'd' or 'i' or 'u' or 'x' or 'c' or 'p'))
                return format;
            string directive = format[start..(i + 1)];
            bool wide = directive.Contains('l', StringComparison.Ordinal) || directive.Contains('z', StringComparison.Ordinal);
            nint v = values[next++];
            b.Append(conversion switch
            {
                's' => v == 0 ? "(null)" : Marshal.PtrToStringUTF8(v) ?? "",
                'd' or 'i' => wide ? ((long)v).ToString(System.Globalization.CultureInfo.InvariantCulture) : ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture),
                'u' => wide ? ((ulong)v).ToString(System.Globalization.CultureInfo.InvariantCulture) : ((uint)v).ToString(System.Globalization.CultureInfo.InvariantCulture),
                'x' => wide ? ((ulong)v).ToString("x", System.Globalization.CultureInfo.InvariantCulture) : ((uint)v).ToString("x", System.Globalization.CultureInfo.InvariantCulture),
                'c' => ((char)(byte)v).ToString(),
                _ => "0x" + ((ulong)v).ToString("x", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return b.ToString();
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, nint, nint, nint, nint, void> handler);
}
