/*
 * Checks how InitParams.CopyFromScene fills the static launch values from the InitConfig component
 * on the scene object "Main". One test has no such object; the other loads a scene file that has
 * one, copies, then deactivates the object and copies again.
 */
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Framework.Tests.Startup;

public sealed class InitParamsTests : IDisposable
{
    private readonly TempHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void WithoutMainEveryValueKeepsItsDefault()
    {
        InitParams.CopyFromScene();
        Assert.Equal((null, null, 0, false, false, false, 0), (InitParams.ChanelName, InitParams.HOST, InitParams.PORT, InitParams.DEBUG, InitParams.AUTO_CLICK_TEST, InitParams.ERROR_REPORT, InitParams.LAST_VSN_STAGE));
    }

    [Fact]
    public void TheLaunchSettingsOfMainAreCopiedButErrorReportStaysOff()
    {
        var path = Path.Combine(_host.Root, "first.json");
        // The settings given here differ from the defaults, for example port 9000 against 0, so a
        // value that was not copied would show.
        File.WriteAllText(path, """
            { "objects": [ { "name": "Main", "components": [ { "type": "InitConfig", "fields": {
                "chanelName": "desktop", "host": "127.0.0.1", "port": 9000, "isDebug": true, "autoClickTesting": true,
                "forcedTutorial": true, "isSkipStory": true, "lastVsnStage": 3 } } ] } ] }
            """);
        _host.Engine.Scenes.LoadScene(path);
        InitParams.CopyFromScene();
        Assert.Equal(("desktop", "127.0.0.1", 9000, true, true, true, true, false, 3),
            (InitParams.ChanelName, InitParams.HOST, InitParams.PORT, InitParams.DEBUG, InitParams.AUTO_CLICK_TEST, InitParams.OPEN_FORCED_TUTORIAL, InitParams.SKIPSTORY, InitParams.ERROR_REPORT, InitParams.LAST_VSN_STAGE));
        // An inactive Main gives no settings, and the second copy does not keep the earlier ones:
        // DEBUG goes from true back to false.
        SceneObject.Find("Main")!.SetActive(false);
        InitParams.CopyFromScene();
        Assert.False(InitParams.DEBUG);
    }
}
