/*
 * Checks how version texts are compared and how VersionUtil picks the version to run from the
 * stored CLIENT_VERSION setting and the app's own version. The comparison tests need no engine;
 * the others build a temporary host, store a setting if needed, and only then call Init, which
 * sets static state in VersionUtil and LuaBehaviour that the assertions read.
 */
using Brume.Platform.Logging;
using Brume.Testing;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.HotUpdate;

public sealed class VersionTests : IDisposable
{
    private TempHost? _host;

    public void Dispose() => _host?.Dispose();

    /// <summary>
    /// Parts compare as numbers, so 1.10 is above 1.9. The first text decides how many parts count:
    /// 1.2 against 1.2.7 stops after two equal parts and gives 0.
    /// </summary>
    [Theory]
    [InlineData("1.0.1", "1.0.0", 1)]
    [InlineData("1.0.0", "1.0.1", -1)]
    [InlineData("1.2.3", "1.2.3", 0)]
    [InlineData(" 1.10 ", "1.9", 1)]
    [InlineData("1.2", "1.2.7", 0)]
    [InlineData("2", "10.0", -1)]
    public void CompareVersionReadsPartsAsNumbers(string a, string b, int expected) => Assert.Equal(expected, Vellix.HotUpdate.Util.CompareVersion(a, b));

    /// <summary>
    /// The reverse case is refused: 1.2.3 asks for a third part that 1.2 does not have.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", "1.2")]
    [InlineData("1.x.0", "1.0.0")]
    [InlineData("1.0.0", "1.0.beta")]
    [InlineData("", "1.0")]
    public void CompareVersionRefusesTextsItCannotRead(string a, string b) => Assert.Throws<FormatException>(() => Vellix.HotUpdate.Util.CompareVersion(a, b));

    /// <summary>
    /// The higher of stored and app version becomes VERSION, while OLD_AB_VERSION keeps the stored
    /// one: 1.0.5 stored under app 1.1.0 gives 1.1.0 and 1.0.5. With nothing stored, both are the
    /// app's.
    /// </summary>
    [Theory]
    [InlineData(null, "1.0.3", "1.0.3", "1.0.3")]
    [InlineData("1.0.5", "1.0.3", "1.0.5", "1.0.5")]
    [InlineData("1.0.5", "1.1.0", "1.1.0", "1.0.5")]
    [InlineData("1.0.5", "1.0.5", "1.0.5", "1.0.5")]
    public void InitDecidesTheCurrentVersionAndSearchFolders(string? stored, string app, string version, string oldVersion)
    {
        _host = new TempHost(versionName: app);
        if (stored != null) _host.Engine.Settings.SetString("CLIENT_VERSION", stored);
        // A cached script is planted so that the empty dictionary at the end proves Init cleared
        // it.
        LuaBehaviour.luaScriptDict["x"] = [1];
        VersionUtil.Init();
        Assert.Equal(version, VersionUtil.VERSION);
        Assert.Equal(oldVersion, VersionUtil.OLD_AB_VERSION);
        Assert.Equal(new[] { _host.Folders.PackageData + "/Vellix", _host.Folders.WritableData + "/Vellix/" + version }, LuaBehaviour.luaSearchPaths);
        Assert.Equal(VersionUtil.GetVersionRootPath(version), VersionUtil.SEARCH_PATH);
        Assert.Empty(LuaBehaviour.luaScriptDict);
    }

    [Fact]
    public void AnUnreadableStoredVersionIsLoggedAndTheStartGoesOn()
    {
        _host = new TempHost(versionName: "1.0.3");
        _host.Engine.Settings.SetString("CLIENT_VERSION", "1.0.x");
        using var log = EngineLog.Capture();
        VersionUtil.Init();
        Assert.Equal("1.0.3", VersionUtil.VERSION);
        Assert.Equal("1.0.3", VersionUtil.OLD_AB_VERSION);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("\"1.0.x\"", StringComparison.Ordinal));
    }

    [Fact]
    public void SavedVersionIsKeptAcrossLaunchesAndClearingReturnsToThePackage()
    {
        _host = new TempHost(versionName: "1.0.0");
        VersionUtil.Init();
        VersionUtil.SaveVersionInfo("1.0.7");
        // Saving does not touch the search paths of the running launch; 1.0.7 takes effect at the
        // next Init.
        Assert.Equal(_host.Folders.WritableData + "/Vellix/1.0.0", LuaBehaviour.luaSearchPaths[^1]);
        var data = _host.Folders.WritableData;
        _host.Host.Dispose();
        // A second host over the same folders stands for the next launch and reads the setting the
        // first one left.
        using (var next = new Brume.Platform.Hosting.HeadlessHost(new Brume.Platform.Core.EngineOptions { Folders = _host.Folders, VersionName = "1.0.0" }))
        {
            VersionUtil.Init();
            Assert.Equal("1.0.7", VersionUtil.VERSION);
            VersionUtil.ClearVersionInfo();
            Assert.Equal("1.0.0", VersionUtil.VERSION);
            Assert.Equal(new[] { _host.Folders.PackageData + "/Vellix" }, LuaBehaviour.luaSearchPaths);
            // Clearing resets VERSION and the Lua search paths, but SEARCH_PATH still points at
            // the 1.0.7 folder.
            Assert.Equal(data + "/Vellix/1.0.7", VersionUtil.SEARCH_PATH);
            Assert.Equal("", next.Engine.Settings.GetString("CLIENT_VERSION", "unset"));
        }
    }
}
