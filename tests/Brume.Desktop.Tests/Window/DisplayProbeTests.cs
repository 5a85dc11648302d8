/*
 * Plays the sample in a separate dotnet process against an X server the test has started, and
 * judges the run only by its exit code and error output. Both tests go through Play, which passes
 * the server's environment to the child. xUnit builds a new instance for each test, so runs within
 * one test share the temporary folder and runs of different tests do not.
 */
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Window;

/// <summary>The window's start on displays that cannot give it a GL window, or that reset between clients.</summary>
public sealed class DisplayProbeTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("brume-probe-").FullName;

    public void Dispose() => Directory.Delete(_data, recursive: true);

    private BrumeProcess.Result Play(PrivateXServer server)
    {
        var content = Path.Combine(_data, "content");
        // The ten starts of one test share a single copy, made by the first.
        if (!Directory.Exists(content)) BrumeProcess.CopySampleWithoutServer(content);
        return BrumeProcess.RunProgram("dotnet", [Path.Combine(AppContext.BaseDirectory, "brume.dll"), "play", "--content", content, "--no-server", "--frames", "2", "--data", Path.Combine(_data, "data")],
            environment: server.Environment());
    }

    [Fact]
    public void ADisplayWithoutGlxEndsThePlayWithOneLineNamingItAndExit2()
    {
        using var server = new PrivateXServer("-extension", "GLX");
        var r = Play(server);
        Assert.Equal(2, r.ExitCode);
        // Assert.Single also fails on a second non-empty line, such as a stack trace after the
        // message.
        var line = Assert.Single(r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal("brume: no display: the X display " + server.Display + " has no GLX extension (OpenGL)", line.TrimEnd('\r'));
    }

    [Fact]
    public void WindowsOpenOneAfterAnotherOnADisplayThatResetsWhenItsLastClientLeaves()
    {
        // Without -noreset the server starts over each time the previous window closes.
        using var server = new PrivateXServer();
        for (var start = 0; start < 10; start++)
        {
            var r = Play(server);
            Assert.True(r.ExitCode == 0, "start " + start + ": exit " + r.ExitCode + ": " + r.Error);
        }
    }
}
