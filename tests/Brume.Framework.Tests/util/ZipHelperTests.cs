/*
 * Checks ZipHelper against independent tools: what it writes is read by unzip, zipinfo and gzip,
 * and what zip and gzip write is given to it. The archive tests cover packing, extraction and
 * entry names that lead out of the target folder. The gzip tests cover round trips, several
 * members in one stream and damaged data. Flip and Add build the spoiled input, and each test has
 * its own temporary folder.
 */
using System.IO.Compression;
using System.Text;
using Brume.Framework.Tests.Support;

namespace Brume.Framework.Tests.Util;

public sealed class ZipHelperTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void BatchZipFileWritesAnArchiveThatUnzipListsAndExtracts()
    {
        var big = new byte[300_000];
        // Random bytes hardly compress, so the entry stays large in the archive; the fixed seed
        // makes each run the same.
        new Random(7).NextBytes(big);
        var sources = new Dictionary<string, string>
        {
            [_folder.Write("src/ten.txt", "0123456789")] = "ten.txt",
            [_folder.Write("src/big.bin", big)] = "data/big.bin",
            [_folder.Write("src/empty.txt", [])] = "empty.txt",
            [_folder.Write("src/名字.txt", "雾岛")] = "lore/雾岛.txt",
        };
        var heard = new List<string>();
        var zip = _folder["out/archive.zip"];
        Directory.CreateDirectory(_folder["out"]);
        // Leftover bytes of this file would show up if the archive were written over it without
        // truncating.
        File.WriteAllText(zip, "an older file that is replaced");

        ZipHelper.BatchZipFile(zip, sources, heard.Add);

        // The callback hears each source path once, in the order of the map, and the listing below
        // must keep that order too.
        Assert.Equal(sources.Keys, heard);
        var listing = Tool.Run("unzip", "-Z1", zip).Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(sources.Values, listing);
        Tool.Run("unzip", "-q", zip, "-d", _folder["unzipped"]);
        foreach (var (source, entry) in sources) Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(_folder["unzipped"], entry)));
        // zipinfo prints defN for an entry compressed with normal deflate, so the entries aren't
        // merely stored.
        Assert.Contains("defN", Tool.Run("zipinfo", zip).Text);
    }

    [Fact]
    public void BatchZipFileWithAnEmptyMapWritesAValidEmptyArchive()
    {
        var zip = _folder["empty.zip"];
        ZipHelper.BatchZipFile(zip, new Dictionary<string, string>(), null);
        // unzip warns (exit code 1) about an empty archive; a broken one would be a different error.
        var result = Tool.Run("unzip", ["-l", zip], acceptedExitCodes: [0, 1]);
        Assert.Contains("zipfile is empty", result.Error);
        using var archive = ZipFile.OpenRead(zip);
        Assert.Empty(archive.Entries);
    }

    [Fact]
    public void BatchZipFileStopsAtAMissingSourceAndClosesTheArchive()
    {
        var sources = new Dictionary<string, string> { [_folder.Write("a.txt", "a")] = "a.txt", [_folder["missing.txt"]] = "missing.txt" };
        var zip = _folder["partial.zip"];
        Assert.Throws<FileNotFoundException>(() => ZipHelper.BatchZipFile(zip, sources, null));
        // Opening with FileShare.None fails while another handle holds the file. Success shows
        // that the archive was closed despite the exception, and that the partial file stays on
        // disk.
        using var stream = new FileStream(zip, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
    }

    [Fact]
    public void ExtractZipFileUnpacksAnArchiveMadeByZip()
    {
        _folder.Write("tree/top.txt", "top");
        _folder.Write("tree/nested/deeper/leaf.bin", [0, 1, 2, 255]);
        _folder.Write("tree/nested/雾.txt", "岛");
        Directory.CreateDirectory(_folder["tree/empty-dir"]);
        // Run inside tree with ".", zip stores names relative to that folder. With -r it also
        // stores entries for directories, among them empty-dir.
        Tool.Run("zip", ["-q", "-r", _folder["made.zip"], "."], workingDirectory: _folder["tree"]);
        var target = _folder["target"];
        _folder.Write("target/top.txt", "an older, longer text that is replaced");

        ZipHelper.ExtractZipFile(_folder["made.zip"], target);

        Assert.Equal("top", File.ReadAllText(Path.Combine(target, "top.txt")));
        Assert.Equal(new byte[] { 0, 1, 2, 255 }, File.ReadAllBytes(Path.Combine(target, "nested/deeper/leaf.bin")));
        Assert.Equal("岛", File.ReadAllText(Path.Combine(target, "nested/雾.txt")));
        // Folders come into being only as parents of extracted files; a directory entry alone
        // creates nothing.
        Assert.False(Directory.Exists(Path.Combine(target, "empty-dir")));
    }

    [Theory]
    [InlineData("../escaped.txt")]
    [InlineData("inside/../../escaped.txt")]
    [InlineData("ABSOLUTE")]
    public void ExtractZipFileRefusesAnEntryThatClimbsOutAndWritesNothingOutside(string name)
    {
        var target = _folder["target"];
        var escaped = _folder["escaped.txt"];
        // An absolute name can't be a constant in InlineData, because the temporary folder is
        // known only at run time.
        if (name == "ABSOLUTE") name = escaped;
        var zip = _folder["evil.zip"];
        // The block closes the archive before extraction; a ZipArchive in Create mode writes its
        // central directory when it is disposed.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        {
            Add(archive, "first.txt", "first");
            Add(archive, name, "outside");
            Add(archive, "after.txt", "after");
        }

        var e = Assert.Throws<IOException>(() => ZipHelper.ExtractZipFile(zip, target));
        Assert.Contains("outside", e.Message);
        Assert.False(File.Exists(escaped));
        // Extraction goes entry by entry and stops at the refused one: first.txt stays on disk and
        // after.txt is never reached.
        Assert.Equal("first", File.ReadAllText(Path.Combine(target, "first.txt")));
        Assert.False(File.Exists(Path.Combine(target, "after.txt")));
    }

    [Fact]
    public void ExtractZipFileKeepsANameThatOnlyWalksAboutInsideTheFolder()
    {
        var zip = _folder["walk.zip"];
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create)) Add(archive, "a/../b.txt", "b");
        ZipHelper.ExtractZipFile(zip, _folder["target"]);
        // a/../b.txt resolves to b.txt inside the target, so the resolved path decides, not the
        // mere presence of "..".
        Assert.Equal("b", File.ReadAllText(_folder["target/b.txt"]));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(10)]
    [InlineData(100_000)]
    public void CompressWritesGzipThatGzipReadsAndDeCompressReadsGzipOutput(int length)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        // The first half becomes a run of one letter and the rest stays random: length 10 gives
        // five letters and five random bytes. Both well and badly compressible data are thus
        // covered, and length 0 gives an empty input.
        for (var i = 0; i < length / 2; i++) data[i] = (byte)'a';

        var compressed = ZipHelper.Compress(data);
        // A gzip member opens with the bytes 1f 8b, followed by 8 for deflate. The slice also
        // demands this header for empty input.
        Assert.Equal(new byte[] { 0x1f, 0x8b, 8 }, compressed[..3]);
        Assert.Equal(data, Tool.Run("gzip", ["-d", "-c"], compressed).Output);
        Assert.Equal(data, ZipHelper.DeCompress(compressed));
        Assert.Equal(data, ZipHelper.DeCompress(Tool.Run("gzip", ["-c", "-9"], data).Output));
    }

    [Theory]
    [InlineData("plain text, not gzip")]
    [InlineData("\u001f\u008b\u0008 truncated")]
    public void DeCompressOfDataThatIsNotGzipIsAnError(string text)
    {
        // Latin1 maps each character below 256 to one byte, so the second text really starts with
        // 1f 8b 08. UTF-8 would turn 8b into two bytes and spoil the header.
        Assert.Throws<InvalidDataException>(() => ZipHelper.DeCompress(Encoding.Latin1.GetBytes(text)));
    }

    /// <summary>
    /// A gzip member ends in 8 bytes: 4 of CRC-32, then 4 of uncompressed length. Length - 8
    /// therefore hits the checksum and Length - 4 the length field, while index 2 is the method
    /// byte of the header. Cutting off 1 or 8 bytes leaves the deflate data whole, so the missing
    /// trailer itself must be noticed.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "no trailer", g => g[..^8], "cut short" },
        { "half the data", g => g[..(g.Length / 2)], "cut short" },
        { "the last byte missing", g => g[..^1], "cut short" },
        { "a wrong checksum", g => Flip(g, g.Length - 8), "CRC-32 checksum" },
        { "a wrong length", g => Flip(g, g.Length - 4), "length field" },
        { "another method", g => Flip(g, 2), "compression method" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void DeCompressOfGzipDataCutShortOrDamagedIsAnErrorThatSaysWhich(string damage, Func<byte[], byte[]> spoil, string says)
    {
        var data = new byte[50_000];
        new Random(3).NextBytes(data);
        var e = Assert.Throws<InvalidDataException>(() => ZipHelper.DeCompress(spoil(ZipHelper.Compress(data))));
        // The name of the damage goes into the failure text, since the message alone wouldn't tell
        // which row failed.
        Assert.True(e.Message.Contains(says, StringComparison.Ordinal), damage + ": " + e.Message);
    }

    [Fact]
    public void DeCompressReadsMembersOneAfterTheOtherAsGzipDoes()
    {
        // Gzip allows members to be joined end to end. One comes from ZipHelper and one from gzip,
        // so a reader that stops after the first would answer only "first, ".
        var joined = ZipHelper.Compress("first, "u8.ToArray()).Concat(Tool.Run("gzip", ["-c", "-n"], "second"u8.ToArray()).Output).ToArray();
        Assert.Equal("first, second", Encoding.UTF8.GetString(ZipHelper.DeCompress(joined)));
        Assert.Equal("first, second", Tool.Run("gzip", ["-d", "-c"], joined).Text);
    }

    private static byte[] Flip(byte[] data, int at)
    {
        var copy = (byte[])data.Clone();
        // XOR with a nonzero value changes the byte whatever it was, so the damage can't turn out
        // to be none. Working on a clone leaves the input as it was.
        copy[at] ^= 0x5a;
        return copy;
    }

    private static void Add(ZipArchive archive, string name, string text)
    {
        using var stream = archive.CreateEntry(name).Open();
        stream.Write(Encoding.UTF8.GetBytes(text));
    }
}
