/*
 * Tests the static SDKManager against a doubled Java manager: the listener object it creates, its
 * lookup of the manager, the calls it forwards, and the replies it stores or passes on. Tests that
 * need a Java side build it before using SDKManager, then read the double's call texts and a
 * captured engine log. Replies sent through the double arrive at the next host step, while direct
 * calls to the on... handlers act at once. SDKManager's state is static, so the test host resets
 * it both when it is built and when it is disposed.
 */
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using SDK;
using SDK.Plugins;

namespace Brume.Framework.Tests.Sdk;

public sealed class SDKManagerTests : IDisposable
{
    private readonly SdkTestHost _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void InitCreatesOnePersistentListenerAndLooksTheManagerUpOnce()
    {
        var java = _t.Java(withManager: true);
        using var log = EngineLog.Capture();
        SDKManager.Init();
        SDKManager.Init();
        // The second Init adds no lookup, because a manager handle that was found is kept. The
        // getInstance call further down does not ask Java again either.
        Assert.Equal(["SDKManager.getInstance()"], java.CallTexts);
        // Each lookup writes this warning, even a successful one, so a single warning also means a
        // single lookup.
        Assert.Single(log.Texts(LogLevel.Warning), "getInstance:SDKManager");
        var listener = SDKManager.getSDKListener();
        Assert.NotNull(listener);
        Assert.Equal("SDKListener", listener.Name);
        // Java addresses its replies to an object by name, so the listener has to outlive scene
        // changes to go on receiving them.
        Assert.True(listener.SceneObject.SurvivesSceneChange);
        Assert.Same(listener.SceneObject, SceneObject.Find("SDKListener"));
        Assert.NotNull(SDKManager.getInstance());
        Assert.Single(java.CallTexts);
    }

    [Fact]
    public void TheListenerObjectTakesTheNameSetBeforeInit()
    {
        var java = _t.Java();
        // Must be set before Init, which names the listener object from it. The reply below is
        // addressed to the same name.
        SDKManager.crossPlatformCallBackObjectName = "NativeBridge";
        SDKManager.Init();
        java.Reply("onInitFinished", "{\"status\":0,\"channelConfig\":\"cn\"}", "NativeBridge");
        _t.Step();
        Assert.Equal("NativeBridge", SDKManager.getSDKListener()!.Name);
        Assert.True(SDKManager.THIRD_SDK_INIT);
    }

    /// <summary>
    /// A missing status counts as 0, so "{}" is a successful start with a null config. Any other
    /// status, such as 1 or -3, leaves the flag false and the config at its initial empty string,
    /// even when the report carries a config.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":0,\"channelConfig\":\"cn\"}", true, "cn")]
    [InlineData("{}", true, null)]
    [InlineData("{\"status\":0,\"channelConfig\":null,\"extra\":[1]}", true, null)]
    [InlineData("{\"status\":1,\"channelConfig\":\"cn\"}", false, "")]
    [InlineData("{\"status\":-3}", false, "")]
    public void StartReportsSetTheFlagsOnlyWithStatusZero(string report, bool started, string? config)
    {
        _t.Java();
        SDKManager.Init();
        _t.Step();
        // Init alone does not mean started; only a report from Java may set the flag.
        Assert.False(SDKManager.THIRD_SDK_INIT);
        _t.Java().Reply("onInitFinished", report);
        _t.Step();
        Assert.Equal(started, SDKManager.THIRD_SDK_INIT);
        Assert.Equal(config, SDKManager.THIRD_SDK_CONFIG);
    }

