using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Brume.Platform.Logging;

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

    /// <summary>
    /// Opens a bundle file; null when it is missing or unreadable, and when it is corrupt or truncated, which the
    /// engine log then names as a warning (the caller goes on as if the bundle were absent).
    /// </summary>
    public static ContentBundle? LoadFromFile(string path)
    {
        try
        {
            return Open(path);
        }
        catch (InvalidDataException e)
        {
            EngineLog.Warning(e.Message);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// Opens a bundle file or throws: the file system's own error when it cannot be read, and an
    /// <see cref="InvalidDataException"/> that names the file and what is wrong with it when it is not a whole bundle.
    /// </summary>
    public static ContentBundle Open(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var fault = Parse(bytes, out var index);
        if (fault != null) throw new InvalidDataException("content bundle " + path + " does not open: " + fault);
        return new ContentBundle(path, bytes, index);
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

    /// <summary>Reads the index; answers what is wrong with the file, or null when it is a whole bundle.</summary>
    private static string? Parse(byte[] bytes, out Dictionary<string, (int, int)> index)
    {
        index = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        if (bytes.Length < HeaderSize + DigestSize) return "it is truncated (" + bytes.Length + " bytes, shorter than a header and a digest)";
        if (!bytes.AsSpan(0, Magic.Length).SequenceEqual(Magic)) return "it is not a content bundle (its first bytes are not " + Encoding.ASCII.GetString(Magic) + ")";
        var body = bytes.AsSpan(0, bytes.Length - DigestSize);
        Span<byte> digest = stackalloc byte[DigestSize];
        SHA256.HashData(body, digest);
        if (!digest.SequenceEqual(bytes.AsSpan(bytes.Length - DigestSize))) return "it is damaged or truncated (its SHA-256 digest does not match its bytes)";
        var version = BinaryPrimitives.ReadUInt16LittleEndian(body[8..]);
        if (version != FormatVersion) return "its format version is " + version + ", this engine reads " + FormatVersion;
        var count = BinaryPrimitives.ReadInt32LittleEndian(body[12..]);
        if (count < 0) return "its asset count is negative";
        var pos = HeaderSize;
        for (var i = 0; i < count; i++)
        {
            if (pos + 4 > body.Length) return "index entry " + i + " lies outside the file";
            var nameLength = BinaryPrimitives.ReadInt32LittleEndian(body[pos..]);
            pos += 4;
            if (nameLength < 0 || pos + nameLength + 8 > body.Length) return "index entry " + i + " lies outside the file";
            var name = Encoding.UTF8.GetString(body.Slice(pos, nameLength));
            pos += nameLength;
            var offset = BinaryPrimitives.ReadInt32LittleEndian(body[pos..]);
            var length = BinaryPrimitives.ReadInt32LittleEndian(body[(pos + 4)..]);
            pos += 8;
            if (offset < 0 || length < 0 || (long)offset + length > body.Length) return "asset " + name + " lies outside the file";
            if (!index.TryAdd(name, (offset, length))) return "it names asset " + name + " twice";
        }
        return null;
    }
}
