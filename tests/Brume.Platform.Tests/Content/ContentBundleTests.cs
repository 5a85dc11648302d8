/*
 * Checks the bundle format from both ends: ContentBundleWriter lays out a header, an index, the
 * asset bytes and a closing SHA-256 digest, and ContentBundle has to read that back or refuse it
 * with an exact message. Tests that need a file start from Written, which puts the shared Assets
 * into a temporary directory owned by one test instance and removed in Dispose. The damage cases
 * read that file back, alter its bytes, using OffsetField and Resealed where the content itself is
 * the target, and open it again.
 */
using System.Buffers.Binary;
using System.Text;
using Brume.Platform.Content;
using Brume.Platform.Logging;

namespace Brume.Platform.Tests.Content;

/// <summary>The content bundle file: what is written opens again, a damaged file says why it does not, assets by name, unloading.</summary>
public sealed class ContentBundleTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-bundle-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Order and names matter here: the damage cases reach into the index by position, so entry 0
    /// must stay the script they name, and entries 2 and 3 must keep names of nine bytes each. The
    /// set also holds an empty asset, all 256 byte values, and a name whose 25 characters take 27
    /// bytes in UTF-8.
    /// </summary>
    private static readonly (string Name, byte[] Data)[] Assets =
    [
        ("Assets/Lua/app/MyApp.lua.bytes", Encoding.UTF8.GetBytes("return { name = '雾' }")),
        ("Assets/Lua/ui/雾.lua.bytes", Encoding.UTF8.GetBytes("-- a name outside ASCII")),
        ("empty.bin", []),
        ("bytes.bin", Enumerable.Range(0, 256).Select(i => (byte)i).ToArray()),
    ];

    private string Written(string name = "a.ab")
    {
        // Nothing here creates "sub", so the write succeeds only if the writer makes the missing
        // directory.
        var path = Path.Combine(_dir, "sub", name);
        ContentBundleWriter.Write(path, Assets);
        return path;
    }

    [Fact]
    public void WhatIsWrittenOpensWithEveryAssetByItsExactName()
    {
        using var bundle = ContentBundle.Open(Written());

        // The comparison is by sequence, so the names must come back in the order they were
        // written.
        Assert.Equal(Assets.Select(a => a.Name), bundle.AssetNames);
        foreach (var (name, data) in Assets) Assert.Equal(data, bundle.LoadAsset(name));
        // Lookup is exact: another casing or a missing ".bytes" gives null, not an exception.
        Assert.Null(bundle.LoadAsset("assets/lua/app/myapp.lua.bytes"));
        Assert.Null(bundle.LoadAsset("Assets/Lua/app/MyApp.lua"));
        // The bytes handed out are the caller's own: changing them changes nothing in the bundle.
        bundle.LoadAsset("bytes.bin")![0] = 99;
        Assert.Equal(0, bundle.LoadAsset("bytes.bin")![0]);
    }

    [Fact]
    public void TheFileHasTheDocumentedLayout()
    {
        // One asset gives 65 bytes: a header of 16, an index entry at 16 to 29 (name length, two
        // name bytes, offset, length), the data at 30 to 32 and the digest in the last 32.
        var bytes = ContentBundleWriter.Build([("ab", [7, 8, 9])]);

        Assert.Equal("BRUMEBND"u8.ToArray(), bytes[..8]);
        Assert.Equal((1, 0, 1), (BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(8)), BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(10)), BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(12))));
        Assert.Equal(2, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(16)));
        Assert.Equal("ab"u8.ToArray(), bytes[20..22]);
        var offset = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(22));
        Assert.Equal((30, 3), (offset, BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(26))));
        Assert.Equal(new byte[] { 7, 8, 9 }, bytes[offset..(offset + 3)]);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32)), bytes[^32..]);
    }

    /// <summary>
    /// The first four cases leave the digest missing or wrong. The last four are resealed, so they
    /// get past it to the check they are meant for.
    /// </summary>
    public enum Damage
    {
        Empty,
        CutInTheHeader,
        CutBeforeTheDigest,
        OneByteFlipped,
        OtherMagic,
        OtherVersion,
        EntryOutsideTheFile,
        NameTwice,
    }

    /// <summary>
    /// A header of 16 bytes and a digest of 32 need 48, so 40 bytes fail on length alone, while a
    /// file one byte short is still long enough and fails on its digest.
    /// </summary>
    public static TheoryData<Damage, string> Damages => new()
    {
        { Damage.Empty, "it is truncated (0 bytes, shorter than a header and a digest)" },
        { Damage.CutInTheHeader, "it is truncated (40 bytes, shorter than a header and a digest)" },
        { Damage.CutBeforeTheDigest, "it is damaged or truncated (its SHA-256 digest does not match its bytes)" },
        { Damage.OneByteFlipped, "it is damaged or truncated (its SHA-256 digest does not match its bytes)" },
        { Damage.OtherMagic, "it is not a content bundle (its first bytes are not BRUMEBND)" },
        { Damage.OtherVersion, "its format version is 2, this engine reads 1" },
        { Damage.EntryOutsideTheFile, "asset Assets/Lua/app/MyApp.lua.bytes lies outside the file" },
        { Damage.NameTwice, "it names asset empty.bin twice" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void ADamagedBundleDoesNotOpenAndSaysWhy(Damage damage, string why)
    {
        var path = Written();
        var bytes = File.ReadAllBytes(path);
        // For EntryOutsideTheFile the offset becomes the file's own length, so the asset's 23
        // bytes would begin just past the last byte.
        bytes = damage switch
        {
            Damage.Empty => [],
            Damage.CutInTheHeader => bytes[..40],
            Damage.CutBeforeTheDigest => bytes[..^1],
            Damage.OneByteFlipped => Flip(bytes, bytes.Length / 2),
            Damage.OtherMagic => Resealed(bytes, b => b[0] = (byte)'X'),
            Damage.OtherVersion => Resealed(bytes, b => b[8] = 2),
            Damage.EntryOutsideTheFile => Resealed(bytes, b => BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(OffsetField(b, 0)), b.Length)),
            // The last entry renamed to the one before it, whose name is as long.
            Damage.NameTwice => Resealed(bytes, b => "empty.bin"u8.CopyTo(b.AsSpan(OffsetField(b, 3) - 9))),
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllBytes(path, bytes);

        var e = Assert.Throws<InvalidDataException>(() => ContentBundle.Open(path));
        Assert.Equal("content bundle " + path + " does not open: " + why, e.Message);
        // Capturing begins after Open has thrown, so the warning found below comes from
        // LoadFromFile, which returns null instead of throwing.
        using var log = EngineLog.Capture();
        Assert.Null(ContentBundle.LoadFromFile(path));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Text == e.Message);
    }

    [Fact]
    public void AMissingFileIsTheFileSystemsErrorAndQuietlyNothingForLoadFromFile()
    {
        // The directory exists and only the file is absent, which is why FileNotFoundException is
        // expected and not the error for a missing directory.
        var path = Path.Combine(_dir, "missing.ab");
        Assert.Throws<FileNotFoundException>(() => ContentBundle.Open(path));
        using var log = EngineLog.Capture();
        Assert.Null(ContentBundle.LoadFromFile(path));
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(path, StringComparison.Ordinal));
    }

    [Fact]
    public void AnUnloadedBundleRefusesFurtherLoadsWhileWhatItGaveStays()
    {
        var bundle = ContentBundle.LoadFromFile(Written())!;
        var script = bundle.LoadAsset(Assets[0].Name);
        bundle.Unload(true);

        Assert.Throws<ObjectDisposedException>(() => bundle.LoadAsset(Assets[0].Name));
        Assert.Equal(Assets[0].Data, script);
        // A second Unload must pass without throwing, and FilePath must still be readable
        // afterwards, as the next line reopens the file through it.
        bundle.Unload(false);
        using var again = ContentBundle.LoadFromFile(bundle.FilePath)!;
        Assert.Equal(Assets[0].Data, again.LoadAsset(Assets[0].Name));
    }

    [Fact]
    public void TheWriterRefusesATwiceNamedAssetAndReplacesAWholeFile()
    {
        Assert.Throws<ArgumentException>(() => ContentBundleWriter.Build([("a", [1]), ("a", [2])]));
        var path = Written();
        ContentBundleWriter.Write(path, [("only", [5])]);

        using var bundle = ContentBundle.Open(path);
        Assert.Equal(["only"], bundle.AssetNames);
        // The file must be alone in its directory, so replacing it may leave no temporary or
        // backup file behind.
        Assert.Equal([path], Directory.GetFiles(Path.GetDirectoryName(path)!));
    }

    /// <summary>Where index entry i keeps its asset's offset (its length follows).</summary>
    private static int OffsetField(byte[] bytes, int entry)
    {
        // Entries start after the 16-byte header, and each takes 4 + name length + 8 bytes. For
        // entry 3 of Assets, pos goes 16, 58, 97, 118, and the result is 118 + 4 + 9 = 131.
        var pos = 16;
        for (var i = 0; i < entry; i++) pos += 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos)) + 8;
        return pos + 4 + BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos));
    }

    private static byte[] Flip(byte[] bytes, int at)
    {
        // Toggling one bit guarantees a different value whatever the byte was. The array is
        // changed in place.
        bytes[at] ^= 0x20;
        return bytes;
    }

    /// <summary>A change to the body with a fresh digest, so the fault lies in the content and not in the seal.</summary>
    private static byte[] Resealed(byte[] bytes, Action<byte[]> change)
    {
        // The change has to come before the hash, and it must keep the array's length, since the
        // new digest overwrites the last 32 bytes.
        change(bytes);
        System.Security.Cryptography.SHA256.HashData(bytes.AsSpan(0, bytes.Length - 32), bytes.AsSpan(bytes.Length - 32));
        return bytes;
    }
}
