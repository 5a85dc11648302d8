/*
 * Checks how AssetLoaders picks a file when search folders are set. The constructor points the
 * static SearchFolders at a version folder and a package folder inside the host's temporary root,
 * in that order, and Dispose takes the setting back. Each test writes small images whose red value
 * tells them apart, then resolves or loads a relative path.
 */
using Brume.Testing;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;
using Brume.Platform.Scene;

namespace Brume.Platform.Tests.Scene;

/// <summary>With search folders set, an asset comes from the first folder that has it, never from the content root.</summary>
public sealed class AssetSearchTests : IDisposable
{
    private readonly TempHost _t = new();
    private readonly string _version;
    private readonly string _package;

    public AssetSearchTests()
    {
        _version = Path.Combine(_t.Root, "version");
        _package = Path.Combine(_t.Root, "package");
        // The order is the order of search, so the version comes before the package. Neither
        // folder exists until Png creates it.
        AssetLoaders.SearchFolders = () => [_version, _package];
    }

    public void Dispose()
    {
        // SearchFolders is static: left in place, it would send later lookups to folders of a
        // finished test.
        AssetLoaders.SearchFolders = null;
        _t.Dispose();
    }

    /// <summary>
    /// Creates missing parent folders, then writes a plain 8 x 8 image; red identifies the file
    /// after loading.
    /// </summary>
    private static void Png(string file, byte red)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var texture = new Texture(8, 8);
        texture.Fill(new Color32(red, 0, 0, 255));
        File.WriteAllBytes(file, texture.EncodeToPng());
    }

    [Fact]
    public void TheVersionFolderWinsThePackageStandsInAndTheContentRootIsNeverRead()
    {
        // This copy lies in the content root, and the last assertion shows that the lookup passes
        // it by.
        Png(Path.Combine(_t.Folders.AppData, "images", "only-in-source.png"), 1);
        Png(Path.Combine(_package, "images", "fog.png"), 2);
        Png(Path.Combine(_version, "images", "fog.png"), 3);
        Png(Path.Combine(_package, "images", "gem.png"), 4);

        Assert.Equal(Path.Combine(_version, "images", "fog.png"), AssetLoaders.Resolve("images/fog.png"));
        Assert.Equal(Path.Combine(_package, "images", "gem.png"), AssetLoaders.Resolve("images/gem.png"));
        // Missing everywhere searched: named where the package would hold it.
        Assert.Equal(Path.Combine(_package, "images", "only-in-source.png"), AssetLoaders.Resolve("images/only-in-source.png"));
    }

    [Fact]
    public void ANewImageInAVersionKeepsTheDescriptionThePackageGivesIt()
    {
        Png(Path.Combine(_package, "images", "panel.png"), 2);
        File.WriteAllText(Path.Combine(_package, "images", "panel.png.json"), """{ "border": [4, 5, 6, 7] }""");
        Png(Path.Combine(_version, "images", "panel.png"), 3);

        Assert.True(AssetLoaders.TryLoad(typeof(Sprite), "images/panel.png", out var loaded));
        var sprite = Assert.IsType<Sprite>(loaded);
        // Red 3 proves that the pixels come from the version, while the border comes from the JSON
        // beside the package's image: the two are looked up separately.
        Assert.Equal(3, sprite.Texture.GetPixel(0, 0).R);
        Assert.Equal(new System.Numerics.Vector4(4, 5, 6, 7), sprite.Border);
    }
}
