using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;

namespace Brume.Desktop.Window;

/// <summary>
/// The window library's own warnings and errors: written to standard output as the library itself writes them,
/// and the last few kept, so that a window the library refuses to open can say why.
/// </summary>
internal static unsafe partial class WindowLibraryLog
{
    private const int Kept = 4;
    private static readonly Queue<string> Recent = new();
    private static bool _installed;

    /// <summary>Takes over the library's log (on Linux, where its argument list can be formatted with the C library).</summary>
    public static void Install()
    {
        if (_installed || !OperatingSystem.IsLinux()) return;
        _installed = true;
        Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>Forgets what was kept, before a new attempt whose failure should speak for itself.</summary>
    public static void Forget()
    {
        lock (Recent) Recent.Clear();
    }

    /// <summary>The kept lines, joined for an error message; empty when there are none.</summary>
    public static string Describe()
    {
        lock (Recent) return Recent.Count == 0 ? "" : " (" + string.Join("; ", Recent) + ")";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* arguments)
    {
        try
        {
            const int size = 1024;
            var buffer = stackalloc byte[size];
            var length = VsnPrintf(buffer, size, format, arguments);
            if (length < 0) return;
            var text = Encoding.UTF8.GetString(buffer, Math.Min(length, size - 1));
            Console.Out.WriteLine(Prefix(level) + text);
            if (level < (int)TraceLogLevel.Warning) return;
            lock (Recent)
            {
                Recent.Enqueue(text);
                while (Recent.Count > Kept) Recent.Dequeue();
            }
        }
        catch
        {
            // A log line that cannot be written is dropped: the library's call must return normally.
        }
    }

    private static string Prefix(int level) => (TraceLogLevel)level switch
    {
        TraceLogLevel.Warning => "WARNING: ",
        TraceLogLevel.Error => "ERROR: ",
        TraceLogLevel.Fatal => "FATAL: ",
        TraceLogLevel.Info => "INFO: ",
        _ => "DEBUG: ",
    };

    [LibraryImport("libc", EntryPoint = "vsnprintf")]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* arguments);
}
