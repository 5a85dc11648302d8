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
        var content = BrumeProcess.CopySample(Path.Combine(_dir, "content"));
        var settings = Path.Combine(content, "settings.json");
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("127.0.0.1:8642", "127.0.0.1:" + LoopbackServer.ClosedPort(), StringComparison.Ordinal));
        ProcessState.ResetForTests();
        var launch = LaunchOptions.From(CommandLine.Parse(["play", "--content", content, "--data", Path.Combine(_dir, "data")], new HashSet<string>()));
        ContentPacker.Pack(content, launch.Engine.Folders.PackageData, compiled: false);
        EngineLog.ConsoleOutput = false;
        using var log = EngineLog.Capture();
        using var host = new HeadlessHost(launch.Engine);
        using var sdk = DesktopNativeSdk.Register(host.Engine);

        var compiled = LuaEntrySupport.NoteCompiledCode();
        try
        {
            host.LoadScene(Path.Combine(launch.Content.Folder, launch.Content.FirstScene));
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            while (!log.Contains("Brume: screen login"))
            {
                if (DateTime.UtcNow > deadline) throw new TimeoutException("the sample's login screen did not come in within 30 s");
                host.Engine.MainThread.WaitForWork(TimeSpan.FromSeconds(1f / 60f));
                host.RunFrame(1f / 60f);
            }
        }
        finally
        {
            LuaEntrySupport.StopNotingCompiledCode();
        }
        // Anything listed here was compiled on the way to the first frame; the generator covers it or the list is wrong.
        Assert.True(compiled.Count == 0, "compiled at start-up: " + string.Join(", ", compiled));
    }
}
