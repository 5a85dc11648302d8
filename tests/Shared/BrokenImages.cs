using System.Buffers.Binary;
using System.IO.Compression;
using Brume.Platform.Mathematics;
using Brume.Platform.Rendering;

namespace Brume.Testing;

/// <summary>Image files that cannot be drawn, as content authors end up shipping them.</summary>
public static class BrokenImages
{
    /// <summary>A PNG that decodes: 64 x 64 pixels of noise, so that a cut leaves real data behind.</summary>
    public static byte[] Good()
    {
        var t = new Texture(64, 64);
        var random = new Random(7);
        for (var y = 0; y < 64; y++)
        {
            for (var x = 0; x < 64; x++) t.SetPixel(x, y, new Color32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255));
        }
        return t.EncodeToPng();
    }

    /// <summary>A PNG's signature and header, then bytes that are no PNG chunks.</summary>
    public static byte[] GarbageBody()
    {
        var good = Good();
        var garbage = new byte[4096];
        new Random(3).NextBytes(garbage);
        return [.. good.AsSpan(0, 8 + 25), .. garbage];
    }

    /// <summary>A PNG cut off half way through its pixel data.</summary>
    public static byte[] Truncated()
    {
        var good = Good();
        return good[..(good.Length / 2)];
    }

    /// <summary>
    /// A PNG of the given size, its rows all zero (one colour); <paramref name="rowsStored"/> rows of data follow, all
    /// of them unless said, so a header can claim a size far larger than the test cares to compress.
    /// </summary>
    public static byte[] Sized(int width, int height, int? rowsStored = null, bool rgba = false)
    {
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = (byte)(rgba ? 6 : 0); // RGBA or grey
        Chunk(png, "IHDR", header);
        using (var data = new MemoryStream())
        {
            using (var z = new ZLibStream(data, CompressionLevel.Fastest, leaveOpen: true))
            {
                // Each row: its filter byte, then one byte a pixel.
                var row = new byte[width * (rgba ? 4 : 1) + 1];
                for (var y = 0; y < (rowsStored ?? height); y++) z.Write(row);
            }
            Chunk(png, "IDAT", data.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> number = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(number, data.Length);
        png.Write(number);
        var typed = new byte[4 + data.Length];
        for (var i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(number, Crc32(typed));
        png.Write(number);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