    /// <summary>
    /// Covers empty text, text that is not JSON, an array in place of an object, and a status given
    /// as a string: "0" in quotes is not accepted as the number 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[0]")]
    [InlineData("{\"status\":\"0\"}")]
    public void MalformedStartReportsFailAndChangeNothing(string report)
    {
        var java = _t.Java();
        SDKManager.Init();
        using var log = EngineLog.Capture();
        java.Reply("onInitFinished", report);
        // Queued behind the bad report and delivered in the same step, so hearing "after" shows
        // that one failing handler does not stop the messages after it.
        java.Reply("onExitFinished", "after");
        var exits = new List<string>();
        // Setting the listener after the reply was queued is early enough, since delivery happens
        // in the step.
        SDKManager.setExitListener(exits.Add);
        _t.Step();
        Assert.False(SDKManager.THIRD_SDK_INIT);
        Assert.Equal("", SDKManager.THIRD_SDK_CONFIG);
        Assert.NotEmpty(log.Texts(LogLevel.Error));
        Assert.Equal(["after"], exits);
        // Called directly, the handler throws to its caller; through the message queue the same
        // kind of failure ends up in the error log. ThrowsAny also accepts types derived from
        // JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => SDKManager.onInitFinished("{"));
    }

    /// <summary>
    /// Each row holds a name, a call, its expected default, and the exact error lines in order.
    /// Plugin calls often log two lines, one for the failed getPlugin and one for the call on the
    /// missing plugin, but GetGAID and GetSubPackage stop after the first and answer "". Free space
    /// defaults to 0, which makes IsDiskFull answer true. Operations without a result return null
    /// to fit the same shape.
    /// </summary>
    public static TheoryData<string, Func<object?>, object?, string[]> MissingManagerCases => new()
    {
        { "OnEnterGame", () => { SDKManager.OnEnterGame("{}"); return null; }, null, ["CallJavaFunc instance not exist:funcName = onEnterGame"] },
        { "OnCreateRole", () => { SDKManager.OnCreateRole("{}"); return null; }, null, ["CallJavaFunc instance not exist:funcName = onCreateRole"] },
        { "DoPayReport", () => { SDKManager.DoPayReport("{}"); return null; }, null, ["CallJavaFunc instance not exist:funcName = doPayReport"] },
        { "LogGameEvent", () => { SDKManager.LogGameEvent("k", "v", "t"); return null; }, null, ["CallJavaFunc instance not exist:funcName = doLogGameEvent"] },
        { "DoExitGame", () => SDKManager.DoExitGame(), false, ["CallJavaFuncBool instance not exist:funcName = doExit"] },
        { "GetPlugin", () => SDKManager.GetPlugin("PAY_PLUGIN"), null, ["CallJavaFuncObject instance not exist:funcName = getPlugin"] },
        { "GetChannelPlugin", () => SDKManager.GetChannelPlugin(), null, [] },
        { "DoLoginIn", () => { LoginPlugin.DoLoginIn("{}", _ => { }); return null; }, null, ["CallJavaFuncObject instance not exist:funcName = getPlugin", "CallJavaFunc instance not exist:funcName = doLoginIn"] },
        { "DoPay", () => { PayPlugin.DoPay("{}", null); return null; }, null, ["CallJavaFuncObject instance not exist:funcName = getPlugin", "CallJavaFunc instance not exist:funcName = doPay"] },
        { "GetLocaleCountry", () => SystemPlugin.GetLocaleCountry(), null, ["CallJavaFuncObject instance not exist:funcName = getPlugin", "CallJavaFuncString instance not exist:funcName = getLocaleCountry"] },
        { "GetStorageAvaiableSpace", () => SystemPlugin.GetStorageAvaiableSpace(false), 0, ["CallJavaFuncObject instance not exist:funcName = getPlugin", "CallJavaFuncInt instance not exist:funcName = getStorageAvaiableSpace"] },
        { "IsDiskFull", () => SystemPlugin.IsDiskFull(false), true, ["CallJavaFuncObject instance not exist:funcName = getPlugin", "CallJavaFuncInt instance not exist:funcName = getStorageAvaiableSpace"] },
        { "OpenSocial", () => SocialPlugin.OpenSocial("u"), false, ["CallJavaFuncObject instance not exist:funcName = getPlugin", "CallJavaFuncBool instance not exist:funcName = openSocialAlone"] },
        { "GetGAID", () => GMSPlugin.GetGAID(), "", ["CallJavaFuncObject instance not exist:funcName = getPlugin"] },
        { "GetSubPackage", () => SplitPackagePlugin.GetSubPackage(), "", ["CallJavaFuncObject instance not exist:funcName = getPlugin"] },
        { "GetOAID", () => OAIDPlugin.GetOAID(), null, ["CallJavaFuncObject instance not exist:funcName = getPlugin", "CallJavaFuncString instance not exist:funcName = getOAID"] },
        { "GetNotchProperty", () => ScreenPlugin.GetNotchProperty(), null, ["CallJavaFuncObject instance not exist:funcName = getPlugin", "CallJavaFuncString instance not exist:funcName = getNotchPropertyJson"] },
    };

