/*
 * Tests the device-facing SDK plugins against a scripted Java side that records each call and
 * returns prepared answers. A test names the plugins that exist, fills Answers, calls the static
 * C# plugin methods, then checks both the result and the recorded calls. Shares need more steps:
 * SDKManager.Init comes first, the capture happens when the host steps a frame, and the reply from
 * Java takes another frame to arrive. The 400 by 300 screen set here fixes the numbers expected
 * when a rectangle is clipped.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Brume.Platform.Logging;
using SDK;
using SDK.Plugins;

namespace Brume.Framework.Tests.Sdk;

public sealed class DevicePluginTests : IDisposable
{
    private readonly SdkTestHost _t = new(screenWidth: 400, screenHeight: 300);

    public void Dispose() => _t.Dispose();

    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(99, 100, true)]
    [InlineData(0, 1, true)]
    [InlineData(5, 5, false)]
    public void TheDiskIsFullBelowTheThreshold(int free, int threshold, bool full)
    {
        var java = _t.Java(true, "SYSTEM_PLUGIN");
        java.Answers["SYSTEM_PLUGIN.getStorageAvaiableSpace"] = free;
        // Rows with 100 leave the threshold untouched and so also hold the default at 100. The
        // comparison is strict: 99 is full, 100 is not.
        if (threshold != 100) SystemPlugin.SetDiskMinSize(threshold);
        Assert.Equal(full, SystemPlugin.IsDiskFull(false));
    }

    [Fact]
    public void AWorkerAsksForStorageAttachedForTheOneCallOnly()
    {
        var java = _t.Java(true, "SYSTEM_PLUGIN");
        java.Answers["SYSTEM_PLUGIN.getStorageAvaiableSpace"] = 50;
        java.Answers["SYSTEM_PLUGIN.getStorageTotalSpace"] = 4000;
        var vm = _t.Engine.Java;
        using var log = EngineLog.Capture();
        // Each starting value is one the assertions reject, so a worker that stopped early can't
        // pass.
        bool full = false, attachedAfter = true;
        int total = 0, unattached = -1;
        var worker = new Thread(() =>
        {
            full = SystemPlugin.IsDiskFull(true);
            total = SystemPlugin.GetStorageTotalSpace(true);
            attachedAfter = vm.IsCurrentThreadAttached;
            // Without the attach flag the query fails on this thread, which is no longer attached:
            // it logs an error and returns 0.
            unattached = SystemPlugin.GetStorageAvaiableSpace(false);
        });
        worker.Start();
        // The captured locals may be read only after Join, which waits for the worker and makes
        // its writes visible here.
        worker.Join();

        Assert.True(full);
        Assert.Equal(4000, total);
        Assert.False(attachedAfter);
        Assert.Equal(0, unattached);
        Assert.Contains(log.Texts(LogLevel.Error), e => e.Contains("not attached"));
        var calls = java.Calls;
        // Two queries share one getInstance and one getPlugin, although the thread was detached in
        // between. The unattached query doesn't appear because it never reached the Java side.
        Assert.Equal(["SDKManager.getInstance()", "MANAGER.getPlugin(SYSTEM_PLUGIN)", "SYSTEM_PLUGIN.getStorageAvaiableSpace()", "SYSTEM_PLUGIN.getStorageTotalSpace()"], calls.Select(c => c.Text));
        Assert.All(calls, c => Assert.True(c.Attached && c.ThreadId != _t.Engine.MainThreadId));

        // The handles the worker found are kept for the main thread.
        Assert.Equal(50, SystemPlugin.GetStorageAvaiableSpace(false));
        // The worker's four calls plus this one query; a repeated lookup of the manager or plugin
        // would push the count higher.
        Assert.Equal(5, java.Calls.Count);
    }

    [Fact]
    public void AStorageQueryOnTheMainThreadLeavesItAttached()
    {
        var java = _t.Java(true, "SYSTEM_PLUGIN");
        java.Answers["SYSTEM_PLUGIN.getStorageTotalSpace"] = 7;
        Assert.Equal(7, SystemPlugin.GetStorageTotalSpace(true));
        // Passing false asks for no attaching, so this works only if the call before it left the
        // main thread attached.
        Assert.Equal(7, SystemPlugin.GetStorageTotalSpace(false));
    }

    [Fact]
    public void TheNotchIsReadOnceAndAnEmptyAnswerIsAskedAgain()
    {
        var java = _t.Java(true, "SCREEN_PLUGIN");
        java.Answers["SCREEN_PLUGIN.getNotchPropertyJson"] = "";
        Assert.Null(ScreenPlugin.GetNotchProperty());
        java.Answers["SCREEN_PLUGIN.getNotchPropertyJson"] = null;
        Assert.Null(ScreenPlugin.GetNotchProperty());
        java.Answers["SCREEN_PLUGIN.getNotchPropertyJson"] = "{\"notchType\":2,\"height\":80,\"enabled\":true,\"extra\":\"x\"}";
        var notch = ScreenPlugin.GetNotchProperty();
        Assert.NotNull(notch);
        // The JSON has no width, which leaves it at 0, and its unknown field "extra" is ignored.
        Assert.Equal((NotchType.HW, 0, 80, true), (notch.notchType, notch.width, notch.height, notch.enabled));
        java.Answers["SCREEN_PLUGIN.getNotchPropertyJson"] = "{\"notchType\":3}";
        Assert.Same(notch, ScreenPlugin.GetNotchProperty());
        // The empty, null and valid answers each cost one call. The fourth request is served from
        // the stored object, so the changed notchType 3 is never seen.
        Assert.Equal(3, java.CallTexts.Count(c => c == "SCREEN_PLUGIN.getNotchPropertyJson()"));
    }

    [Fact]
    public void AMalformedNotchFailsTheCallAndStoresNothing()
    {
        var java = _t.Java(true, "SCREEN_PLUGIN");
        java.Answers["SCREEN_PLUGIN.getNotchPropertyJson"] = "{\"width\":";
        Assert.ThrowsAny<JsonException>(() => ScreenPlugin.GetNotchProperty());
        java.Answers["SCREEN_PLUGIN.getNotchPropertyJson"] = "{\"width\":10}";
        // A good answer is read after the failure, which shows that the exception left no
        // half-filled result behind.
        Assert.Equal(10, ScreenPlugin.GetNotchProperty()!.width);
    }

    /// <summary>
    /// A PNG starts with an 8-byte signature, then the IHDR chunk's 4-byte length and 4-byte type,
    /// so the big-endian width is at offset 16 and the height at 20. Shorter input throws.
    /// </summary>
    private static (int Width, int Height) PngSize(byte[] png) =>
        (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));

    /// <summary>
    /// Picks the doShare calls out of the record and returns their first two arguments, the JSON
    /// text and the image bytes, in call order.
    /// </summary>
    private (string Json, byte[] Png)[] Shares(JavaSdkDouble java) => java.Calls
        .Where(c => c.Text.StartsWith("SHARE_PLUGIN.doShare(", StringComparison.Ordinal))
        .Select(c => ((string)c.Args[0]!, (byte[])c.Args[1]!))
        .ToArray();

    [Fact]
    public void AShareCapturesTheRoundedRectangleAtTheEndOfTheFrame()
    {
        var java = _t.Java(true, "SHARE_PLUGIN");
        SDKManager.Init();
        var heard = new List<string>();
        SharePlugin.DoShare(1, "t", 10.5f, 20.2f, 110.9f, 220.0f, heard.Add);
        // DoShare only stores the request; nothing goes to Java until the frame is stepped.
        Assert.Empty(Shares(java));
        _t.Step();
        var (json, png) = Assert.Single(Shares(java));
        Assert.Equal("{\"platform\":1,\"text\":\"t\",\"width\":130,\"height\":228}", json);
        // The edges round inwards: 10.5 to 110.9 becomes 11 to 110, which is 99 wide, and 20.2 to
        // 220 becomes 21 to 220, which is 199 high. The width and height in the JSON don't follow
        // this size.
        Assert.Equal((99, 199), PngSize(png));
        java.Reply("onShareFinished", "{\"code\":0}");
        _t.Step();
        Assert.Equal(["{\"code\":0}"], heard);
    }

    [Fact]
    public void OnlyTheLastShareOfAFrameIsCapturedAndItsCallbackHearsTheReply()
    {
        var java = _t.Java(true, "SHARE_PLUGIN");
        SDKManager.Init();
        var heard = new List<string>();
        SharePlugin.DoShare(1, "first", 0, 0, 50, 50, s => heard.Add("first " + s));
        SharePlugin.DoShare(2, "second \"quoted\" 分享", 0, 0, 60, 40, s => heard.Add("second " + s));
        // The second frame shows that the first request was replaced and not merely put off.
        _t.Step(2);
        var (json, png) = Assert.Single(Shares(java));
        Assert.Equal("{\"platform\":2,\"text\":\"second \\\"quoted\\\" 分享\",\"width\":130,\"height\":228}", json);
        Assert.Equal((60, 40), PngSize(png));
        java.Reply("onShareFinished", "ok");
        _t.Step();
        Assert.Equal(["second ok"], heard);
    }

    /// <summary>
    /// A width of 0 marks a row where nothing may be shared. On the 400 by 300 screen, -20 to 30 is
    /// cut to 0 to 30, and 350 to 500 is cut to 350 to 400. The span 10 to 10.5 rounds inwards to
    /// nothing, and swapped edges count as empty too.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 10.5f, 50, 0, 0)]
    [InlineData(10, 10, 50, 10.9f, 0, 0)]
    [InlineData(50, 50, 10, 10, 0, 0)]
    [InlineData(500, 0, 600, 100, 0, 0)]
    [InlineData(-20, -10, -1, 50, 0, 0)]
    [InlineData(-20, -10, 30, 40, 30, 40)]
    [InlineData(350, 250, 500, 400, 50, 50)]
    public void SharesKeepOnlyTheOnScreenPartAndSkipAnEmptyOne(float left, float down, float right, float up, int width, int height)
    {
        var java = _t.Java(true, "SHARE_PLUGIN");
        SDKManager.Init();
        using var log = EngineLog.Capture();
        SharePlugin.DoShare(3, "t", left, down, right, up, null);
        _t.Step();
        var shares = Shares(java);
        if (width == 0)
        {
            Assert.Empty(shares);
            Assert.Contains(log.Texts(LogLevel.Warning), w => w.Contains("nothing is shared"));
        }
        else
        {
            Assert.Equal((width, height), PngSize(Assert.Single(shares).Png));
        }
    }

    [Fact]
    public void AShareBeforeInitIsLoggedAndSendsNothing()
    {
        // The plugin is present, so the missing call comes from leaving out Init and not from a
        // missing plugin.
        var java = _t.Java(true, "SHARE_PLUGIN");
        using var log = EngineLog.Capture();
        SharePlugin.DoShare(1, "t", 0, 0, 10, 10, null);
        _t.Step();
        Assert.Empty(Shares(java));
        Assert.Contains(log.Texts(LogLevel.Error), e => e.Contains("SDKManager.Init"));
    }

    [Fact]
    public void DeviceQuestionsGoToTheSystemPlugin()
    {
        var java = _t.Java(true, "SYSTEM_PLUGIN", "OAID_PLUGIN", "APPSFLYER_PLUGIN", "SPLIT_PACKAGE_PLUGIN");
        java.Answers["SYSTEM_PLUGIN.getTextFromClipboard"] = "copied";
        // A null answer must come back as null, not as an empty string.
        java.Answers["SYSTEM_PLUGIN.getIMEI"] = null;
        java.Answers["OAID_PLUGIN.getVAID"] = "v";
        java.Answers["APPSFLYER_PLUGIN.getAppsFlyerUID"] = "af";
        java.Answers["SPLIT_PACKAGE_PLUGIN.getSubPackage"] = "sub";
        SystemPlugin.CopyText2Clipboard("copied");
        SystemPlugin.GotoAppSetting("{}");
        Assert.Equal("copied", SystemPlugin.GetTextFromClipboard());
        Assert.Null(SystemPlugin.GetIMEI());
        Assert.Equal("v", OAIDPlugin.GetVAID());
        Assert.Equal("af", AppsflyerPlugin.GetAppsFlyerUID());
        Assert.Equal("sub", SplitPackagePlugin.GetSubPackage());
        Assert.Contains("SYSTEM_PLUGIN.copyText2Clipboard(copied)", java.CallTexts);
        Assert.Contains("SYSTEM_PLUGIN.gotoAppSetting({})", java.CallTexts);
    }
}
