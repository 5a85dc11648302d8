/*
 * Packs named assets into one byte array: a header, a table of names, offsets and lengths, the
 * data in the same order, and a closing SHA-256 digest. Build lays it all out in memory; Write
 * creates the target folder and hands the finished bytes to AtomicFile.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Brume.Platform.Storage;

namespace Brume.Platform.Content;

/// <summary>Writes content bundles; the file appears whole or not at all (written aside, then renamed).</summary>
public static class ContentBundleWriter
{
    public static void Write(string path, IReadOnlyList<(string Name, byte[] Data)> assets)
    {
        var bytes = Build(assets);
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        AtomicFile.WriteAllBytes(full, bytes);
    }

    public static byte[] Build(IReadOnlyList<(string Name, byte[] Data)> assets)
    {
        var names = assets.Select(a => Encoding.UTF8.GetBytes(a.Name)).ToArray();
        if (assets.Select(a => a.Name).Distinct(StringComparer.Ordinal).Count() != assets.Count) throw new ArgumentException("asset names in a bundle must be unique", nameof(assets));
        // Summed as long so that an oversized bundle reaches the check below instead of wrapping.
        // The 8 covers an entry's offset and data length, 4 bytes each.
        long size = ContentBundle.HeaderSize + names.Sum(n => 4L + n.Length + 8) + assets.Sum(a => (long)a.Data.Length) + ContentBundle.DigestSize;
        if (size > int.MaxValue) throw new ArgumentException("a bundle holds at most 2 GiB", nameof(assets));
        var bytes = new byte[size];
        var span = bytes.AsSpan();
        ContentBundle.Magic.CopyTo(span);
        BinaryPrimitives.WriteUInt16LittleEndian(span[8..], ContentBundle.FormatVersion);
        BinaryPrimitives.WriteInt32LittleEndian(span[12..], assets.Count);
        var pos = ContentBundle.HeaderSize;
        // Offsets count from the bundle's start, and data follows the table: names of 1 and 2
        // bytes make entries of 13 and 14, so the first offset is HeaderSize + 27.
        var data = ContentBundle.HeaderSize + names.Sum(n => 4 + n.Length + 8);
        for (var i = 0; i < assets.Count; i++)
        {
            BinaryPrimitives.WriteInt32LittleEndian(span[pos..], names[i].Length);
            pos += 4;
            names[i].CopyTo(span[pos..]);
            pos += names[i].Length;
            BinaryPrimitives.WriteInt32LittleEndian(span[pos..], data);
            BinaryPrimitives.WriteInt32LittleEndian(span[(pos + 4)..], assets[i].Data.Length);
            pos += 8;
            assets[i].Data.CopyTo(span[data..]);
            data += assets[i].Data.Length;
        }
        // Comes last because the digest covers every byte before it, header included.
        SHA256.HashData(span[..^ContentBundle.DigestSize], span[^ContentBundle.DigestSize..]);
        return bytes;
    }
}