    [Theory]
    [MemberData(nameof(MissingManagerCases))]
    public void WithoutAJavaManagerEveryOperationLogsAndAnswersItsDefault(string operation, Func<object?> call, object? expected, string[] errors)
    {
        _t.Java(withManager: false);
        SDKManager.Init();
        // Capturing starts after Init, so the lookup warning checked below comes from the
        // operation itself, which asks for the manager again.
        using var log = EngineLog.Capture();
        Assert.Equal(expected, call());
        Assert.Equal(errors, log.Texts(LogLevel.Error));
        Assert.Contains("getInstance:SDKManager", log.Texts(LogLevel.Warning));
        _ = operation; // names the case in the test list
    }

    [Fact]
    public void WhileTheManagerIsMissingEveryNeedAsksAgain()
    {
        var java = _t.Java(withManager: false);
        using var log = EngineLog.Capture();
        SDKManager.Init();
        SDKManager.OnEnterGame("{}");
        SDKManager.OnAgreePrivacy(true, null);
        // Init, OnEnterGame and OnAgreePrivacy each ask once. Only a found manager is kept; a
        // missing one is looked up at every need.
        Assert.Equal(3, java.CallTexts.Count(c => c == "SDKManager.getInstance()"));
        Assert.Equal(3, log.Texts(LogLevel.Warning).Count(w => w == "getInstance:SDKManager"));
    }

    [Fact]
    public void AMissingJavaClassIsLoggedWithItsStackAndLeavesNoHandle()
    {
        // No Java side is created here, so the class itself cannot be found. With withManager:
        // false the class exists and its getInstance is called, but it yields no manager.
        using var log = EngineLog.Capture();
        Assert.Null(SDKManager.getInstance());
        Assert.False(SDKManager.DoExitGame());
        // The failed lookup logs the exception text first and its stack second. The last entry
        // comes from DoExitGame, which then falls back to false.
        var errors = log.Texts(LogLevel.Error).ToArray();
        Assert.StartsWith("java.lang.ClassNotFoundException: com.vellix.xandcore.SDKManager", errors[0]);
        Assert.Contains("JavaClass", errors[1]);
        Assert.Equal("CallJavaFuncBool instance not exist:funcName = doExit", errors[^1]);
    }

    [Fact]
    public void FailingJavaCallsAreLoggedAndAnswerTheirDefaults()
    {
        var java = _t.Java(true, "SOCIAL_PLUGIN");
        java.Failing.Add("MANAGER.doExit");
        // A text where a boolean is expected makes the conversion fail, a second kind of failure
        // beside a call that throws.
        java.Answers["SOCIAL_PLUGIN.openSocial"] = "not a boolean";
        using var log = EngineLog.Capture();
        Assert.False(SDKManager.DoExitGame());
        Assert.False(SocialPlugin.OpenSocialPopUp("https://example.com"));
        var errors = log.Texts(LogLevel.Error).ToArray();
        // Each failure logs two entries, so the doExit failure starts at index 0 and the cast
        // failure at index 2.
        Assert.Equal(4, errors.Length);
        Assert.Contains("MANAGER.doExit failed on purpose", errors[0]);
        Assert.Contains("ClassCastException", errors[2]);
    }

