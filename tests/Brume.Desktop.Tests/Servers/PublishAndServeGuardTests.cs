/*
 * Exercises the refusals of publishing and serving on a tiny content folder made afresh for each
 * test. Publishing runs the real program in a process of its own and is judged by exit code, error
 * text and the manifest left on disk. Serving runs inside the test's process, where HTTP answers
 * and logged lines can both be examined.
 */
using System.Net;
using Brume.Desktop.Commands;
using Brume.Desktop.Packing;
using Brume.Desktop.Servers;
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Servers;

/// <summary>What publish refuses to write and what serve refuses to hand out or to log as it came.</summary>
public sealed class PublishAndServeGuardTests : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-publish-guard-").FullName;

    public PublishAndServeGuardTests()
    {
        Write("content/settings.json", "{ \"versionName\": \"1.0.0\" }");
        Write("content/Developer/Lua/app/main.lua", "return { init = function() end }");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string relative) => Path.Combine(_dir, relative);

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>
    /// The output folder is the same on each call, so a later publish meets the manifest an earlier
    /// one left there.
    /// </summary>
    private BrumeProcess.Result Publish(string version) => BrumeProcess.Run(["publish", "--content", P("content"), "--version", version, "--out", P("out")]);

    [Fact]
    public void PublishingIntoAFolderOfANewerVersionRefusesAVersionThatIsNotNewer()
    {
        Assert.Equal(0, Publish("1.0.2").ExitCode);
        var published = File.ReadAllText(P("out/manifest.json"));
        // One version is older and one is equal: an equal number must be refused too, or one
        // version could stand for two contents.
        foreach (var version in new[] { "1.0.1", "1.0.2" })
        {
            var r = Publish(version);
            Assert.Equal(2, r.ExitCode);
            Assert.Contains("not newer than the published version 1.0.2", r.Error, StringComparison.Ordinal);
        }
        // A refusal must leave the published manifest as it was, and 1.0.3 afterwards shows that
        // the folder still accepts a newer version.
        Assert.Equal(published, File.ReadAllText(P("out/manifest.json")));
        Assert.Equal(0, Publish("1.0.3").ExitCode);
    }

    [Fact]
    public void AContentFileWhoseNameHoldsABackslashIsRefused()
    {
        // On Linux a backslash is an ordinary character in a file name, so this makes one file
        // called a\b.txt, not a folder a.
        Write("content/notes/a\\b.txt", "a note");
        var r = Publish("1.0.1");
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("cannot travel in a manifest", r.Error, StringComparison.Ordinal);
        Assert.False(File.Exists(P("out/manifest.json")));
    }

    [Fact]
    public async Task TheServerKeepsToItsFolderAndLogsWhatItWasAskedEscaped()
    {
        Write("out/0cc175b9c0f1b6a831c399e269772661", "a");
        Write("secret.txt", "outside");
        // The first link leads out of the served folder and must give 404; the second has a
        // relative target within it and must give the file's content.
        File.CreateSymbolicLink(P("out/outside"), P("secret.txt"));
        File.CreateSymbolicLink(P("out/inside"), "0cc175b9c0f1b6a831c399e269772661");
        var lines = new List<string>();
        using var server = new ContentHttpServer(P("out"), 0, l =>
        {
            lock (lines) lines.Add(l);
        });

        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(server.Prefix + "outside")).StatusCode);
        Assert.Equal("a", await Http.GetStringAsync(server.Prefix + "inside"));
        // The escapes decode to control characters 0x01 and 0x1b, then [2J and a backslash; the
        // log must show them as \x01, \x1b, [2J and \\.
        Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(server.Prefix + "x%01y%1b%5B2J%5Cz")).StatusCode);
        foreach (var method in new[] { HttpMethod.Post, HttpMethod.Put, HttpMethod.Delete, HttpMethod.Options, new HttpMethod("BREW") })
        {
            // The large body checks that a refused upload does not spoil the connection for the
            // next request.
            using var refused = await Http.SendAsync(new HttpRequestMessage(method, server.Prefix + "0cc175b9c0f1b6a831c399e269772661") { Content = new ByteArrayContent(new byte[300_000]) });
            Assert.Equal(HttpStatusCode.MethodNotAllowed, refused.StatusCode);
            Assert.Equal("GET, HEAD", string.Join(", ", refused.Content.Headers.Allow));
        }
        // The connection that carried the refused bodies still serves.
        Assert.Equal("a", await Http.GetStringAsync(server.Prefix + "0cc175b9c0f1b6a831c399e269772661"));

        // A request is logged after its answer is sent, so the last line may arrive slightly later
        // than the response.
        await Task.Delay(50);
        lock (lines)
        {
            Assert.Contains(lines, l => l.StartsWith(@"GET /x\x01y\x1b[2J\\z 404 0 bytes", StringComparison.Ordinal));
            Assert.All(lines, l => Assert.DoesNotContain(l, ch => char.IsControl(ch)));
        }
    }
}
