/*
 * Checks the two JSON summaries SDKManager builds, GetEnv for the environment and GetIds for
 * device identifiers, and the SystemPlugin answers that come from C# alone. Values come partly
 * from the engine's App object and partly from the scripted Java plugins, so expected strings are
 * put together from both. Field order and the difference between null and an empty string are part
 * of what is compared. Logs are captured before the call because the summaries write themselves
 * there too.
 */
using Brume.Platform.Logging;
using SDK;
using SDK.Plugins;

namespace Brume.Framework.Tests.Sdk;

public sealed class DeviceSummaryTests : IDisposable
{
    private readonly SdkTestHost _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Returns the text as a JSON literal with its surrounding quotes. The relaxed encoder leaves
    /// characters such as accented letters unescaped, so names taken from the machine running the
    /// test compare equal to the summary's output.
    /// </summary>
    private string Quoted(string text) => System.Text.Json.JsonSerializer.Serialize(text, new System.Text.Json.JsonSerializerOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });

    [Fact]
    public void GetEnvListsTheEnvironmentInOrder()
    {
        var java = _t.Java(true, "SYSTEM_PLUGIN");
        java.Answers["SYSTEM_PLUGIN.getLocaleCountry"] = "FR";
        java.Answers["SYSTEM_PLUGIN.getLocaleLang"] = "";
        using var log = EngineLog.Capture();
        var json = SDKManager.GetEnv();
        var app = _t.Engine.App;
        Assert.Equal("{\"bundle_id\":\"com.brume.test\",\"app_version\":\"1.2.7\",\"os_version\":" + Quoted(app.OperatingSystem)
            + ",\"locale_country\":\"FR\",\"locale_language\":\"\",\"att\":0}", json);
        // The whole list of warnings is compared, so an extra warning or a different order fails.
        // GetEnv logs its JSON in full.
        Assert.Equal(["getInstance:SDKManager", "GetEnv:" + json], log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void GetEnvWithoutTheJavaSideHasNullLocales()
    {
        // With no manager, getInstance answers null and no plugin can be found, so the locales
        // become null instead of empty.
        _t.Java(withManager: false);
        using var log = EngineLog.Capture();
        var json = SDKManager.GetEnv();
        Assert.Contains(",\"locale_country\":null,\"locale_language\":null,\"att\":0}", json);
        Assert.Contains("getInstance:SDKManager", log.Texts(LogLevel.Warning));
    }

    [Fact]
    public void GetIdsAsksItsSourcesInOrderAndKeepsNullApartFromEmpty()
    {
        var java = _t.Java(true, "GMS_PLUGIN", "SYSTEM_PLUGIN", "OAID_PLUGIN", "SHUMEI_PLUGIN");
        java.Answers["GMS_PLUGIN.getGAID"] = "38400000-8cf0-11bd-b23e-10b96e40000d";
        java.Answers["SYSTEM_PLUGIN.getAndroidID"] = "9774d56d682e549c";
        // One source answers empty and the next null, so the summary has to write "" for oaid and
        // a bare null for smid.
        java.Answers["OAID_PLUGIN.getOAID"] = "";
        java.Answers["SHUMEI_PLUGIN.getSmID"] = null;
        using var log = EngineLog.Capture();
        var json = SDKManager.GetIds();
        var app = _t.Engine.App;
        Assert.Equal("{\"idfa\":\"38400000-8cf0-11bd-b23e-10b96e40000d\",\"idfv\":\"\",\"keychain\":\"\",\"device_id\":" + Quoted(app.DeviceIdentifier)
            + ",\"android_id\":\"9774d56d682e549c\",\"device_name\":" + Quoted(app.DeviceName)
            + ",\"appsflyer_id\":\"\",\"oaid\":\"\",\"smid\":null,\"device_model\":" + Quoted(app.DeviceModel) + "}", json);
        // Lookups of the manager and plugins are filtered out, leaving just the order in which the
        // sources are asked.
        Assert.Equal(
            ["GMS_PLUGIN.getGAID()", "SYSTEM_PLUGIN.getAndroidID()", "OAID_PLUGIN.getOAID()", "SHUMEI_PLUGIN.getSmID()"],
            java.CallTexts.Where(c => !c.StartsWith("MANAGER.", StringComparison.Ordinal) && !c.StartsWith("SDKManager.", StringComparison.Ordinal)));
        Assert.Equal("38400000-8cf0-11bd-b23e-10b96e40000d", SystemPlugin.GetIDFA());

        var line = Assert.Single(log.Texts(LogLevel.Warning), w => w.StartsWith("GetIds:", StringComparison.Ordinal));
        // In the log an identifier is cut to its first four characters and its length, so the
        // 36-character id becomes 3840…(36). Empty and null values stay as they are, which keeps
        // them distinguishable there.
        Assert.StartsWith("GetIds:{\"idfa\":\"3840…(36)\"", line);
        Assert.DoesNotContain("9774d56d682e549c", line);
        Assert.DoesNotContain(app.DeviceIdentifier, line);
        Assert.Contains("\"oaid\":\"\",\"smid\":null", line);
    }

    [Fact]
    public void GetIdsWithoutPluginsGivesEmptyAdvertisingIdsAndNullDeviceIds()
    {
        // The manager exists but knows no plugin. The fallback differs by field: idfa and
        // appsflyer_id become empty, while android_id, oaid and smid become null.
        _t.Java(withManager: true);
        var json = SDKManager.GetIds();
        Assert.StartsWith("{\"idfa\":\"\",\"idfv\":\"\",\"keychain\":\"\",", json);
        Assert.Contains("\"android_id\":null,", json);
        Assert.Contains(",\"appsflyer_id\":\"\",\"oaid\":null,\"smid\":null,", json);
    }

    [Fact]
    public void LocalAnswersNeedNoJavaSide()
    {
        using var log = EngineLog.Capture();
        Assert.Equal("com.brume.test", SystemPlugin.GetBundleName());
        Assert.Equal(SdkTestHost.ContentVersion, SystemPlugin.GetVersion());
        Assert.Equal("ReachableViaLocalAreaNetwork", SystemPlugin.GetNetworkType());
        Assert.Equal("", SystemPlugin.GetIDFV());
        Assert.Equal("", SystemPlugin.GetKeychain());
        Assert.False(SystemPlugin.EvaluateAPP());
        Assert.False(SystemPlugin.hasATT());
        Assert.Equal(0u, SystemPlugin.GetATTAuthorizationStatus());
        var heard = new List<string>();
        // No frame is stepped before the check, so the callback has to run inside the call itself.
        // It receives the status as the text 0.
        Assert.False(SystemPlugin.AlertATTDialog(s => heard.Add(s + " before return")));
        Assert.Equal(["0 before return"], heard);
        SystemPlugin.OpenUrlInApp("https://example.com/help");
        Assert.Contains("OpenUrlInApp:https://example.com/help", log.Texts(LogLevel.Info));
        // No Java class was defined in this test, so an answer that tried the Java side would be
        // expected to show up here as an error.
        Assert.Empty(log.Texts(LogLevel.Error));
    }
}
