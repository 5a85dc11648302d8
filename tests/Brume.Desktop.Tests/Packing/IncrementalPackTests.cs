using Brume.Desktop.Packing;
using Brume.Desktop.Tests.Support;

namespace Brume.Desktop.Tests.Packing;

/// <summary>A pack into a folder packed before redoes only what changed since, and what depends on it.</summary>
public sealed class IncrementalPackTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-pack-again-").FullName;

    public IncrementalPackTests() => SampleContent.CopyTo(Content);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Content => Path.Combine(_dir, "content");

    private string Out => Path.Combine(_dir, "out");

    private List<string> Written(ContentPacker.Result r) => r.Written.Select(f => Path.GetRelativePath(Out, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();

    [Fact]
    public void NothingChangedWritesNothingAndOneChangedFileRepacksItAndWhatDependsOnIt()
    {
        var cold = ContentPacker.Pack(Content, Out, compiled: false);
        Assert.True(cold.Written.Count > 50, "a cold pack writes everything");
        Assert.False(ContentPacker.IsStale(Content, Out));

        var again = ContentPacker.Pack(Content, Out, compiled: false);
        Assert.Empty(again.Written);
        Assert.Equal(cold.Scripts + cold.Assets, again.Unchanged);

        // A copy or a touch changes times, not content.
        File.SetLastWriteTimeUtc(Path.Combine(Content, "images", "fog.png"), DateTime.UtcNow.AddMinutes(1));
        Assert.True(ContentPacker.IsStale(Content, Out));
        Assert.Empty(ContentPacker.Pack(Content, Out, compiled: false).Written);
        Assert.False(ContentPacker.IsStale(Content, Out));

        File.AppendAllText(Path.Combine(Content, "Developer", "Lua", "game", "menu.lua"), "\n-- edited\n");
        Assert.Equal(["Vellix/lua/game/menu.lua.bytes.ab"], Written(ContentPacker.Pack(Content, Out, compiled: false)));

        // An image's meta file belongs to it: the image is traced again and its packed meta written.
        var meta = Path.Combine(Content, "images", "panel.png.json");
        File.WriteAllText(meta, File.ReadAllText(meta).Replace("}", ", \"pivot\": [0.5, 0.5] }", StringComparison.Ordinal));
        Assert.Equal(["Vellix/images/panel.png.json"], Written(ContentPacker.Pack(Content, Out, compiled: false)));
        Assert.Contains("pivot", File.ReadAllText(Path.Combine(Out, "Vellix", "images", "panel.png.json")), StringComparison.Ordinal);
    }

    [Fact]
    public void ARemovedAssetFailsTheScenesThatNameItAndARemovedScriptLeavesThePackage()
    {
        ContentPacker.Pack(Content, Out, compiled: false);
        var fog = Path.Combine(Content, "images", "fog.png");
        var saved = File.ReadAllBytes(fog);
        File.Delete(fog);

        // The first scene names the image: it is checked again, and the pack stops with nothing written. (A program
        // of its own: this process's asset loader still holds the image it read before.)
        var r = BrumeProcess.Run(["pack", "--content", Content, "--out", Out]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("scenes/main.json:", r.Error, StringComparison.Ordinal);
        Assert.Contains("images/fog.png cannot be loaded", r.Error, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Out, "Vellix", "images", "fog.png")));

        File.WriteAllBytes(fog, saved);
        File.Delete(Path.Combine(Content, "Developer", "Lua", "game", "intro.lua"));
        ContentPacker.Pack(Content, Out, compiled: false);
        Assert.False(File.Exists(Path.Combine(Out, "Vellix", "lua", "game", "intro.lua.bytes.ab")));
        Assert.False(ContentPacker.IsStale(Content, Out));
    }
}
