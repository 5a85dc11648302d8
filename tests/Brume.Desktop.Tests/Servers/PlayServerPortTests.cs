/*
 * Checks that play still works when the port in its settings is held by another server. A server
 * in the test's process publishes 1.0.7 and counts its requests, while the game runs as a separate
 * process whose settings name that server's address.
 */
using Brume.Desktop.Servers;
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Servers;

/// <summary>Two games on one machine: each plays against the content server it started itself.</summary>
public sealed class PlayServerPortTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-port-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string relative) => Path.Combine(_dir, relative);

    [Fact]
    public void WhenTheConfiguredPortIsTakenPlayServesOnAFreeOneAndTheGameUpdatesFromIt()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run");
        // The other game's server holds the port, with a version of its own.
        SampleContent.CopyTo(P("other"));
        var published = BrumeProcess.Run(["publish", "--content", P("other"), "--version", "1.0.7", "--out", P("other-published")]);
        Assert.True(published.ExitCode == 0, published.Error);
        var otherRequests = 0;
        // Port 0 lets the system pick a free port, and the callback counts requests atomically
        // because it may run off the test's thread.
        using var other = new ContentHttpServer(P("other-published"), 0, _ => Interlocked.Increment(ref otherRequests));
        SampleContent.CopyTo(P("game"));
        SampleContent.SetServer(P("game"), other.Prefix);

        var r = BrumeProcess.Run(["play", "--content", P("game"), "--data", P("data"), "--frames", "240"]);

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // Version 1.0.1 is what play publishes from the game's sources; reaching the other server
        // would have shown 1.0.7 and raised the count above zero.
        Assert.Contains("port " + other.Port + " is in use; serving on ", r.Output, StringComparison.Ordinal);
        Assert.Contains("Brume: content 1.0.0, server 1.0.1", r.Output, StringComparison.Ordinal);
        Assert.Equal(0, otherRequests);
    }
}
