using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Brume.Platform.Content;

/// <summary>
/// A content bundle: named assets in one file (layout in docs/content-bundle.md). Opening checks the whole
/// file against its digest, so a corrupt or truncated bundle does not open at all.
/// </summary>
public sealed class ContentBundle : IDisposable
{
    public static ReadOnlySpan<byte> Magic => "BRUMEBND"u8;

    public const ushort FormatVersion = 1;

    internal const int HeaderSize = 16;

    internal const int DigestSize = 32;

    private readonly byte[] _bytes;
    private readonly Dictionary<string, (int Offset, int Length)> _index;
    private readonly List<byte[]> _loaded = new();
    private bool _unloaded;

    private ContentBundle(string path, byte[] bytes, Dictionary<string, (int, int)> index)
    {
        FilePath = path;
        _bytes = bytes;
        _index = index;
    }

    public string FilePath { get; }

    public IEnumerable<string> AssetNames => _index.Keys;

    /// <summary>Opens a bundle file; null when it is missing, unreadable, corrupt or truncated.</summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
        return TryParse(path, bytes, out var index) ? new ContentBundle(path, bytes, index) : null;
    }

    /// <summary>The bytes of a text or binary asset, or null when the bundle has no asset of that name.</summary>
    public byte[]? LoadAsset(string name)
    {
        ObjectDisposedException.ThrowIf(_unloaded, this);
        if (!_index.TryGetValue(name, out var at)) return null;
        var data = _bytes.AsSpan(at.Offset, at.Length).ToArray();
        _loaded.Add(data);
        return data;
    }

    /// <summary>Releases the bundle; with <paramref name="unloadAllLoadedObjects"/> also forgets the assets it handed out.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        _unloaded = true;
        if (unloadAllLoadedObjects) _loaded.Clear();
    }

    public void Dispose() => Unload(false);

    private static bool TryParse(string path, byte[] bytes, out Dictionary<string, (int, int)> index)
    {
        index = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        if (bytes.Length < HeaderSize + DigestSize || !bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return false;
        var body = bytes.AsSpan(0, bytes.Length - DigestSize);
        Span<byte> digest = stackalloc byte[DigestSize];
        SHA256.HashData(body, digest);
        if (!digest.SequenceEqual(bytes.AsSpan(bytes.Length - DigestSize))) return false;
        if (BinaryPrimitives.ReadUInt16LittleEndian(body[8..]) != FormatVersion) return false;
        var count = BinaryPrimitives.ReadInt32LittleEndian(body[12..]);
        if (count < 0) return false;
        var pos = HeaderSize;
        for (var i = 0; i < count; i++)
        {
            if (pos + 4 > body.Length) return false;
            var nameLength = BinaryPrimitives.ReadInt32LittleEndian(body[pos..]);
            pos += 4;
            if (nameLength < 0 || pos + nameLength + 8 > body.Length) return false;
            var name = Encoding.UTF8.GetString(body.Slice(pos, nameLength));
            pos += nameLength;
            var offset = BinaryPrimitives.ReadInt32LittleEndian(body[pos..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(body[(pos + 4)..]);
            pos += 8;
            if (offset < 0 || length < 0 || (long)offset + length > body.Length) return false;
            if (!index.TryAdd(name, (offset, length))) return false;
        }
        return true;
    }
}
