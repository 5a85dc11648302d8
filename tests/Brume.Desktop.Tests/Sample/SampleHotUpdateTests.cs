/*
 * Checks the sample's update script from both sides: a newer signed version must be installed, an
 * older one refused. UpdateFrom does the whole set-up and differs between the tests only in the
 * two version numbers: it makes a key pair, prepares an installed and a next copy, publishes the
 * next one signed, serves it and runs a small Lua script that starts the update. It returns the
 * process result and the server's log lines, so the tests can check both what the game said and
 * what it fetched.
 */
using System.Diagnostics;
using System.Text.Json;
using Brume.Desktop.Servers;
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Sample;

/// <summary>The sample's own Lua update, run by `brume script` against a signed version published and served on loopback.</summary>
public sealed class SampleHotUpdateTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-sample-update-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string relative) => Path.Combine(_dir, relative);

    private static void OpenSsl(params string[] args)
    {
        // Needs openssl on the path. Arguments go in one by one through ArgumentList, so paths
        // with spaces need no quoting.
        var start = new ProcessStartInfo("openssl") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Installs the sample as the given version with the publisher key, publishes the next content signed as the
    /// given version, and runs the sample's update against it by `brume script`.
    /// </summary>
    private (BrumeProcess.Result Run, List<string> Requests) UpdateFrom(string installedVersion, string publishedVersion)
    {
        // Makes a P-256 private key, which signs the published version; the next call derives the
        // public half that the installed game gets.
        OpenSsl("ecparam", "-name", "prime256v1", "-genkey", "-noout", "-out", P("key.pem"));
        OpenSsl("ec", "-in", P("key.pem"), "-pubout", "-out", P("pub.pem"));
        BrumeProcess.CopySample(P("installed"));
        BrumeProcess.CopySample(P("next"));
        // A script only the next version has: finding it in the data folder later proves that the
        // new content was unpacked there.
        File.WriteAllText(P("next/Developer/Lua/game/news.lua"), "-- news of the next version");
        // The installed game knows the publisher key; its own start-up check is switched off so the fixture's run is the only one.
        var settings = File.ReadAllText(P("installed/settings.json"))
            .Replace("\"versionName\"", "\"hotUpdatePublicKey\": " + JsonSerializer.Serialize(File.ReadAllText(P("pub.pem"))) + ",\n  \"versionName\"", StringComparison.Ordinal)
            .Replace("\"http://127.0.0.1:8642/\"", "\"\"", StringComparison.Ordinal)
            .Replace("\"versionName\": \"1.0.0\"", "\"versionName\": \"" + installedVersion + "\"", StringComparison.Ordinal);
        // Serializing the key turns the PEM's line breaks into JSON escapes. The key goes in ahead
        // of "versionName" and leaves that entry whole, so the version replacement still finds its
        // text.
        File.WriteAllText(P("installed/settings.json"), settings);
        var published = BrumeProcess.Run(["publish", "--content", P("next"), "--version", publishedVersion, "--out", P("out"), "--key", P("key.pem")]);
        Assert.True(published.ExitCode == 0, published.Error);

        // The server's callback may run on another thread, so both adding and copying take the
        // lock.
        var requests = new List<string>();
        using var server = new ContentHttpServer(P("out"), 0, l =>
        {
            lock (requests) requests.Add(l);
        });
        // The address is handed to the update directly, since the installed settings no longer
        // hold one. The callback ends the process with 0 on success and 5 on failure, which the
        // tests read as the exit code.
        File.WriteAllText(P("fixture.lua"), """
            function luaStart()
                require("game.hotupdate").run("PREFIX", function(ok, msg)
                    CLR.BrumeScript.Quit(ok and 0 or 5)
                end)
            end
            """.Replace("PREFIX", server.Prefix, StringComparison.Ordinal));
        // The frame count is only an upper limit: the script quits as soon as the update answers.
        var r = BrumeProcess.Run(["script", P("fixture.lua"), "--content", P("installed"), "--data", P("data"), "--frames", "5000000"]);
        lock (requests) return (r, requests.ToList());
    }

    [Fact]
    public void TheSampleUpdatesToTheServersSignedVersionSavesItAndRestarts()
    {
        var (r, requests) = UpdateFrom("1.0.0", "1.0.1");

        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        // Logged by the game's own start-up check, which found the address blank, so the update
        // seen here is the fixture's.
        Assert.Contains("Brume: no content server configured", r.Output, StringComparison.Ordinal);
        Assert.Contains("Brume: content 1.0.0, server 1.0.1", r.Output, StringComparison.Ordinal);
        Assert.Contains("Brume: hot update to 1.0.1 succeeded: 热更成功", r.Output, StringComparison.Ordinal);
        Assert.Contains("Brume: restart on content version 1.0.1", r.Output, StringComparison.Ordinal);
        Assert.Contains("\"1.0.1\"", File.ReadAllText(P("data/settings.json")), StringComparison.Ordinal);
        Assert.True(File.Exists(P("data/Vellix/1.0.1/lua/game/news.lua.bytes.ab")));
        Assert.Contains(requests, l => l.StartsWith("GET /manifest.json.sig 200", StringComparison.Ordinal));
    }

    [Fact]
    public void ASignedManifestOfAnOlderVersionIsRefusedAndNothingIsFetched()
    {
        // The signature is good but 1.0.1 is lower than 1.0.2, so the version alone must cause the
        // refusal.
        var (r, requests) = UpdateFrom("1.0.2", "1.0.1");

        Assert.True(r.ExitCode == 5, r.Output + r.Error);
        Assert.Contains("Brume: the server's content 1.0.1 is older than the installed 1.0.2: refused", r.Output + r.Error, StringComparison.Ordinal);
        Assert.DoesNotContain("hot update to", r.Output, StringComparison.Ordinal);
        Assert.False(Directory.Exists(P("data/Vellix/1.0.1")));
        // The prefix also matches manifest.json.sig, so the manifest and its signature may be
        // requested, but no content file.
        Assert.All(requests, l => Assert.StartsWith("GET /manifest.json", l, StringComparison.Ordinal));
    }
}
