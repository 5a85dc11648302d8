/*
 * Follows replies from a doubled Java side to the callbacks that the plugin classes hold in static
 * state. A test installs callbacks that write tagged text to one shared list, queues replies on
 * the double, and steps the host, which is when queued replies are delivered. Handlers such as
 * onLoginFinished are also called directly, and those take effect at once without a step. The
 * constructor sets up the Java side before SDKManager.Init, because Init looks the manager up.
 */
using SDK;
using SDK.Plugins;

namespace Brume.Framework.Tests.Sdk;

public sealed class PluginSlotTests : IDisposable
{
    /// <summary>
    /// Building the host resets the static SDK state, and as a field initializer it runs before the
    /// constructor body, so each test starts with empty slots.
    /// </summary>
    private readonly SdkTestHost _t = new();
    private readonly JavaSdkDouble _java;
    private readonly List<string> _heard = new();

    public PluginSlotTests()
    {
        _java = _t.Java(true, SdkTestHost.AllPlugins);
        SDKManager.Init();
    }

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Tags each text with its receiver, so one list shows both who heard it and in what order:
    /// Heard("first") given "a" adds "first:a".
    /// </summary>
    private Action<string> Heard(string who) => text => _heard.Add(who + ":" + text);

    /// <summary>
    /// Each row gives the reply's name, the request that fills its slot, and the Java call expected
    /// for the argument "req". The doGetPay row drops the argument, so its call text has empty
    /// brackets.
    /// </summary>
    public static TheoryData<string, Action<string, Action<string>?>, string> OneShotRequests => new()
    {
        { "onPayFinished", (arg, cb) => PayPlugin.DoPay(arg, cb), "PAY_PLUGIN.doPay(req)" },
        { "onConsumeFinished", (arg, cb) => PayPlugin.DoConsume(arg, cb), "PAY_PLUGIN.doConsume(req)" },
        { "onGetPayFinished", (_, cb) => PayPlugin.DoGetPay(cb), "PAY_PLUGIN.doGetPayOrder()" },
        { "onLogoutFinished", (arg, cb) => LoginPlugin.DoLoginOut(arg, cb), "LOGIN_PLUGIN.doLoginOut(req)" },
    };

    [Theory]
    [MemberData(nameof(OneShotRequests))]
    public void OneShotSlotsTakeTheLatestCallbackAndEmptyAfterOneReply(string reply, Action<string, Action<string>?> request, string javaCall)
    {
        request("req", Heard("first"));
        // The second request overwrites the first one's callback, so "first" hears nothing.
        request("req", Heard("second"));
        _java.Reply(reply, "a");
        // Queued before the step, but "a" has emptied the slot by the time "b" is delivered, so
        // "b" reaches nobody.
        _java.Reply(reply, "b");
        _t.Step();
        request("req", null);
        _java.Reply(reply, "c");
        _t.Step();
        Assert.Equal(["second:a"], _heard);
        // The request with a null callback counts too: it installs no receiver for "c" but is
        // still sent to Java.
        Assert.Equal(3, _java.CallTexts.Count(c => c == javaCall));
    }

