/*
 * Sends messages through raylib's own log and checks that WindowLibraryLog receives them formatted
 * and keeps the last four. That log is static, so the test empties it first and again at the end.
 */
using Brume.Desktop.Window;
using Raylib_cs;

namespace Brume.Desktop.Tests.Window;

public sealed class WindowLibraryLogTests
{
    [Fact]
    public void TheLibrarysWarningsAreFormattedAndTheLastFewKeptForTheErrorMessage()
    {
        if (!OperatingSystem.IsLinux()) return;
        WindowLibraryLog.Install();
        WindowLibraryLog.Forget();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);

        // Info is below the level set above, so the library drops it.
        Raylib.TraceLog(TraceLogLevel.Info, "not kept");
        for (var i = 1; i <= 6; i++) Raylib.TraceLog(TraceLogLevel.Warning, "warning " + i + " at 100%%");

        // Four kept, oldest first; the format's own escapes are the C library's to undo.
        Assert.Equal(" (warning 3 at 100%; warning 4 at 100%; warning 5 at 100%; warning 6 at 100%)", WindowLibraryLog.Describe());
        WindowLibraryLog.Forget();
        Assert.Equal("", WindowLibraryLog.Describe());
    }
}
