/*
 * Runs the pack and publish commands as separate processes over a small content folder and checks
 * exit code, messages and output. The constructor writes a valid folder; a test then adds at most
 * one fault to it and runs the commands through BrumeProcess. The failing cases expect exit code 1
 * and an error that names the faulty file, and several also check that no output folder or
 * manifest appears.
 */
using System.Text;
using Brume.Desktop.Tests.Support;
using Brume.Platform.Content;
using Brume.Testing;

namespace Brume.Desktop.Tests.Packing;

public sealed class PackTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so each one has a folder of its own.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-pack-").FullName;

    private string Content => Path.Combine(_dir, "content");

    private string Out => Path.Combine(_dir, "out");

    public PackTests()
    {
        // The tests lean on this set: the two Lua files are the "packed 2 scripts" of the summary,
        // and README.md is there to show that it stays out of the package.
        Write("settings.json", """{ "packageIdentifier": "com.brume.test" }""");
        Write("Developer/Lua/app/MyApp.lua", "local M = {}\nfunction M.init() return 1 end\nreturn M\n");
        Write("Developer/Lua/bind/input/main.lua", "x = 1\n");
        Write("scenes/main.json", """{ "objects": [] }""");
        Write("README.md", "# Notes for the content's authors\n");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Takes a path relative to the content folder and creates missing parents. An existing file is
    /// replaced, which is how a test breaks scenes/main.json.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void EveryScriptGetsItsOwnBundleAndAssetsAreCopied(bool compiled)
    {
        var args = new List<string> { "pack", "--content", Content, "--out", Out };
        if (compiled) args.Add("--compiled");
        var r = BrumeProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.Error);
        Assert.Contains("packed 2 scripts", r.Output, StringComparison.Ordinal);
        // The bundle's file name is in lower case while the asset inside keeps its spelling:
        // MyApp.lua is found in myapp.lua.bytes.ab as MyApp.lua.bytes.
        using var bundle = ContentBundle.LoadFromFile(Path.Combine(Out, "Vellix/lua/app/myapp.lua.bytes.ab"));
        Assert.NotNull(bundle);
        var bytes = bundle!.LoadAsset("Assets/Lua/app/MyApp.lua.bytes")!;
        // Compiled Lua starts with the escape character and "Lua". Latin-1 maps each byte to one
        // character, so the four bytes compare exactly.
        if (compiled) Assert.Equal("\u001bLua", Encoding.Latin1.GetString(bytes, 0, 4));
        else Assert.StartsWith("local M = {}", Encoding.UTF8.GetString(bytes), StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(Out, "Vellix/lua/bind/input/main.lua.bytes.ab")));
        Assert.True(File.Exists(Path.Combine(Out, "Vellix/scenes/main.json")));
        // Scripts travel only in their bundles; the Developer source folder must not be copied
        // along.
        Assert.False(Directory.Exists(Path.Combine(Out, "Vellix/Developer")));
        Assert.False(File.Exists(Path.Combine(Out, "Vellix/README.md")));
    }

    [Fact]
    public void ASyntaxErrorNamesFileAndLineAndNothingIsWritten()
    {
        Write("Developer/Lua/ui/broken.lua", "local a = 1\nlocal b = = 2\n");
        var r = BrumeProcess.Run(["pack", "--content", Content, "--out", Out]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("Developer/Lua/ui/broken.lua:2:", r.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    [Theory]
    [InlineData("{ \"type\": \"Buton\" }", "unknown component type Buton")]
    [InlineData("{ \"type\": \"Image\", \"fields\": { \"Colour\": \"#FFFFFF\" } }", "has no field or property Colour")]
    [InlineData("{ \"type\": \"Image\", \"fields\": { \"Sprite\": { \"asset\": \"images/missing.png\" } } }", "images/missing.png cannot be loaded")]
    public void AFaultyTemplateStopsPackAndPublishNamingFileLineAndObject(string component, string problem)
    {
        // The line breaks matter: the component sits on the fourth line, hence ":4:", and the
        // nesting gives the object path MenuDlg/Buttons/Shop.
        Write("scenes/menu_dlg.json", "{ \"objects\": [\n  { \"name\": \"MenuDlg\", \"children\": [\n    { \"name\": \"Buttons\", \"children\": [\n      { \"name\": \"Shop\", \"components\": [ " + component + " ] } ] } ] } ] }\n");
        var pack = BrumeProcess.Run(["pack", "--content", Content, "--out", Out]);
        var publish = BrumeProcess.Run(["publish", "--content", Content, "--version", "1.0.1", "--out", Path.Combine(_dir, "published")]);

        foreach (var r in new[] { pack, publish })
        {
            Assert.Equal(1, r.ExitCode);
            Assert.Contains("scenes/menu_dlg.json:4: MenuDlg/Buttons/Shop (", r.Error, StringComparison.Ordinal);
            Assert.Contains(problem, r.Error, StringComparison.Ordinal);
        }
        Assert.False(Directory.Exists(Out));
        // Only the manifest is checked for publish, not whether its folder exists.
        Assert.False(File.Exists(Path.Combine(_dir, "published", "manifest.json")));
    }

    [Fact]
    public void AMisspeltObjectKeyStopsPackNamingFileLineObjectAndKey()
    {
        Write("scenes/menu_dlg.json", "{ \"objects\": [\n  { \"name\": \"MenuDlg\", \"children\": [\n    { \"name\": \"Shop\",\n      \"componets\": [ { \"type\": \"Image\" } ] } ] } ] }\n");
        var r = BrumeProcess.Run(["pack", "--content", Content, "--out", Out]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("scenes/menu_dlg.json:4: MenuDlg/Shop (objects[0].children[0].componets): an object has no key \"componets\" (did you mean \"components\"?)", r.Error, StringComparison.Ordinal);
        Assert.False(Directory.Exists(Out));
    }

    /// <summary>
    /// The first text picks the image in the test's switch, the second is how the message after the
    /// file name must begin.
    /// </summary>
    public static TheoryData<string, string> BrokenImageFiles => new()
    {
        { "garbage body", "the image data is damaged" },
        { "truncated", "the image data is damaged" },
        { "20000 x 20000", "the image is 20000 x 20000 pixels; at most 8192 a side is loaded" },
    };

    [Theory]
    [MemberData(nameof(BrokenImageFiles))]
    public void ABrokenImageThatNoSceneUsesStopsPackAndPublishNamingItAndWhy(string kind, string problem)
    {
        // The last arm serves the "20000 x 20000" row; a new kind without an arm of its own would
        // get that image too.
        var bytes = kind switch
        {
            "garbage body" => BrokenImages.GarbageBody(),
            "truncated" => BrokenImages.Truncated(),
            _ => BrokenImages.Sized(20000, 20000, rowsStored: 1, rgba: true),
        };
        Directory.CreateDirectory(Path.Combine(Content, "images"));
        File.WriteAllBytes(Path.Combine(Content, "images", "broken.png"), bytes);
        // A good image beside the broken one, to show that the error names only the one at fault.
        // No scene uses either.
        File.WriteAllBytes(Path.Combine(Content, "images", "fine.png"), BrokenImages.Good());

        var pack = BrumeProcess.Run(["pack", "--content", Content, "--out", Out]);
        var publish = BrumeProcess.Run(["publish", "--content", Content, "--version", "1.0.1", "--out", Path.Combine(_dir, "published")]);

        foreach (var r in new[] { pack, publish })
        {
            Assert.Equal(1, r.ExitCode);
            var lines = r.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Compares the start of the last error line, so more text may follow the reason. A
            // line shorter than expected makes the slice throw instead of failing the comparison.
            Assert.Equal("images/broken.png: " + problem, lines[^1].TrimEnd('\r')[..("images/broken.png: " + problem).Length]);
            Assert.DoesNotContain("fine.png", r.Error, StringComparison.Ordinal);
            // Only line breaks and printable ASCII may appear, so bytes of the damaged image
            // cannot leak into the message.
            Assert.All(r.Error, c => Assert.True(c is '\n' or '\r' || c is >= ' ' and <= '~', "the message holds a raw byte"));
        }
        Assert.False(Directory.Exists(Out));
        Assert.False(File.Exists(Path.Combine(_dir, "published", "manifest.json")));
    }

    [Fact]
    public void BrokenJsonInASceneNamesItsLine()
    {
        // The value is missing on the third line; the two lines before it are well formed.
        Write("scenes/main.json", "{ \"objects\": [\n  { \"name\": \"A\" },\n  { \"name\": }\n] }\n");
        var r = BrumeProcess.Run(["pack", "--content", Content, "--out", Out]);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("scenes/main.json: line 3", r.Error, StringComparison.Ordinal);
    }
}
