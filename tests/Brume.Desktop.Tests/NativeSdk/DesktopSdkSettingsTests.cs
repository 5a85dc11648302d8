/*
 * Checks how DesktopSdkSettings.Load lays a JSON file over the built-in answers, which names it
 * warns about and which values it refuses. Tests write native-sdk.json into a temporary folder
 * through Write, then load it directly or through DesktopSdkHost, where an unreadable file becomes
 * a logged error instead of an exception. The JSON example in the desktop documentation goes
 * through the same loader, so the page has to stay in step with it.
 */
using Brume.Desktop.NativeSdk;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Logging;
using SDK.Plugins;

namespace Brume.Desktop.Tests.NativeSdk;

public sealed class DesktopSdkSettingsTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-sdk-settings-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Write(string json)
    {
        var path = Path.Combine(_dir, "native-sdk.json");
        File.WriteAllText(path, json);
        return path;
    }

    [Fact]
    public void AFileOverridesOnlyWhatItNames()
    {
        var path = Write("""
            {
              // comments are allowed
              "shareFolder": "my-shares",
              "answers": {
                "doLoginIn": { "delay": 2, "fail": true, "failReply": { "code": 7 } },
                "getOAID": { "reply": null },
                "checkSocialNew": { "reply": "false" },
                "doTeleport": { "delay": 1 },
                "doPay": { "delay": 0.5, "colour": "red" }
              },
              "extra": 1,
            }
            """);
        // The capture starts before Load, or the warnings checked below would be missed.
        using var log = EngineLog.Capture();
        var settings = DesktopSdkSettings.Load(path);
        var login = settings.Answer("doLoginIn");
        // An object given as a reply is kept as compact JSON text: { "code": 7 } becomes
        // {"code":7}.
        Assert.Equal((2.0, true, "{\"code\":7}"), (login.Delay, login.Fail, login.FailReply));
        // The file does not name a reply for doLoginIn, so the built-in one stays although delay
        // and fail were replaced.
        Assert.StartsWith("{\"code\":0,", login.Reply);
        // A reply written as null replaces the built-in one with null, unlike a reply that is left
        // out.
        Assert.Null(settings.Answer("getOAID").Reply);
        Assert.Equal("false", settings.Answer("checkSocialNew").Reply);
        Assert.Equal(0.5, settings.Answer("doPay").Delay);
        Assert.Equal("my-shares", settings.ShareFolder);
        var warnings = log.Texts(LogLevel.Warning).ToArray();
        // One warning for each unknown name, at the levels of answer, answer field and top-level
        // key. The comment and the trailing comma add none, and doPay keeps its delay of 0.5
        // despite the unknown colour beside it.
        Assert.Equal(3, warnings.Length);
        Assert.Contains(warnings, w => w.Contains("doTeleport"));
        Assert.Contains(warnings, w => w.Contains("colour"));
        Assert.Contains(warnings, w => w.Contains("extra"));
    }

    [Theory]
    [InlineData("{\"shareFolder\": 3}", "shareFolder must be a text, not 3")]
    [InlineData("{\"answers\": [1]}", "answers must be an object, not [1]")]
    [InlineData("{\"answers\": {\"doPay\": true}}", "answers.doPay must be an object, not true")]
    [InlineData("{\"answers\": {\"doPay\": {\"delay\": \"2\"}}}", "answers.doPay.delay must be a number of seconds, not \"2\"")]
    [InlineData("{\"answers\": {\"doPay\": {\"fail\": \"yes\"}}}", "answers.doPay.fail must be true or false, not \"yes\"")]
    public void AValueOfTheWrongTypeNamesTheFileAndTheKey(string json, string says)
    {
        var path = Write(json);
        var e = Assert.Throws<InvalidDataException>(() => DesktopSdkSettings.Load(path));
        // The whole message is compared, so its wording, the full path and the dotted key all
        // count.
        Assert.Equal("the native SDK settings " + path + ": " + says, e.Message);
    }

    [Fact]
    public void RegisteringReadsTheFileAndAnUnreadableOneFallsBackToTheDefaults()
    {
        using (var t = new DesktopSdkHost(settingsFile: Write("{\"answers\":{\"getGAID\":{\"reply\":\"from-file\"}}}")))
        {
            Assert.Equal("from-file", GMSPlugin.GetGAID());
        }
        // Write replaces the same file, now with JSON that is cut off; the first host is already
        // disposed by then.
        using (var t = new DesktopSdkHost(settingsFile: Write("{\"answers\":")))
        {
            Assert.Contains(t.Log.Texts(LogLevel.Error), e => e.Contains("native-sdk.json") && e.Contains("default answers"));
            Assert.Equal("6b1f9d2e-4c3a-4e8b-9f70-2d5c8a1e3b64", GMSPlugin.GetGAID());
        }
    }

    [Fact]
    public void TheDocumentedExampleIsAValidSettingsFile()
    {
        var page = File.ReadAllText(Path.Combine(BrumeProcess.RepositoryRoot, "docs", "desktop.md"));
        // Takes the first json block after this heading. If the heading is renamed, IndexOf gives
        // -1 and the slice throws.
        var section = page[page.IndexOf("## Native SDK", StringComparison.Ordinal)..];
        var start = section.IndexOf("```json", StringComparison.Ordinal) + "```json".Length;
        var json = section[start..section.IndexOf("```", start, StringComparison.Ordinal)];
        using var log = EngineLog.Capture();
        var settings = DesktopSdkSettings.Load(Write(json));
        Assert.Empty(log.Texts(LogLevel.Warning));
        Assert.True(settings.Answer("doPay").Fail);
    }
}
