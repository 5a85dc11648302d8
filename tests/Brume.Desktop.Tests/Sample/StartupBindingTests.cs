using Brume.Desktop.Commands;
using Brume.Desktop.NativeSdk;
using Brume.Desktop.Packing;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Testing;

namespace Brume.Desktop.Tests.Sample;

/// <summary>
/// The sample's start-up, up to its first screen, compiles no binding code: the members its scripts call take the
/// entries generated when the program was built, and its values and delegates are written out.
/// </summary>
public sealed class StartupBindingTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-startup-binding-").FullName;

    public void Dispose()
    {
        ProcessState.ResetForTests();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void TheFirstScreenCompilesOnlyWhatTheGeneratorLeavesOut()
    {
        var launch = SampleContent.Launch(_dir);
        using var log = EngineLog.Capture();
        using var host = new HeadlessHost(launch.Engine);
        using var sdk = DesktopNativeSdk.Register(host.Engine);

        var compiled = LuaEntrySupport.NoteCompiledCode();
        try
        {
            host.LoadScene(Path.Combine(launch.Content.Folder, launch.Content.FirstScene));
            SampleContent.RunUntil(host, () => log.Contains("Brume: screen login"));
        }
        finally
        {
            LuaEntrySupport.StopNotingCompiledCode();
        }
        // Anything listed here was compiled on the way to the first frame; the generator covers it or the list is wrong.
        Assert.True(compiled.Count == 0, "compiled at start-up: " + string.Join(", ", compiled));
    }
}
