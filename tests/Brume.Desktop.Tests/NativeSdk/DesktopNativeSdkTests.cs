/*
 * Exercises the static SDK classes as game code would call them, with the desktop implementation
 * answering behind them. A test builds a DesktopSdkHost, mostly with settings from Quick, calls
 * SDKManager or a plugin, and steps frames until a callback has filled a local variable. Some
 * calls, such as the identifiers and the clipboard, return their result directly and need no
 * stepping. The SDK classes keep static state that the host resets when it is made and disposed,
 * so a test holds one host at a time.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Text.Json;
using Brume.Desktop.NativeSdk;
using Brume.Platform.Logging;
using SDK;
using SDK.Plugins;

namespace Brume.Desktop.Tests.NativeSdk;

public sealed class DesktopNativeSdkTests
{
    /// <summary>
    /// Sets the delays to zero first and runs the change afterwards, so a test can still give one
    /// answer a delay of its own, such as 0.25.
    /// </summary>
    private static DesktopSdkSettings Quick(Action<DesktopSdkSettings>? change = null)
    {
        var settings = new DesktopSdkSettings();
        foreach (var answer in settings.Answers.Values) answer.Delay = 0;
        change?.Invoke(settings);
        return settings;
    }

    /// <summary>
    /// Calls Init from inside a frame, so the test can tell the frame of the start from the frame
    /// of the report.
    /// </summary>
    private sealed class Starter : Brume.Platform.Scene.Component
    {
        protected override void OnUpdate() => SDKManager.Init();
    }

    [Fact]
    public void TheStartReportArrivesOnTheFrameAfterStartWithStatusZero()
    {
        using var t = new DesktopSdkHost(Quick());
        Assert.False(t.Sdk.Started);
        new Brume.Platform.Scene.SceneObject("Starter").AddComponent<Starter>();
        t.Host.Step();
        Assert.True(t.Sdk.Started);
        Assert.NotNull(SDKManager.getSDKListener());
        // Even with a delay of zero the report is not delivered within the frame that called Init;
        // the second Step brings it.
        Assert.False(SDKManager.THIRD_SDK_INIT);
        t.Host.Step();
        Assert.True(SDKManager.THIRD_SDK_INIT);
        Assert.Equal("desktop", SDKManager.THIRD_SDK_CONFIG);
    }

    /// <summary>
    /// Pairs the key of an answer in the settings with a call that passes its reply to h. Requests
    /// that take no callback are adapted: the item list is polled by a routine, while the social
    /// check and the exit register h as a listener before they ask.
    /// </summary>
    public static TheoryData<string, Action<Action<string>>> Requests => new()
    {
        { "doLoginIn", h => LoginPlugin.DoLoginIn("{\"platform\":\"guest\"}", h) },
        { "doLoginOut", h => LoginPlugin.DoLoginOut("guest", h) },
        { "doPay", h => PayPlugin.DoPay("{\"productId\":\"brume.pearls.60\"}", h) },
        { "doConsume", h => PayPlugin.DoConsume("{\"orderId\":\"o\"}", h) },
        { "doGetPayOrder", h => PayPlugin.DoGetPay(h) },
        { "initAppItem", h => { PayPlugin.InitAppItem("[]"); SDKManager.getSDKListener()!.StartRoutine(WaitForItems(h)); } },
        { "checkSocialNew", h => { SocialPlugin.initSocialListener(h, null); SocialPlugin.CheckSocialNew("g", "u"); } },
        { "doExit", h => { SDKManager.setExitListener(h); SDKManager.DoExitGame(); } },
        { "onAgreePrivacy", h => SDKManager.OnAgreePrivacy(true, h) },
    };

    /// <summary>
    /// Turns the polled item list into a callback: null means that no answer has come yet, so the
    /// routine looks again on the next frame. It runs on the SDK listener, which is there once Init
    /// has been called.
    /// </summary>
    private static System.Collections.IEnumerator WaitForItems(Action<string> heard)
    {
        while (PayPlugin.GetAppItemJson() == null) yield return null;
        heard(PayPlugin.GetAppItemJson()!);
    }

    [Theory]
    [MemberData(nameof(Requests))]
    public void RequestsAreAnsweredAfterTheirDelayWithTheReplyOrTheFailure(string method, Action<Action<string>> request)
    {
        // Both outcomes get a host of their own, so the reply of the first round cannot satisfy
        // the second.
        foreach (var fail in new[] { false, true })
        {
            using var t = new DesktopSdkHost(Quick(s =>
            {
                s.Answers[method].Delay = 0.25;
                s.Answers[method].Fail = fail;
                s.Answers[method].Reply = "{\"answer\":\"ok\"}";
                s.Answers[method].FailReply = "{\"answer\":\"failed\"}";
            }));
            SDKManager.Init();
            // Lets a frame pass after Init before the request goes out; the item list case needs
            // the listener to exist by then.
            t.Host.Step();
            var heard = new List<string>();
            request(heard.Add);
            var frames = t.StepUntil(() => heard.Count > 0);
            // At 60 frames a second 0.25 seconds are 15 frames. The lower bound catches an answer
            // that ignores its delay, and the upper one leaves three frames for delivery.
            Assert.InRange(frames, 15, 18);
            // Comparing the whole list also catches a request that is answered twice in the same
            // frame.
            Assert.Equal([fail ? "{\"answer\":\"failed\"}" : "{\"answer\":\"ok\"}"], heard);
        }
    }

    [Fact]
    public void ALoginAndAPurchaseRunAgainstTheDefaultsWithoutLoggingTokensOrIds()
    {
        // Without settings the host names a file that does not exist, so the default replies and
        // their default delays are in force here.
        using var t = new DesktopSdkHost();
        SDKManager.Init();
        string? login = null, pay = null;
        LoginPlugin.DoLoginIn("{\"platform\":\"guest\"}", s => login = s);
        t.StepUntil(() => login != null);
        PayPlugin.DoPay("{\"productId\":\"brume.pearls.60\"}", s => pay = s);
        t.StepUntil(() => pay != null);
        using (var doc = JsonDocument.Parse(login!)) Assert.Equal(0, doc.RootElement.GetProperty("code").GetInt32());
        using (var doc = JsonDocument.Parse(pay!)) Assert.Equal("desktop-order-0001", doc.RootElement.GetProperty("orderId").GetString());
        // Shows that the identifiers really were read; otherwise their absence from the log would
        // prove nothing.
        var ids = SDKManager.GetIds();
        Assert.Contains("\"idfa\":\"6b1f9d2e-4c3a-4e8b-9f70-2d5c8a1e3b64\"", ids);

        // Keep this list in step with the default replies: a value that no longer occurs in them
        // cannot turn up in the log and so checks nothing. The last entry is the engine's own
        // device identifier.
        var secrets = new[] { "desktop-token-5f0c2a9e7b41", "desktop-purchase-8d3f6e21", "desktop-player-0001", "6b1f9d2e-4c3a-4e8b-9f70-2d5c8a1e3b64", "d37aebabd0fbc770", "1703318400000-1234567890123456789", "desktop-smid-20240101a1b2c3d4", t.Engine.App.DeviceIdentifier };
        foreach (var secret in secrets) Assert.DoesNotContain(t.Log.Lines, l => l.Text.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void GetEnvCarriesTheDesktopsLocale()
    {
        using var t = new DesktopSdkHost(Quick());
        using var env = JsonDocument.Parse(SDKManager.GetEnv());
        // What the environment says, as a phone reports its settings (no country for C or POSIX).
        var culture = CultureInfo.CurrentCulture;
        // Repeats the precedence of the environment: LC_ALL counts when it is not empty, otherwise
        // LANG does.
        var (language, country) = DesktopSystemPlugin.ParseLocale(Environment.GetEnvironmentVariable("LC_ALL") is { Length: > 0 } all ? all : Environment.GetEnvironmentVariable("LANG"));
        // C, POSIX or no setting give an empty language. The invariant culture has an empty name
        // and would answer "iv", so "en" is expected in that case.
        if (language.Length == 0) language = culture.Name.Length == 0 ? "en" : culture.TwoLetterISOLanguageName;
        Assert.Equal(language, env.RootElement.GetProperty("locale_language").GetString());
        Assert.Equal(country, env.RootElement.GetProperty("locale_country").GetString());
        Assert.Equal("com.brume.desktop.test", env.RootElement.GetProperty("bundle_id").GetString());
    }

    /// <summary>
    /// In the JSON a null reply must become null and an empty one "", so that the game can tell "no
    /// identifier" from "an empty identifier".
    /// </summary>
    [Theory]
    [InlineData("getOAID", null, "\"oaid\":null")]
    [InlineData("getOAID", "", "\"oaid\":\"\"")]
    [InlineData("getSmID", "sm", "\"smid\":\"sm\"")]
    [InlineData("getAndroidID", null, "\"android_id\":null")]
    public void GetIdsKeepsNullApartFromEmpty(string method, string? reply, string member)
    {
        using var t = new DesktopSdkHost(Quick(s => s.Answers[method].Reply = reply));
        Assert.Contains(member, SDKManager.GetIds());
    }

    [Fact]
    public void AFailingIdentifierIsLoggedAndMissing()
    {
        using var t = new DesktopSdkHost(Quick(s => s.Answers["getGAID"].Fail = true));
        // This call has no callback to carry a failure, so null is the result the caller sees and
        // the log holds the reason.
        Assert.Null(GMSPlugin.GetGAID());
        Assert.Contains(t.Log.Texts(LogLevel.Error), e => e.Contains("getGAID failed"));
    }

    [Fact]
    public void StorageIsTheWritableDisksInMiBAndAWorkerMayAskForIt()
    {
        using var t = new DesktopSdkHost(Quick());
        // The expected figures come from the drive that holds the writable folder, because that is
        // the one the plugin has to measure.
        var drive = new DriveInfo(t.Folders.WritableData);
        int total = 0, free = 0;
        bool full = true;
        // The calls are made away from the thread that steps the engine. The locals are read after
        // Join, which makes the worker's writes visible here.
        var worker = new Thread(() =>
        {
            total = SystemPlugin.GetStorageTotalSpace(true);
            free = SystemPlugin.GetStorageAvaiableSpace(true);
            // The minimum has to be set before the question, since IsDiskFull is judged against
            // it.
            SystemPlugin.SetDiskMinSize(1);
            full = SystemPlugin.IsDiskFull(true);
        });
        worker.Start();
        worker.Join();
        // Whole MiB, rounded down by the integer division.
        Assert.Equal(drive.TotalSize / (1024 * 1024), total);
        // Other programs may write to the disk between two readings, so free space is checked
        // against a range and not an exact figure.
        Assert.InRange(free, 1, total);
        Assert.False(full);
        Assert.DoesNotContain(t.Log.Texts(LogLevel.Error), e => e.Contains("attached"));
    }

    [Fact]
    public void TheClipboardKeepsWhatWasCopied()
    {
        using var t = new DesktopSdkHost(Quick());
        // The host swaps in a clipboard that does not use the system's, so this runs without a
        // desktop. The Chinese characters show that text beyond ASCII survives.
        SystemPlugin.CopyText2Clipboard("邀请码 BR-42");
        Assert.Equal("邀请码 BR-42", SystemPlugin.GetTextFromClipboard());
    }

    [Fact]
    public void AShareWritesThePngAndAnswersWithItsPath()
    {
        using var t = new DesktopSdkHost(Quick());
        SDKManager.Init();
        string? reply = null;
        // The four numbers are the edges of the area: left 10.5, lower 20.2, right 110.9 and upper
        // 220.
        SharePlugin.DoShare(7, "看我的牌", 10.5f, 20.2f, 110.9f, 220.0f, s => reply = s);
        t.StepUntil(() => reply != null);
        using var doc = JsonDocument.Parse(reply!);
        Assert.Equal(0, doc.RootElement.GetProperty("code").GetInt32());
        var path = doc.RootElement.GetProperty("path").GetString()!;
        Assert.StartsWith(Path.Combine(t.Folders.WritableData, "shares"), path);
        var png = File.ReadAllBytes(path);
        // A PNG holds its width at byte 16 and its height at byte 20, both big-endian. 99 by 199
        // is what remains when the edges are rounded inward to whole pixels: 110 - 11 and 220 -
        // 21.
        Assert.Equal((99, 199), (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20))));
        // The details of the share lie beside the image, under the same name with the extension
        // .json.
        Assert.Equal("{\"platform\":7,\"text\":\"看我的牌\",\"width\":130,\"height\":228}", File.ReadAllText(Path.ChangeExtension(path, ".json")));
    }

    [Fact]
    public void AFailingShareWritesNothing()
    {
        using var t = new DesktopSdkHost(Quick(s => s.Answers["doShare"].Fail = true));
        SDKManager.Init();
        string? reply = null;
        SharePlugin.DoShare(1, "t", 0, 0, 20, 20, s => reply = s);
        t.StepUntil(() => reply != null);
        // The test sets nothing but Fail, so this text is the default failure reply.
        Assert.Equal("{\"code\":-1,\"msg\":\"share failed\"}", reply);
        // Even the folder must be missing, so a failing share may not create it ahead of time.
        Assert.False(Directory.Exists(Path.Combine(t.Folders.WritableData, "shares")));
    }

    [Fact]
    public void TheNotchAndTheCommunityAnswerAsConfigured()
    {
        // The popup's answer is left alone on purpose: it still gives true below, which shows that
        // the two social calls read separate answers.
        using var t = new DesktopSdkHost(Quick(s =>
        {
            s.Answers["getNotchPropertyJson"].Reply = "{\"notchType\":7,\"width\":120,\"height\":44,\"enabled\":true}";
            s.Answers["openSocialAlone"].Reply = "false";
        }));
        var notch = ScreenPlugin.GetNotchProperty()!;
        // The number 7 in the JSON has to arrive as the enum value IPHONE.
        Assert.Equal((NotchType.IPHONE, 120, 44, true), (notch.notchType, notch.width, notch.height, notch.enabled));
        Assert.False(SocialPlugin.OpenSocial("https://community.example"));
        Assert.True(SocialPlugin.OpenSocialPopUp("https://community.example"));
    }
}
