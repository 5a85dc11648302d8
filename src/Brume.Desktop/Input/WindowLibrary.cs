using System.Buffers.Binary;
using System.Globalization;

namespace Brume.Desktop.Input;

/// <summary>
/// The window library's own entry points into its window toolkit, which it does not export: found by name in
/// the loaded library file's symbol table (Linux; null elsewhere or in a stripped library).
/// </summary>
internal static unsafe class WindowLibrary
{
    private const string LibraryName = "libraylib.so";

    /// <summary>The address of a toolkit function, or null when it cannot be found.</summary>
    public static void* Find(string symbol)
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            return FindLocalFunction(symbol);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>The address of a function of a loaded library that its symbol table names but does not export.</summary>
    private static void* FindLocalFunction(string symbol)
    {
        var (path, loadBase) = LoadedLibrary(LibraryName);
        if (path == null) return null;
        var offset = SymbolValue(FileOf(path), symbol);
        return offset == 0 ? null : (void*)(loadBase + offset);
    }

    private static (string Path, WeakReference<byte[]> Bytes)? _read;

    /// <summary>
    /// The library file's bytes (a few megabytes): the symbols looked up one after the other while the window is set
    /// up share one read, and the bytes are not held after.
    /// </summary>
    private static byte[] FileOf(string path)
    {
        if (_read is { } read && read.Path == path && read.Bytes.TryGetTarget(out var kept)) return kept;
        var bytes = File.ReadAllBytes(path);
        _read = (path, new WeakReference<byte[]>(bytes));
        return bytes;
    }

    private static (string? Path, ulong Base) LoadedLibrary(string libraryName)
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length < 6 || !fields[5].EndsWith("/" + libraryName, StringComparison.Ordinal) || fields[2].Trim('0').Length != 0) continue;
            var start = ulong.Parse(fields[0].Split('-')[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return (fields[5], start);
        }
        return (null, 0);
    }

    /// <summary>The value of a function symbol in a 64-bit little-endian ELF file's symbol table, 0 when absent.</summary>
    private static ulong SymbolValue(byte[] elf, string symbol)
    {
        if (elf.Length < 64 || elf[0] != 0x7f || elf[1] != (byte)'E' || elf[4] != 2 || elf[5] != 1) return 0;
        var span = elf.AsSpan();
        var sectionTable = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[0x28..]);
        var sectionSize = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3A..]);
        var sectionCount = BinaryPrimitives.ReadUInt16LittleEndian(span[0x3C..]);
        var wanted = System.Text.Encoding.ASCII.GetBytes(symbol);
        for (var i = 0; i < sectionCount; i++)
        {
            var header = span[(sectionTable + i * sectionSize)..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 2) continue; // the symbol table
            var symbols = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            var symbolsSize = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x20..]);
            var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]);
            var names = (int)BinaryPrimitives.ReadUInt64LittleEndian(span[(sectionTable + link * sectionSize + 0x18)..]);
            for (var s = symbols; s + 24 <= symbols + symbolsSize; s += 24)
            {
                var entry = span[s..];
                if ((entry[4] & 0xf) != 2) continue; // functions only
                var name = span[(names + (int)BinaryPrimitives.ReadUInt32LittleEndian(entry))..];
                var end = name.IndexOf((byte)0);
                if (end == wanted.Length && name[..end].SequenceEqual(wanted)) return BinaryPrimitives.ReadUInt64LittleEndian(entry[8..]);
            }
        }
        return 0;
    }
}
