using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Raylib_cs;

namespace Orin.Engine.Desktop;

/// <summary>Finds functions that the window library carries but does not export (its windowing
/// layer is linked in with hidden symbols), from the library file's own symbol table.</summary>
/// <remarks>The file's table gives each function's place relative to the library's load address,
/// which the system linker reports for an exported function. That exported function's own entry
/// in the table must land on the very address the linker gave, or the file on disk is not the one
/// loaded and nothing is resolved. The table is read in place, a block of entries at a time against
/// its names, rather than made into objects: a general reader made megabytes of garbage of the
/// table's tens of thousands of entries during the boot.</remarks>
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
            var wanted = new HashSet<string>(names) { Anchor };
            Dictionary<string, ulong>? found = Functions(path, wanted, out failure);
            if (found is null)
                return null;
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
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException
            or InvalidOperationException or ArgumentException or NotSupportedException or OverflowException or IndexOutOfRangeException)
        {
            failure = e.Message;
            return null;
        }
    }

    private const int SectionHeaderSize = 64, SymbolSize = 24, FunctionType = 2;

    /// <summary>The values of the wanted functions in the 64-bit little-endian ELF file's ".symtab"; none, with
    /// the reason, when the file is no such file or has no such table.</summary>
    internal static Dictionary<string, ulong>? Functions(string path, HashSet<string> wanted, out string failure)
    {
        using SafeFileHandle file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[64];
        if (RandomAccess.Read(file, header, 0) < header.Length || BinaryPrimitives.ReadUInt32BigEndian(header) != 0x7F454C46 || header[5] != 1)
        {
            failure = $"'{path}' is no readable ELF file";
            return null;
        }
        long sections = (long)BinaryPrimitives.ReadUInt64LittleEndian(header[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3A..]), count = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3C..]);
        int namesIndex = BinaryPrimitives.ReadUInt16LittleEndian(header[0x3E..]);
        if (header[4] != 2 || entrySize < SectionHeaderSize || sections <= 0 || sections + (long)entrySize * count > length || namesIndex >= count)
        {
            failure = header[4] != 2 ? $"'{path}' has no symbol table (a stripped build)" : $"'{path}' is no readable ELF file";
            return null;
        }
        var table = new byte[entrySize * count];
        RandomAccess.Read(file, table, sections);
        ReadOnlySpan<byte> Section(int i) => table.AsSpan(i * entrySize, SectionHeaderSize);
        byte[] sectionNames = Contents(file, Section(namesIndex), length, 1 << 20);
        int symbols = -1;
        for (int i = 0; i < count && symbols < 0; i++)
        {
            if (NameAt(sectionNames, BinaryPrimitives.ReadUInt32LittleEndian(Section(i))).SequenceEqual(".symtab"u8))
                symbols = i;
        }
        if (symbols < 0)
        {
            failure = $"'{path}' has no symbol table (a stripped build)";
            return null;
        }
        ReadOnlySpan<byte> symtab = Section(symbols);
        int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(symtab[40..]);
        if (link >= count)
            throw new InvalidOperationException($"'{path}' names no table of symbol names");
        long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(symtab[24..]), size = (long)BinaryPrimitives.ReadUInt64LittleEndian(symtab[32..]);
        if (at < 0 || size < 0 || at + size > length)
            throw new InvalidOperationException($"'{path}' has a symbol table past its end");
        ReadOnlySpan<byte> names = Section(link);
        long namesAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(names[24..]), namesSize = (long)BinaryPrimitives.ReadUInt64LittleEndian(names[32..]);
        if (namesAt < 0 || namesSize is < 0 or > 64 << 20 || namesAt + namesSize > length)
            throw new InvalidOperationException($"'{path}' has symbol names past its end");
        // the names are a hundred kilobytes and more: outside the collected heap, freed here
        using var block = new NativeBlock((int)namesSize);
        RandomAccess.Read(file, block.Span, namesAt);
        failure = "";
        return Match(file, at, size, block.Span, wanted);
    }

    private static Dictionary<string, ulong> Match(SafeFileHandle file, long at, long size, ReadOnlySpan<byte> strings, HashSet<string> wanted)
    {
        byte[][] names = [.. wanted.Select(Encoding.UTF8.GetBytes)];
        var found = new Dictionary<string, ulong>();
        Span<byte> block = stackalloc byte[SymbolSize * 256];
        for (long done = 0; done + SymbolSize <= size;)
        {
            int want = (int)Math.Min(block.Length, size - done) / SymbolSize * SymbolSize;
            int got = RandomAccess.Read(file, block[..want], at + done);
            if (got < SymbolSize)
                break;
            for (int e = 0; e + SymbolSize <= got; e += SymbolSize)
            {
                ReadOnlySpan<byte> entry = block.Slice(e, SymbolSize);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
                if ((entry[4] & 0xF) != FunctionType || value == 0)
                    continue;
                ReadOnlySpan<byte> name = NameAt(strings, BinaryPrimitives.ReadUInt32LittleEndian(entry));
                foreach (byte[] n in names)
                {
                    if (name.SequenceEqual(n))
                        found[Encoding.UTF8.GetString(n)] = value;
                }
            }
            done += got / SymbolSize * SymbolSize;
        }
        return found;
    }

    /// <summary>A section's bytes (at most <paramref name="limit"/>).</summary>
    private static byte[] Contents(SafeFileHandle file, ReadOnlySpan<byte> section, long length, int limit)
    {
        long at = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]), size = (long)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]);
        if (at < 0 || size < 0 || size > limit || at + size > length)
            throw new InvalidOperationException("a section of the library lies past its end");
        var bytes = new byte[size];
        RandomAccess.Read(file, bytes, at);
        return bytes;
    }

    private static ReadOnlySpan<byte> NameAt(ReadOnlySpan<byte> strings, uint at)
    {
        if (at >= strings.Length)
            return default;
        ReadOnlySpan<byte> rest = strings[(int)at..];
        int end = rest.IndexOf((byte)0);
        return end < 0 ? rest : rest[..end];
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
