using System.Diagnostics;

namespace Brume.Platform.Logging;

/// <summary>
/// A trace of the way from launch to the first frame, switched on by setting BRUME_STARTUP_TRACE=1: each mark
/// writes one line to standard error with the milliseconds since the process started, the thread and what was
/// reached. Off, a mark costs one field read. docs/performance.md ("Start-up") reads the breakdown from it.
/// </summary>
[Lua.ScriptHidden]
public static class StartupTrace
{
    public const string Variable = "BRUME_STARTUP_TRACE";

    private static readonly bool On = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value && value != "0";
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static readonly double AtClockStart = On ? SinceProcessStart() : 0;

    /// <summary>Whether the trace is on.</summary>
    public static bool Enabled => On;

    /// <summary>Writes one line: the time since the process started, the thread and the place reached.</summary>
    public static void Mark(string place)
    {
        if (!On) return;
        var ms = AtClockStart + Clock.Elapsed.TotalMilliseconds;
        var thread = Environment.CurrentManagedThreadId == 1 ? "main" : "worker " + Environment.CurrentManagedThreadId;
        Console.Error.WriteLine(FormattableString.Invariant($"startup: {ms,7:0.0} ms  {thread,-9}  {place}"));
    }

    private static double SinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }
}
