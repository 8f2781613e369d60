using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>Finds functions that the window library carries but does not export (its windowing
/// layer is linked in with hidden symbols), from the library file's own symbol table.</summary>
/// <remarks>The file's table gives each function's place relative to the library's load address,
/// which the system linker reports for an exported function. That exported function's own entry
/// in the table must land on the very address the linker gave, or the file on disk is not the one
/// loaded and nothing is resolved.</remarks>
internal static unsafe partial class LibrarySymbols
{
    private const string Anchor = "GetWindowHandle";

    /// <summary>The addresses of the named functions in the loaded window library; the reason
    /// in <paramref name="failure"/> when any of them cannot be had.</summary>
    public static Dictionary<string, nint>? Resolve(IReadOnlyCollection<string> names, out string failure)
    {
        if (!OperatingSystem.IsLinux())
        {
            failure = "only read on Linux";
            return null;
        }
        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib).Assembly, null, out nint handle))
            {
                failure = "the library could not be opened";
                return null;
            }
            nint anchor = NativeLibrary.GetExport(handle, Anchor);
            if (dladdr(anchor, out DlInfo info) == 0 || info.fname == 0)
            {
                failure = "the system linker does not know the library's file";
                return null;
            }
            string path = Marshal.PtrToStringUTF8(info.fname) ?? "";
            if (!ELFReader.TryLoad(path, out IELF elf))
            {
                failure = $"'{path}' is no readable ELF file";
                return null;
            }
            using (elf)
            {
                if (elf.Class != Class.Bit64 || !elf.TryGetSection(".symtab", out ISection section) || section is not ISymbolTable table)
                {
                    failure = $"'{path}' has no symbol table (a stripped build)";
                    return null;
                }
                var wanted = new HashSet<string>(names) { Anchor };
                var found = new Dictionary<string, ulong>();
                foreach (ISymbolEntry entry in table.Entries)
                {
                    if (entry.Type == SymbolType.Function && entry is SymbolEntry<ulong> e && e.Value != 0 && wanted.Contains(e.Name))
                        found[e.Name] = e.Value;
                }
                if (!found.TryGetValue(Anchor, out ulong anchorValue) || (ulong)info.fbase + anchorValue != (ulong)anchor)
                {
                    failure = $"the symbol table of '{path}' does not match the loaded library";
                    return null;
                }
                var result = new Dictionary<string, nint>();
                foreach (string name in names)
                {
                    if (!found.TryGetValue(name, out ulong value))
                    {
                        failure = $"'{path}' has no function {name}";
                        return null;
                    }
                    result[name] = (nint)((ulong)info.fbase + value);
                }
                failure = "";
                return result;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or InvalidOperationException or ArgumentException or NotSupportedException or OverflowException or IndexOutOfRangeException)
        {
            failure = e.Message;
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint fname;
        public nint fbase;
        public nint sname;
        public nint saddr;
    }

    [LibraryImport("libc.so.6")]
    private static partial int dladdr(nint address, out DlInfo info);
}
