/*
 * Calls ZipHelper.BatchZipFile from Lua, where a table takes the place of the dictionary and a Lua
 * function that of the progress callback. Paths go in as Lua globals, the chunk runs, and the
 * archive on disk is then examined with unzip and ZipFile. One test covers tables that convert,
 * the other a table whose value has the wrong type, which must fail before a file is made.
 */
using System.IO.Compression;
using Brume.Framework.Tests.Support;

namespace Brume.Framework.Tests.Util;

/// <summary>The archive helpers as scripts call them: a Lua table stands for the map of sources to entry names.</summary>
public sealed class ZipHelperScriptTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly LuaHostFixture _f = new();

    public void Dispose()
    {
        _f.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void AScriptPacksATableOfThreeFilesThatUnzipReadsAndAnEmptyTableAsAnEmptyArchive()
    {
        var big = new byte[200_000];
        new Random(11).NextBytes(big);
        var sources = new Dictionary<string, string>
        {
            [_folder.Write("src/ten.txt", "0123456789")] = "ten.txt",
            [_folder.Write("src/big.bin", big)] = "data/big.bin",
            [_folder.Write("src/名字.txt", "雾岛")] = "lore/雾岛.txt",
        };
        // The chunk pairs a, b and c with entry names by hand, so the paths must come out in the
        // order in which the dictionary was filled.
        var paths = sources.Keys.ToArray();
        _f.NewHost("Main");
        var g = _f.Env.Global;
        g.Set("a", paths[0]);
        g.Set("b", paths[1]);
        g.Set("c", paths[2]);
        g.Set("zip", _folder["three.zip"]);
        g.Set("empty", _folder["empty.zip"]);

        var result = _f.Env.DoString("""
            local heard = {}
            CLR.ZipHelper.BatchZipFile(zip, {[a] = "ten.txt", [b] = "data/big.bin", [c] = "lore/雾岛.txt"}, function(p) heard[p] = true end)
            CLR.ZipHelper.BatchZipFile(empty, {}, nil)
            return heard[a], heard[b], heard[c]
            """, "zip");

        // The callback gets the source path, not the entry name: each path was a key of heard.
        Assert.Equal([true, true, true], result);
        var listing = Tool.Run("unzip", "-Z1", _folder["three.zip"]).Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Lua doesn't define the order in which a table is walked, so both lists are sorted before
        // they are compared.
        Assert.Equal(sources.Values.Order(StringComparer.Ordinal), listing.Order(StringComparer.Ordinal));
        Tool.Run("unzip", "-q", _folder["three.zip"], "-d", _folder["unzipped"]);
        foreach (var (source, entry) in sources) Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(_folder["unzipped"], entry)));

        // unzip warns (exit code 1) about an empty archive; a broken one would be a different error.
        Assert.Contains("zipfile is empty", Tool.Run("unzip", ["-l", _folder["empty.zip"]], acceptedExitCodes: [0, 1]).Error);
        // A second reader has to open the 0-entry archive without an exception.
        using var archive = ZipFile.OpenRead(_folder["empty.zip"]);
        Assert.Empty(archive.Entries);
    }

    [Fact]
    public void ATableWithAnEntryThatIsNotANameFailsNamingItAndWritesNoArchive()
    {
        var source = _folder.Write("a.txt", "a");
        _f.NewHost("Main");
        _f.Env.Global.Set("a", source);
        _f.Env.Global.Set("zip", _folder["bad.zip"]);

        // pcall turns the exception into two return values, false and the message, so the chunk
        // itself still succeeds.
        var result = _f.Env.DoString("return pcall(CLR.ZipHelper.BatchZipFile, zip, {[a] = 5}, nil)", "bad zip");

        Assert.Equal(false, result[0]);
        // Arguments count from 1 without the function itself, so the table is #2. The message
        // names the key whose value, 5, can't become a string.
        Assert.Equal(
            "bad entry [\"" + source + "\"] in argument #2 (a System.Collections.Generic.Dictionary`2[System.String,System.String]): a number where a System.String was expected",
            result[1]);
        // The table is converted before BatchZipFile gets to run, so not even an empty file is
        // left behind.
        Assert.False(File.Exists(_folder["bad.zip"]));
    }
}
