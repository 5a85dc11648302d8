/*
 * Checks where LuaBehaviour.loadLuaScriptText finds a script: in bundles below the search folders
 * or, in the Windows and macOS editors, in plain files below the app data folder. Tests place
 * copies with different texts in several folders, and the text that Load returns tells which copy
 * won. Search folders and the script cache are static, so the order of writing, clearing and
 * loading within a test matters.
 */
using System.Text;
using Brume.Platform.App;
using Brume.Platform.Content;
using Brume.Platform.Logging;
using Brume.Testing;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.Lua;

public sealed class LoaderTests : IDisposable
{
    private TempHost _host = new();

    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists when Init is called.
    /// A test that replaces the host has to call Init again.
    /// </summary>
    public LoaderTests() => VersionUtil.Init();

    public void Dispose() => _host.Dispose();

    private string PackageFolder => _host.Folders.PackageData + "/Vellix";

    private string VersionFolder => VersionUtil.GetVersionRootPath(VersionUtil.VERSION);

    /// <summary>Writes the bundle of one script under a search folder, as packing does.</summary>
    internal static void WriteScript(string folder, string scriptPath, string source)
    {
        // Only the bundle's file name is lowered; the asset inside keeps its case. For example,
        // app.MyApp becomes lua/app/myapp.lua.bytes.ab holding Assets/Lua/app/MyApp.lua.bytes.
        var p = scriptPath.Replace('.', '/');
        ContentBundleWriter.Write(folder + "/lua/" + p.ToLowerInvariant() + ".lua.bytes.ab", [("Assets/Lua/" + p + ".lua.bytes", Encoding.UTF8.GetBytes(source))]);
    }

    private static string? Load(string path, bool cache = false) =>
        LuaBehaviour.loadLuaScriptText(path, cache) is { } b ? Encoding.UTF8.GetString(b) : null;

    [Fact]
    public void TheVersionFolderWinsOverThePackageAndALaterFolderWinsOverBoth()
    {
        WriteScript(PackageFolder, "app.MyApp", "package");
        Assert.Equal("package", Load("app.MyApp"));
        WriteScript(VersionFolder, "app.MyApp", "version");
        Assert.Equal("version", Load("app.MyApp"));
        var extra = Path.Combine(_host.Root, "extra");
        WriteScript(extra, "app.MyApp", "extra");
        // A folder added later is searched earlier, so "extra" now comes before the version
        // folder, which itself comes before the package folder.
        LuaBehaviour.addSearchPaths(extra);
        Assert.Equal("extra", Load("app.MyApp"));
        Assert.True(File.Exists(PackageFolder + "/lua/app/myapp.lua.bytes.ab"));
    }

    [Fact]
    public void CachedScriptsAreServedUntilTheCacheIsEmptied()
    {
        WriteScript(VersionFolder, "ui.hud", "first");
        Assert.Equal("first", Load("ui.hud", cache: true));
        WriteScript(VersionFolder, "ui.hud", "second");
        // The cache argument decides only whether a loaded script is stored. An entry that is
        // already there is served even with false, so the rewritten file stays unseen until
        // clearCache.
        Assert.Equal("first", Load("ui.hud", cache: false));
        LuaBehaviour.clearCache();
        Assert.Equal("second", Load("ui.hud"));
        Assert.Equal("second", Load("ui.hud"));
        // The loads since clearCache did not ask for caching, so each one reads the folder again
        // and this change shows at once.
        WriteScript(VersionFolder, "ui.hud", "third");
        Assert.Equal("third", Load("ui.hud"));
    }

    [Fact]
    public void AfterClearingOnlyThePackageFolderIsSearched()
    {
        WriteScript(VersionFolder, "only.here", "v");
        // This drops the version folder, the only place that holds the script, so the load must
        // fail and log the path with slashes.
        LuaBehaviour.clearSearchPaths();
        using var log = EngineLog.Capture();
        Assert.Null(Load("only.here"));
        Assert.Equal(new[] { "Lua assetBundle is missing : only/here.lua" }, log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(0)] // empty file
    [InlineData(20)] // truncated
    [InlineData(-1)] // one byte flipped
    public void ACorruptOrTruncatedBundleCountsAsNotFoundInItsFolder(int keep)
    {
        WriteScript(PackageFolder, "app.MyApp", "package");
        WriteScript(VersionFolder, "app.MyApp", "version");
        var file = VersionFolder + "/lua/app/myapp.lua.bytes.ab";
        var bytes = File.ReadAllBytes(file);
        // A keep of zero or more is the number of leading bytes left. A negative one flips a
        // single bit in the middle and leaves the length as it was, so the damage shows only in
        // the content.
        if (keep >= 0) bytes = bytes[..keep];
        else bytes[bytes.Length / 2] ^= 0x20;
        File.WriteAllBytes(file, bytes);
        Assert.Equal("package", Load("app.MyApp"));
    }

    [Theory]
    [InlineData(RunPlatform.MacEditor)]
    [InlineData(RunPlatform.WindowsEditor)]
    public void TheDevelopmentEditorReadsPlainFilesAndPrefersTheDeveloperFolder(RunPlatform platform)
    {
        _host.Dispose();
        _host = new TempHost(platform);
        VersionUtil.Init();
        WriteScript(PackageFolder, "app.MyApp", "bundle");
        var app = _host.Folders.AppData;
        Directory.CreateDirectory(app + "/Lua/app");
        File.WriteAllText(app + "/Lua/app/MyApp.lua.bytes", "second choice");
        Assert.Equal("second choice", Load("app.MyApp"));
        Directory.CreateDirectory(app + "/Developer/Lua/app");
        File.WriteAllText(app + "/Developer/Lua/app/MyApp.lua", "first choice");
        Assert.Equal("first choice", Load("app.MyApp"));
        using var log = EngineLog.Capture();
        Assert.Null(Load("no.such"));
        // The error names the file in the Lua folder, the second choice, and not the one in the
        // Developer folder that is preferred.
        Assert.StartsWith("lua file is missing : file://" + app + "/Lua/no/such.lua.bytes ", Assert.Single(log.Texts(LogLevel.Error)), StringComparison.Ordinal);
    }

    [Fact]
    public void TheLinuxEditorSearchesBundlesLikeADevice()
    {
        _host.Dispose();
        _host = new TempHost(RunPlatform.LinuxEditor);
        VersionUtil.Init();
        WriteScript(PackageFolder, "app.MyApp", "bundle");
        Directory.CreateDirectory(_host.Folders.AppData + "/Developer/Lua/app");
        File.WriteAllText(_host.Folders.AppData + "/Developer/Lua/app/MyApp.lua", "plain");
        // The plain file is present but ignored, unlike in the other two editors.
        Assert.Equal("bundle", Load("app.MyApp"));
    }
}
