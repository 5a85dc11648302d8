/*
 * Runs Lua scripts that call the SDK plugins through CLR and checks that the Lua functions passed
 * as callbacks hear the Java replies, also when one of them raises an error. The fixture holds the
 * scripts, NewHost runs one, and a later host step delivers the queued replies. Scripts write to a
 * global trace table, which the fixture reads back as one line of text.
 */
using Brume.Platform.Lua;
using Brume.Platform.Logging;
using SDK;

namespace Brume.Framework.Tests.Sdk;

public sealed class SdkFromLuaTests : IDisposable
{
    /// <summary>
    /// The trace table is kept if it exists, because start-up entries are already in it. The double
    /// has no OAID or GMS plugin, so those calls show their defaults, nil and an empty string.
    /// GetEnv is cut to 13 characters, exactly the length of {"bundle_id":, which leaves the values
    /// out.
    /// </summary>
    private const string Script = """
        trace = trace or {}
        local SDK = CLR.SDK
        SDK.Plugins.LoginPlugin.DoLoginIn('{"platform":"guest"}', function(r) table.insert(trace, "login=" .. r) end)
        SDK.Plugins.PayPlugin.DoPay('{"id":1}', function(r) table.insert(trace, "pay=" .. r) end)
        table.insert(trace, "oaid=" .. tostring(SDK.Plugins.OAIDPlugin.GetOAID()))
        table.insert(trace, "gaid=[" .. SDK.Plugins.GMSPlugin.GetGAID() .. "]")
        table.insert(trace, "env=" .. SDK.SDKManager.GetEnv():sub(1, 13))
        """;

    private readonly LuaHostFixture _lua;
    private readonly JavaSdkDouble _java;

    public SdkFromLuaTests()
    {
        _lua = new LuaHostFixture(scripts: new Dictionary<string, string> { ["game.sdk"] = Script });
        // The double attaches to the fixture's engine, so the fixture has to be built first.
        _java = new JavaSdkDouble(_lua.Host.Engine, true, "LOGIN_PLUGIN", "PAY_PLUGIN");
    }

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void ScriptsCallThePluginsAndTheirFunctionsHearTheReplies()
    {
        _lua.NewHost("Main", "game.sdk");
        // The test never calls Init itself; starting the host has already created the listener.
        Assert.NotNull(SDKManager.getSDKListener());
        _java.Reply("onLoginFinished", "{\"code\":0}");
        _java.Reply("onPayFinished", "paid");
        _lua.Host.Step();
        // The login and pay entries come last because their replies wait for the step, while the
        // other entries are written as the script runs.
        Assert.Equal("init bind.input.main bind.application.main oaid=nil gaid=[] env={\"bundle_id\": login={\"code\":0} pay=paid", _lua.Trace());
        Assert.Contains("LOGIN_PLUGIN.doLoginIn({\"platform\":\"guest\"})", _java.CallTexts);
        Assert.Contains("PAY_PLUGIN.doPay({\"id\":1})", _java.CallTexts);
    }

    [Fact]
    public void ALuaErrorInAReplysCallbackIsReportedAsAFailureAndReachesTheConsole()
    {
        const string faulty = """
            trace = trace or {}
            CLR.SDK.Plugins.LoginPlugin.DoLoginIn('{}', function(r) error("the ferry is late") end)
            CLR.SDK.Plugins.PayPlugin.DoPay('{}', function(r) table.insert(trace, "pay=" .. r) end)
            """;
        _lua.Script("game.faulty", faulty);
        // The queue is static, so it is cleared before the test and again in the finally block,
        // where the console switch is also turned off.
        ZRLogManager.logQueue.Clear();
        var failures = new List<Exception>();
        _lua.Host.Engine.CallbackFailed += failures.Add;
        _lua.NewHost("Main", "game.faulty");
        LuaErrorConsole.showLuaErrors = true;
        try
        {
            _java.Reply("onLoginFinished", "{\"code\":0}");
            _java.Reply("onPayFinished", "paid");
            _lua.Host.Step();

            Assert.Contains("the ferry is late", Assert.IsType<LuaException>(Assert.Single(failures)).Message, StringComparison.Ordinal);
            Assert.Contains(ZRLogManager.logQueue, l => l.level == LogType.Error && l.message.Contains("the ferry is late", StringComparison.Ordinal));
            // The error reaches the failure event, the console queue and the engine log, but it
            // may appear only once in that log.
            Assert.Single(_lua.Log.Texts(LogLevel.Error), t => t.Contains("the ferry is late", StringComparison.Ordinal));
            // The next reply is still heard.
            Assert.EndsWith("pay=paid", _lua.Trace(), StringComparison.Ordinal);
        }
        finally
        {
            ZRLogManager.logQueue.Clear();
            LuaErrorConsole.showLuaErrors = false;
        }
    }
}
