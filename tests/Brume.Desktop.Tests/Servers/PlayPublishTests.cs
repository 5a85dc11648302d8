using Brume.Desktop.Packing;
using Brume.Desktop.Servers;
using Brume.Desktop.Tests.Support;
using Brume.Platform.App;
using Brume.Platform.Storage;
using Vellix.HotUpdate;

namespace Brume.Desktop.Tests.Servers;

/// <summary>What play's own content server publishes: always the sources as saved, under a version that names only them.</summary>
public sealed class PlayPublishTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-play-publish-").FullName;

    public PlayPublishTests() => SampleContent.CopyTo(P("content"));

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string relative) => Path.Combine(_dir, relative);

    private string Publish() => PlayContentServer.PublishSources(ContentSettings.Load(P("content")), P("data"), P("published"))!;

    private AssetBundleJsonFile Published() => ContentPublisher.ReadPublished(P("published"))!;

    /// <summary>Installs a version in the data folder as the hot update would: the stored version and files of its own.</summary>
    private void Install(string version, string loginScript)
    {
        var store = new SettingsStore(P("data/" + SettingsStore.FileName));
        store.SetString(VersionUtil.CLIENT_VERSION, version);
        store.Save();
        var file = P("data/Vellix/" + version + "/lua/game/screens/login.lua.bytes.ab");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Brume.Platform.Content.ContentBundleWriter.Write(file, [("Assets/Lua/game/screens/login.lua.bytes", System.Text.Encoding.UTF8.GetBytes(loginScript))]);
    }

    private string Md5Of(string path) => Published().manifiest.Single(e => e.path == path).md5;

    private const string Login = "lua/game/screens/login.lua.bytes.ab";

    [Fact]
    public void TheSourcesArePublishedOnceAndAnEditGoesOutAsANewerVersion()
    {
        Assert.Equal("1.0.1", Publish());
        var first = File.ReadAllText(P("published/manifest.json"));

        // The game installed 1.0.1 (these very files): nothing changed, so nothing is published again.
        Install("1.0.1", File.ReadAllText(P("content/Developer/Lua/game/screens/login.lua")));
        Assert.Equal("1.0.1", Publish());
        Assert.Equal(first, File.ReadAllText(P("published/manifest.json")));

        var before = Md5Of(Login);
        File.AppendAllText(P("content/Developer/Lua/game/screens/login.lua"), "\n-- edited\n");
        Assert.Equal("1.0.2", Publish());
        Assert.NotEqual(before, Md5Of(Login));
    }

    [Theory]
    // Installed above what is published (another server, a cleaned build folder): the sources go above the install.
    [InlineData("1.0.5", "1.0.6")]
    // Installed as the published number but other files (the same number once named two contents): a new number.
    [InlineData("1.0.1", "1.0.2")]
    public void AnInstallThatIsNotTheSourcesGetsTheSourcesAboveIt(string installed, string expected)
    {
        Assert.Equal("1.0.1", Publish());
        Install(installed, "-- an older login screen");
        Assert.Equal(expected, Publish());
        Assert.Equal(expected, Published().version);
        // Published once more with nothing changed, the same version stands for the same files.
        var manifest = File.ReadAllText(P("published/manifest.json"));
        Install(expected, File.ReadAllText(P("content/Developer/Lua/game/screens/login.lua")));
        Assert.Equal(expected, Publish());
        Assert.Equal(manifest, File.ReadAllText(P("published/manifest.json")));
    }
}
