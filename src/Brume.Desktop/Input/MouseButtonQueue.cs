using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brume.Desktop.Input;

/// <summary>
/// Every left-button press and release the window receives, in order. The window library keeps only the
/// button's state at the end of its event poll, so a press and release that arrive between two frames (a
/// touchpad tap, a quick click) leave no trace there. This queue sits in front of the library's own button
/// handler and hands each event on to it unchanged.
/// </summary>
/// <remarks>
/// The handler is installed through the window toolkit's entry point inside the window library. The library
/// does not export it, so it is found by name in the library file's symbol table; where that is not possible
/// (another system, a stripped library) the queue stays empty and the library's state is all there is.
/// </remarks>
internal static unsafe class MouseButtonQueue
{
    private const int LeftButton = 0;
    private const int Press = 1;

    private static readonly Queue<bool> Events = new();
    private static delegate* unmanaged<IntPtr, int, int, int, void> _next;
    private static delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>> _setCallback;
    private static bool _searched;

    /// <summary>Whether the queue receives the window's button events.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Installs the queue on the window just opened.</summary>
    public static void Install()
    {
        Clear();
        if (!_searched)
        {
            _searched = true;
            if (!OperatingSystem.IsLinux()) return;
            try
            {
                _setCallback = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)
                    FindLocalFunction("libraylib.so", "glfwSetMouseButtonCallback");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException)
            {
                // The library's state alone then says what the button does.
            }
        }
        if (_setCallback == null) return;
        delegate* unmanaged<IntPtr, int, int, int, void> ours = &OnButton;
        var previous = _setCallback(new IntPtr(Raylib.GetWindowHandle()), ours);
        if ((IntPtr)previous != (IntPtr)ours) _next = previous;
        Installed = true;
    }

    /// <summary>The next left-button event since the last read: true for a press, false for a release.</summary>
    public static bool TryRead(out bool pressed)
    {
        lock (Events) return Events.TryDequeue(out pressed);
    }

    public static void Clear()
    {
        lock (Events) Events.Clear();
    }

    [UnmanagedCallersOnly]
    private static void OnButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton)
        {
            lock (Events) Events.Enqueue(action == Press);
        }
        if (_next != null) _next(window, button, action, mods);
    }

    /// <summary>The address of a function of a loaded library that its symbol table names but does not export.</summary>
    private static void* FindLocalFunction(string libraryName, string symbol)
    {
        var (path, loadBase) = LoadedLibrary(libraryName);
        if (path == null) return null;
        var offset = SymbolValue(File.ReadAllBytes(path), symbol);
        return offset == 0 ? null : (void*)(loadBase + offset);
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
