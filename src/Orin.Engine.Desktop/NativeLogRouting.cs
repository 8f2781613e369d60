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
            string message = "window: " + Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(message); break;
                case TraceLogLevel.Warning: Log.Warning(message); break;
                default: Log.Info(message); break;
            }
        }
        catch (Exception)
        {
            // Nothing may unwind into the library.
        }
    }

    // The handler is variadic in C; the fixed arguments are all it reads, so the text is the format
    // without its values.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnSoundLibraryError(sbyte* file, int line, sbyte* function, int err, sbyte* format)
    {
        try
        {
            string fn = Marshal.PtrToStringUTF8(new IntPtr(function)) ?? "";
            string fmt = Marshal.PtrToStringUTF8(new IntPtr(format)) ?? "";
            Log.Info($"sound system: {fn}: {fmt}");
        }
        catch (Exception)
        {
            // Nothing may unwind into the library.
        }
    }

    [LibraryImport("libasound.so.2")]
    private static partial int snd_lib_error_set_handler(delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void> handler);
}
