/*
 * Tests publishing and serving from the command line to a game's update. The constructor writes a
 * small content folder, the publish tests run the real program on it and read the output folder
 * back, and the server tests ask an in-process server over HTTP. The last test joins these: a
 * signed version is published, served, checked against the publisher's public key and installed by
 * the update controller. MakeKey depends on the openssl program being installed.
 */
using System.Diagnostics;
using System.Net;
using System.Security.Cryptography;
using Brume.Desktop.Servers;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Testing;
using Vellix.HotUpdate;

namespace Brume.Desktop.Tests.Servers;

public sealed class PublishAndServeTests : IDisposable
{
    private static readonly HttpClient Http = new();
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-publish-test-").FullName;

    /// <summary>
    /// Four of these files are content to publish. The file under build and the one under .editor
    /// are there to be left out, so a count of 4 in the publish output proves both exclusions.
    /// </summary>
    public PublishAndServeTests()
    {
        Write("content/settings.json", "{ \"versionName\": \"1.0.0\" }");
        Write("content/Developer/Lua/app/main.lua", "return { init = function() end }");
        Write("content/Developer/Lua/ui/雾.lua", "-- fog");
        Write("content/scenes/main.json", "{ \"objects\": [] }");
        Write("content/build/package/skip.bin", "build output is not content");
        Write("content/.editor/skip.txt", "hidden");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string relative) => Path.Combine(_dir, relative);

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which lets a test edit a
    /// source by writing it again.
    /// </summary>
    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    /// <summary>
    /// Runs a tool to its end and fails the test with the tool's error text on a non-zero exit
    /// code. Both streams are returned joined, so callers need not know which one carries a
    /// message.
    /// </summary>
    private static string Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var output = p.StandardOutput.ReadToEnd();
        var error = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, tool + " failed: " + error);
        return output + error;
    }

    /// <summary>
    /// The public key is derived from the private key file, so the first command must finish before
    /// the second. Both files are PEM and lie outside the content folder, where publish does not
    /// pick them up.
    /// </summary>
    private (string Private, string Public) MakeKey()
    {
        Tool("openssl", "ecparam", "-name", "prime256v1", "-genkey", "-noout", "-out", P("key.pem"));
        Tool("openssl", "ec", "-in", P("key.pem"), "-pubout", "-out", P("pub.pem"));
        return (P("key.pem"), P("pub.pem"));
    }

    [Fact]
    public void PublishWritesFilesByMd5AManifestWithSizesAndASignatureOpensslAccepts()
    {
        var (key, pub) = MakeKey();
        var r = BrumeProcess.Run(["publish", "--content", P("content"), "--version", "1.0.1", "--out", P("out"), "--key", key]);
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("published 1.0.1: 4 files", r.Output, StringComparison.Ordinal);

        var text = File.ReadAllText(P("out/manifest.json"));
        var manifest = ManifestJson.Read(text);
        Assert.Equal("1.0.1", manifest.version);
        // Packed first: scripts travel as bundles, the other assets as they are; build output and hidden files stay home.
        Assert.Equal(new[] { "lua/app/main.lua.bytes.ab", "lua/ui/雾.lua.bytes.ab", "scenes/main.json", "settings.json" }, manifest.manifiest.Select(e => e.path));
        // A published file is named by the MD5 of its own bytes, so hashing what was read must
        // give back the name it was read by, and its length must match the manifest's size.
        foreach (var e in manifest.manifiest)
        {
            var served = File.ReadAllBytes(Path.Combine(P("out"), e.md5));
            Assert.Equal((global::Util.MD5(served), (long)served.Length), (e.md5, e.size));
        }
        // Index 2 is scenes/main.json in the order asserted above; being no script, it must be
        // published byte for byte.
        Assert.Equal(File.ReadAllBytes(P("content/scenes/main.json")), File.ReadAllBytes(Path.Combine(P("out"), manifest.manifiest[2].md5)));

        // The .sig file holds the signature as Base64 text, while openssl wants the raw bytes,
        // hence the decoded copy. The signature covers the exact bytes of manifest.json, so any
        // rewriting of that file would break it.
        File.WriteAllBytes(P("sig.der"), Convert.FromBase64String(File.ReadAllText(P("out/manifest.json.sig")).Trim()));
        Assert.Contains("Verified OK", Tool("openssl", "dgst", "-sha256", "-verify", pub, "-signature", P("sig.der"), P("out/manifest.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void ASecondPublishNamesWhatChangedAndRefusesAnOlderVersion()
    {
        Assert.Equal(0, BrumeProcess.Run(["publish", "--content", P("content"), "--version", "1.0.1", "--out", P("v1")]).ExitCode);
        // One script is changed, one is added and one scene is removed, which makes the 3 changes
        // reported below; settings.json and the fog script stay the same and are not counted.
        Write("content/Developer/Lua/app/main.lua", "return { init = function() print('new') end }");
        Write("content/Developer/Lua/extra.lua", "-- new file");
        File.Delete(P("content/scenes/main.json"));

        var r = BrumeProcess.Run(["publish", "--content", P("content"), "--version", "1.0.2", "--out", P("v2"), "--previous", P("v1")]);
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("changes since 1.0.1: 3", r.Output, StringComparison.Ordinal);
        Assert.Contains("  + lua/extra.lua.bytes.ab", r.Output, StringComparison.Ordinal);
        Assert.Contains("  ~ lua/app/main.lua.bytes.ab", r.Output, StringComparison.Ordinal);
        Assert.Contains("  - scenes/main.json", r.Output, StringComparison.Ordinal);
        Assert.Contains("manifest not signed", r.Output, StringComparison.Ordinal);

        // The output folder v3 is new, so the refusal can only come from comparing 1.0.1 with the
        // 1.0.2 found through --previous.
        var old = BrumeProcess.Run(["publish", "--content", P("content"), "--version", "1.0.1", "--out", P("v3"), "--previous", P("v2")]);
        Assert.Equal(2, old.ExitCode);
        Assert.Contains("not newer", old.Error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each case has one thing wrong, and the message must name it: a version of two parts, a
    /// missing option, a key or folder that does not exist, or a port above 65535. Exit code 2 is
    /// the same code publish gives for a version that is not newer.
    /// </summary>
    [Theory]
    [InlineData(new[] { "publish", "--version", "1.0" }, "--version must be")]
    [InlineData(new[] { "publish", "--version", "1.0.1" }, "needs --out")]
    [InlineData(new[] { "publish", "--out", "x" }, "needs --version")]
    [InlineData(new[] { "publish", "--version", "1.0.1", "--out", "x", "--key", "/nonexistent/key.pem" }, "does not exist")]
    [InlineData(new[] { "serve" }, "exactly one folder")]
    [InlineData(new[] { "serve", ".", "--port", "70000" }, "at most 65535")]
    [InlineData(new[] { "serve", "/nonexistent/brume-out" }, "does not exist")]
    public void WrongPublishAndServeArgumentsExitWith2(string[] args, string message)
    {
        var r = BrumeProcess.Run(args);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(message, r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void ServeRunsForTheGivenSecondsAndSaysWhereItListens()
    {
        Write("out/manifest.json", "{}");
        // Port 0 asks for any free port, so the pattern below accepts any number. The one-second
        // limit makes the program end by itself; otherwise Run would wait until its timeout and
        // throw.
        var r = BrumeProcess.Run(["serve", P("out"), "--port", "0", "--seconds", "1"]);
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Matches(@"serving .* at http://127\.0\.0\.1:\d+/ for 1 s", r.Output);
    }

    [Fact]
    public async Task TheServerAnswersWithExactLengthsAndRefusesWhatIsNotAPublishedFile()
    {
        Write("out/0cc175b9c0f1b6a831c399e269772661", "a");
        Write("out/.hidden", "secret");
        Write("secret.txt", "outside");
        var lines = new List<string>();
        using var server = new ContentHttpServer(P("out"), 0, l =>
        {
            // The callback runs on the server's side while the test reads the same list, so both
            // take this lock. The pulse wakes the wait at the end of the test.
            lock (lines)
            {
                lines.Add(l);
                Monitor.PulseAll(lines);
            }
        });

        using var get = await Http.GetAsync(server.Prefix + "0cc175b9c0f1b6a831c399e269772661");
        Assert.Equal(HttpStatusCode.OK, get.StatusCode);
        Assert.Equal(1, get.Content.Headers.ContentLength);
        Assert.Equal("a", await get.Content.ReadAsStringAsync());
        // HEAD must report the same length as GET although it carries no body.
        using var head = await Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, server.Prefix + "0cc175b9c0f1b6a831c399e269772661"));
        Assert.Equal((HttpStatusCode.OK, 1L), (head.StatusCode, head.Content.Headers.ContentLength!.Value));
        // The names cover an absent file, a hidden file that does exist in the folder, two escaped
        // spellings of a path to secret.txt one level up, and the bare root, which must not list
        // the folder.
        foreach (var bad in new[] { "missing", ".hidden", "..%2Fsecret.txt", "%2E%2E/secret.txt", "" })
            Assert.Equal(HttpStatusCode.NotFound, (await Http.GetAsync(server.Prefix + bad)).StatusCode);
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await Http.PostAsync(server.Prefix + "0cc175b9c0f1b6a831c399e269772661", new StringContent(""))).StatusCode);

        // Eight requests were made: one GET and one HEAD of the file, five bad names and one POST.
        // Waiting releases the lock so that the server can add its lines; the ten seconds apply to
        // each wait, not to the whole loop.
        lock (lines)
        {
            // The server logs a request once it has answered it, so the last lines may still be on their way.
            while (lines.Count < 8) Assert.True(Monitor.Wait(lines, TimeSpan.FromSeconds(10)), "the server logged " + lines.Count + " of 8 requests");
            Assert.Contains(lines, l => l.StartsWith("GET /0cc175b9c0f1b6a831c399e269772661 200 1 bytes", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("GET /missing 404 0 bytes", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("POST /0cc175b9c0f1b6a831c399e269772661 405", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task APublishedSignedVersionUpdatesAGameThatKnowsThePublisherKey()
    {
        var (key, pub) = MakeKey();
        Assert.Equal(0, BrumeProcess.Run(["publish", "--content", P("content"), "--version", "1.0.1", "--out", P("out"), "--key", key]).ExitCode);
        using var server = new ContentHttpServer(P("out"), 0, _ => { });
        // Fetched before the engine starts: from here on this thread is the game's main thread and never awaits.
        var manifest = await Http.GetStringAsync(server.Prefix + "manifest.json");
        // The signature is fetched as text and handed on unchanged beside the manifest text it
        // belongs to.
        var signature = await Http.GetStringAsync(server.Prefix + "manifest.json.sig");

        var folders = new Brume.Platform.App.Folders(P("game/package"), P("game/data"), P("game/app"));
        Directory.CreateDirectory(folders.AppData);
        // The game learns the publisher's key from the settings in its data folder, written before
        // the engine is created. Serializing the PEM text escapes its line breaks, which a JSON
        // string may not hold as they are.
        File.WriteAllText(Path.Combine(folders.AppData, "settings.json"), "{ \"hotUpdatePublicKey\": " + System.Text.Json.JsonSerializer.Serialize(File.ReadAllText(pub)) + " }");
        EngineLog.ConsoleOutput = false;
        using var host = new HeadlessHost(new EngineOptions { Folders = folders, Reachability = Brume.Platform.App.NetworkReachability.ReachableViaLocalAreaNetwork });
        // Update state is static and shared by the whole process: it is cleared here so that
        // earlier tests do not leak in, and again in the finally block so that nothing leaks out,
        // even when an assertion fails.
        ProcessState.ResetForTests();
        try
        {
            // With a public key configured, a manifest without its signature is turned down, and
            // the same text with the signature is accepted. The accepted call must come before the
            // file list is asked for below.
            Assert.False(VersionUtil.UpdateAssetBundleInfo(manifest));
            Assert.True(VersionUtil.UpdateAssetBundleInfo(manifest, signature));

            CompleteResult? done = null;
            using var controller = new BrumeController(null, null, null, null, r => done = r, 50);
            var newRoot = VersionUtil.GetVersionRootPath("1.0.1");
            // The controller gets the roots of the old and new versions and the files to bring
            // over. It reports through the callback, which sets done.
            controller.Start(server.Prefix, VersionUtil.GetVersionRootPath("1.0.0"), newRoot, VersionUtil.GetAssetBundleFileList(), false);
            // The update advances only as frames are stepped on this thread, so the test drives
            // the host itself and gives up after twenty seconds.
            host.StepUntil(() => done != null, TimeSpan.FromSeconds(20));
            Assert.Equal((Status.Success, "热更成功"), (done!.status, done.msg));
            // Follows one script through the whole chain: Developer/Lua/ui/雾.lua is packed as
            // lua/ui/雾.lua.bytes.ab and holds the asset Assets/Lua/ui/雾.lua.bytes. Its bytes must
            // equal the source text, and the name outside ASCII must survive the manifest and the
            // install.
            using var bundle = Brume.Platform.Content.ContentBundle.LoadFromFile(Path.Combine(newRoot, "lua/ui/雾.lua.bytes.ab"))!;
            Assert.Equal("-- fog"u8.ToArray(), bundle.LoadAsset("Assets/Lua/ui/雾.lua.bytes"));
        }
        finally
        {
            ProcessState.ResetForTests();
        }
    }
}