    [Fact]
    public void ManagerOperationsSendTheirArgumentsInOrder()
    {
        var java = _t.Java();
        // True differs from the default of false, so the result must have come from Java.
        java.Answers["MANAGER.doExit"] = true;
        SDKManager.OnEnterGame("e");
        SDKManager.OnCreateRole("c");
        SDKManager.OnChangeName("n");
        SDKManager.OnPlayerLevelUp("l");
        SDKManager.DoLoginReport("r");
        SDKManager.DoPayReport("p");
        SDKManager.LogGameEvent("key", "values", "type");
        Assert.True(SDKManager.DoExitGame());
        // The lookup stands first and only once: without Init, the first operation fetches the
        // manager and the later ones reuse it.
        Assert.Equal(
            ["SDKManager.getInstance()", "MANAGER.onEnterGame(e)", "MANAGER.onCreateRole(c)", "MANAGER.onChangeName(n)", "MANAGER.onPlayerLevelUp(l)",
             "MANAGER.doLoginReport(r)", "MANAGER.doPayReport(p)", "MANAGER.doLogGameEvent(key,values,type)", "MANAGER.doExit()"],
            java.CallTexts);
    }

    [Fact]
    public void PrivacyKeepsItsListenerWhenNoneIsGiven()
    {
        var java = _t.Java();
        SDKManager.Init();
        var heard = new List<string>();
        SDKManager.OnAgreePrivacy(true, heard.Add);
        // Capturing starts after the first call, so only the log line of the second one is
        // checked.
        using var log = EngineLog.Capture();
        SDKManager.OnAgreePrivacy(false, null);
        Assert.Equal(["隐私协议:False"], log.Texts(LogLevel.Info));
        // The same value appears as "False" in the log line and as "false" in the Java call.
        Assert.Equal("MANAGER.onAgreePrivacy(false)", java.CallTexts[^1]);
        java.Reply("onAgreePrivacyCallback", "a");
        java.Reply("onAgreePrivacyCallback", "b");
        _t.Step();
        // Both replies are heard: the null in the second call kept the listener, and a reply does
        // not use it up.
        Assert.Equal(["a", "b"], heard);
    }

    [Fact]
    public void DeepLinksWaitInAOneTextCacheUntilAListenerIsSet()
    {
        SDKManager.onDeepLinkNotify("first");
        // Replaces "first", since the cache holds one text.
        SDKManager.onDeepLinkNotify("second");
        // Null neither receives nor clears the cached link.
        SDKManager.setDeepLinkListener(null);
        var heard = new List<string>();
        SDKManager.setDeepLinkListener(heard.Add);
        Assert.Equal(["second"], heard);
        // The cache was emptied by the delivery above, so setting a listener again repeats
        // nothing.
        SDKManager.setDeepLinkListener(heard.Add);
        SDKManager.onDeepLinkNotify("third");
        Assert.Equal(["second", "third"], heard);
    }

    [Fact]
    public void ExitListenerStaysUntilReplaced()
    {
        var heard = new List<string>();
        SDKManager.setExitListener(heard.Add);
        SDKManager.onExitFinished("1");
        SDKManager.onExitFinished("2");
        // Here null does remove the listener, unlike in OnAgreePrivacy, so "3" is not heard.
        SDKManager.setExitListener(null);
        SDKManager.onExitFinished("3");
        Assert.Equal(["1", "2"], heard);
    }

    [Fact]
    public void QuitGameAsksTheEngineToStop()
    {
        SDKManager.quitGame();
        // quitGame leaves a request on the engine, which the test can read afterwards.
        Assert.True(_t.Engine.QuitRequested);
    }
}