    [Fact]
    public void AFailingCallbackLeavesItsOneShotSlotFilled()
    {
        var calls = 0;
        PayPlugin.DoPay("p", _ =>
        {
            calls++;
            // The slot is emptied only after its callback returns normally. Reply "a" throws and
            // leaves it filled, "b" reaches the same callback and empties it, and "c" finds
            // nothing, which makes two calls.
            if (calls == 1) throw new InvalidOperationException("script error");
        });
        _java.Reply("onPayFinished", "a");
        _java.Reply("onPayFinished", "b");
        _java.Reply("onPayFinished", "c");
        _t.Step();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void LoginResultsGoToTheCallbackThenTheStandingListenerElseTheCache()
    {
        LoginPlugin.onLoginFinished("cached 1");
        // With no receiver the text is cached, and the cache holds one text, so this one replaces
        // "cached 1". Setting the listener delivers it immediately.
        LoginPlugin.onLoginFinished("cached 2");
        LoginPlugin.setLoginListener(Heard("standing"));
        Assert.Equal(["standing:cached 2"], _heard);

        // A request's callback goes before the standing listener, but for one reply only: r1 goes
        // to the request and r2 falls through to the listener.
        LoginPlugin.DoLoginIn("{\"platform\":\"guest\"}", Heard("request"));
        _java.Reply("onLoginFinished", "r1");
        _java.Reply("onLoginFinished", "r2");
        _t.Step();
        Assert.Equal(["standing:cached 2", "request:r1", "standing:r2"], _heard);
        Assert.Contains("LOGIN_PLUGIN.doLoginIn({\"platform\":\"guest\"})", _java.CallTexts);

        LoginPlugin.setLoginListener(null);
        // The request callback was used up by r1 and the listener is now null, so r3 is cached for
        // the next listener.
        LoginPlugin.onLoginFinished("r3");
        LoginPlugin.setLoginListener(Heard("later"));
        Assert.Equal("later:r3", _heard[^1]);
    }

    [Fact]
    public void LoginStatusChangesGoOnlyToAStandingListener()
    {
        _java.Reply("onLoginStatusChange", "dropped");
        // The step must come before the listener is set, since delivery looks for a listener at
        // that moment. Unlike login results, a status without one is not cached.
        _t.Step();
        LoginPlugin.setLoginStatusListener(Heard("status"));
        _java.Reply("onLoginStatusChange", "s1");
        _java.Reply("onLoginStatusChange", "s2");
        _t.Step();
        Assert.Equal(["status:s1", "status:s2"], _heard);
    }

    [Fact]
    public void TheItemListIsSentOnceEvenWhenItsCallFails()
    {
        // The double still records a failing call. The list counts as sent after it, so "[2]"
        // never reaches Java.
        _java.Failing.Add("PAY_PLUGIN.initAppItem");
        Assert.Null(PayPlugin.GetAppItemJson());
        PayPlugin.InitAppItem("[1]");
        PayPlugin.InitAppItem("[2]");
        Assert.Equal(["PAY_PLUGIN.initAppItem([1])"], _java.CallTexts.Where(c => c.Contains("initAppItem")));
        // The getter answers the text of this reply, not the list that was sent; until it arrives
        // the getter gives null.
        _java.Reply("onInitAppItemFinished", "{\"items\":[]}");
        _t.Step();
        Assert.Equal("{\"items\":[]}", PayPlugin.GetAppItemJson());
    }

    [Fact]
    public void AntiAddictionNoticesWaitForAListener()
    {
        _java.Reply("onAntiAddictNotify", "n1");
        _java.Reply("onAntiAddictNotify", "n2");
        _t.Step();
        // Setting null does not use up the cached notice, so n2, which replaced n1, is still there
        // for the real listener.
        ChannelPlugin.setAntiAddictListener(null);
        Assert.Empty(_heard);
        ChannelPlugin.setAntiAddictListener(Heard("anti"));
        ChannelPlugin.onAntiAddictNotify("n3");
        Assert.Equal(["anti:n2", "anti:n3"], _heard);
        ChannelPlugin.DoUpdateApp();
        Assert.Equal("CHANNEL_PLUGIN.doUpdateApp()", _java.CallTexts[^1]);
    }

    [Fact]
    public void SocialListenersStandAndAnAbsentOneKeepsTheOld()
    {
        var closed = 0;
        SocialPlugin.initSocialListener(Heard("notify"), null);
        // A null argument leaves the callback already set in place, so after both calls the notify
        // and the close callbacks are installed together.
        SocialPlugin.initSocialListener(null, () => closed++);
        _java.Answers["SOCIAL_PLUGIN.openSocialAlone"] = true;
        Assert.True(SocialPlugin.OpenSocial("https://c.example"));
        SocialPlugin.CheckSocialNew("g1", "u1");
        SocialPlugin.CheckSocialNewWithUrl("https://c.example", "g1", "u1");
        _java.Reply("onSocialMessageNotify", "true");
        _java.Reply("onSocialMessageNotify", "false");
        // The close callback takes no argument, so the reply's text is dropped.
        _java.Reply("onCloseSocial", "ignored");
        _t.Step();
        Assert.Equal(["notify:true", "notify:false"], _heard);
        Assert.Equal(1, closed);
        Assert.Contains("SOCIAL_PLUGIN.checkSocialNew(g1,u1)", _java.CallTexts);
        Assert.Contains("SOCIAL_PLUGIN.checkSocialNewWithUrl(https://c.example,g1,u1)", _java.CallTexts);
    }

    /// <summary>
    /// Pairs each message name with the call that installs its receiver. The two rows with an empty
    /// body belong to messages whose result is read back from SDK state instead of being heard by a
    /// callback.
    /// </summary>
    public static TheoryData<string, Action<Action<string>>> Routes => new()
    {
        { "onInitFinished", h => { } },
        { "onAppTrackComplete", h => SystemPlugin.AlertATTDialog(h) },
        { "onLoginFinished", h => LoginPlugin.setLoginListener(h) },
        { "onLoginStatusChange", h => LoginPlugin.setLoginStatusListener(h) },
        { "onLogoutFinished", h => LoginPlugin.DoLoginOut("p", h) },
        { "onExitFinished", h => SDKManager.setExitListener(h) },
        { "onShareFinished", h => SharePlugin.DoShare(0, "t", 0, 0, 10, 10, h) },
        { "onAntiAddictNotify", h => ChannelPlugin.setAntiAddictListener(h) },
        { "onAgreePrivacyCallback", h => SDKManager.OnAgreePrivacy(true, h) },
        { "onInitAppItemFinished", h => { } },
        { "onPayFinished", h => PayPlugin.DoPay("p", h) },
        { "onConsumeFinished", h => PayPlugin.DoConsume("p", h) },
        { "onGetPayFinished", h => PayPlugin.DoGetPay(h) },
        { "onDeepLinkNotify", h => SDKManager.setDeepLinkListener(h) },
        { "onSocialMessageNotify", h => SocialPlugin.initSocialListener(h, null) },
        { "onCloseSocial", h => SocialPlugin.initSocialListener(null, () => h("closed")) },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void TheListenerRoutesEachMessageToItsReceiver(string message, Action<Action<string>> install)
    {
        install(Heard(message));
        _t.Step();
        // Drops anything heard while installing, so the final check sees only the message under
        // test.
        _heard.Clear();
        // The start report must be JSON with a status, so it gets its own text; the other messages
        // with text carry their own name.
        var text = message == "onInitFinished" ? "{\"status\":0,\"channelConfig\":\"x\"}" : message == "onCloseSocial" ? "" : "{\"m\":\"" + message + "\"}";
        _java.Reply(message, text);
        // A reply is only queued here; nothing may be heard before the step.
        Assert.Empty(_heard);
        _t.Step();
        if (message == "onInitFinished") Assert.Equal("x", SDKManager.THIRD_SDK_CONFIG);
        else if (message == "onInitAppItemFinished") Assert.Equal(text, PayPlugin.GetAppItemJson());
        else if (message == "onCloseSocial") Assert.Equal(["onCloseSocial:closed"], _heard);
        else Assert.Equal([message + ":" + text], _heard);
    }
}
