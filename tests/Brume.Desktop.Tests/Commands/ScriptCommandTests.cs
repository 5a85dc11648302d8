/*
 * Tests the script command by running the real program on a tiny content folder and reading its
 * exit code and output. The constructor writes that content, and Script saves a Lua source as the
 * fixture and starts the program with it. Exit codes carry the outcome: the script's own code
 * after a quit, 1 after a Lua error, and 0 when the frame limit ends the run.
 */
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Commands;

public sealed class ScriptCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-script-").FullName;

    /// <summary>
    /// xUnit builds a new instance for each test case, each theory row included, so every case
    /// starts from its own untouched content.
    /// </summary>
    public ScriptCommandTests()
    {
        Write("content/settings.json", """{ "packageIdentifier": "com.brume.script-test" }""");
        Write("content/scenes/main.json", """
            { "objects": [ { "name": "Main", "components": [ { "type": "InitConfig", "fields": { "isDebug": true } },
              { "type": "LuaBehaviour", "fields": { "luaScriptPathList": [ "game.first" ] } } ] } ] }
            """);
        Write("content/Developer/Lua/app/MyApp.lua", "local M = {} function M.init() CLR.ZRLogManager.info('entry init', nil) end return M");
        Write("content/Developer/Lua/bind/input/main.lua", "");
        Write("content/Developer/Lua/bind/application/main.lua", "");
        Write("content/Developer/Lua/game/first.lua", "function luaStart() CLR.ZRLogManager.info('first scene script started', nil) end");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Creates missing parent folders first, so callers can name nested paths in any order, and
    /// returns the full path.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The extra arguments go after the fixed ones. A second call in one test would overwrite the
    /// fixture but keep the data folder.
    /// </summary>
    private BrumeProcess.Result Script(string source, params string[] extra)
    {
        var file = Write("fixture.lua", source);
        return BrumeProcess.Run(["script", file, "--content", Path.Combine(_dir, "content"), "--data", Path.Combine(_dir, "data"), .. extra]);
    }

    [Fact]
    public void TheScriptRunsAfterTheFirstSceneAndItsQuitCodeIsTheExitCode()
    {
        var r = Script("""
            local frames = 0
            function luaUpdate()
                frames = frames + 1
                if frames == 30 then
                    CLR.ZRLogManager.info("quitting at frame " .. CLR.BrumeScript.Frame(), nil)
                    CLR.BrumeScript.Quit(3)
                end
            end
            """, "--fps", "30");
        Assert.True(r.ExitCode == 3, r.Output + r.Error);
        var entry = r.Output.IndexOf("entry init", StringComparison.Ordinal);
        var first = r.Output.IndexOf("first scene script started", StringComparison.Ordinal);
        // IndexOf gives -1 for missing text. With the entry found at 0 or later, a missing second
        // line (-1) fails the comparison too, so this checks presence and order together.
        Assert.True(entry >= 0 && first > entry, r.Output);
        // The script quits on its own 30th update, so this holds only if Frame() agrees with that
        // count.
        Assert.Contains("quitting at frame 30", r.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// The first row fails while the file is being run, the second only once luaUpdate is called;
    /// both must end the run the same way.
    /// </summary>
    [Theory]
    [InlineData("error('the script broke')", "the script broke")]
    [InlineData("function luaUpdate() local x = nil; x.y = 1 end", "attempt to index")]
    public void ALuaErrorEndsTheRunWithExitCode1(string source, string message)
    {
        var r = Script(source);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAQuitTheRunStopsAfterTheFrameLimit()
    {
        // Reaching the limit is no failure: the exit code is 0, as after Quit(0), so the printed
        // line is what tells the two apart.
        var r = Script("function luaUpdate() end", "--frames", "5");
        Assert.Equal(0, r.ExitCode);
        Assert.Contains("5 frames passed without a quit", r.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void AScriptLogsInAndPaysAgainstTheDesktopNativeSdk()
    {
        // The payment starts inside the login's reply, so it cannot run before the login has
        // answered. The pattern takes the number from the JSON text, so "code": -1 gives -1; a
        // reply without a code gives nil, and joining that to the text raises a Lua error.
        var r = Script("""
            local function code(reply) return reply:match('"code"%s*:%s*(%-?%d+)') end
            CLR.SDK.Plugins.LoginPlugin.DoLoginIn('{"platform":"guest"}', function(reply)
                CLR.ZRLogManager.info("login code " .. code(reply), nil)
                CLR.SDK.Plugins.PayPlugin.DoPay('{"productId":"brume.pearls.small"}', function(pay)
                    CLR.ZRLogManager.info("pay code " .. code(pay) .. " at frame " .. CLR.BrumeScript.Frame(), nil)
                    CLR.BrumeScript.Quit(0)
                end)
            end)
            """, "--frames", "1200");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("login code 0", r.Output, StringComparison.Ordinal);
        Assert.Contains("pay code 0 at frame", r.Output, StringComparison.Ordinal);
        // The frame limit also exits with 0, so this rules out a run that merely ran out of
        // frames.
        Assert.DoesNotContain("frames passed without a quit", r.Output, StringComparison.Ordinal);
    }
}
