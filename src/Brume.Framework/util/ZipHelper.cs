using System.IO.Compression;

/// <summary>Zip archives of files and gzip compression of byte sequences. Errors reach the caller.</summary>
public static class ZipHelper
{
    private const int ChunkSize = 4096;

    // A whole gzip member for no bytes: header, an empty final deflate block, CRC-32 0 and length 0. The
    // platform's gzip stream writes nothing at all when given nothing, which no gzip reader accepts.
    private static readonly byte[] EmptyGzip = [0x1f, 0x8b, 8, 0, 0, 0, 0, 0, 0, 3, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>
    /// Writes a new archive (replacing any file of that name) holding each source file under its entry name,
    /// in the map's order; action, when given, hears of each source path before it is packed.
    /// </summary>
    public static void BatchZipFile(string zipFileName, Dictionary<string, string> source2Dest, Action<string>? action)
    {
        ArgumentNullException.ThrowIfNull(zipFileName);
        ArgumentNullException.ThrowIfNull(source2Dest);
        using var file = new FileStream(zipFileName, FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        using var archive = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (source, entryName) in source2Dest)
        {
            action?.Invoke(source);
            using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize);
            // Optimal is deflate level 6.
            var entry = archive.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = DateTimeOffset.Now;
            using var output = entry.Open();
            input.CopyTo(output, ChunkSize);
        }
    }

    /// <summary>
    /// Unpacks every file entry below folder, in archive order, replacing files of the same name. An entry whose
    /// target would lie outside folder stops the unpacking with an error; files written before it stay.
    /// </summary>
    public static void ExtractZipFile(string zipFileName, string folder)
    {
        ArgumentNullException.ThrowIfNull(zipFileName);
        ArgumentNullException.ThrowIfNull(folder);
        var root = Path.GetFullPath(folder);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        using var archive = ZipFile.OpenRead(zipFileName);
        foreach (var entry in archive.Entries)
        {
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\')) continue;
            var target = Path.GetFullPath(Path.Combine(root, entry.FullName));
            if (!target.StartsWith(rootWithSeparator, StringComparison.Ordinal))
                throw new IOException("zip entry \"" + entry.FullName + "\" of " + zipFileName + " would be written outside " + root);
            var directory = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(directory)) Directory.CreateDirectory(directory);
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, ChunkSize);
            input.CopyTo(output, ChunkSize);
        }
    }

    /// <summary>The bytes as gzip data (deflate, default level).</summary>
    public static byte[] Compress(byte[] binary)
    {
        ArgumentNullException.ThrowIfNull(binary);
        if (binary.Length == 0) return EmptyGzip.ToArray();
        using var output = new MemoryStream();
        using (var gzip = new GZipStream(output, CompressionLevel.Optimal, leaveOpen: true)) gzip.Write(binary);
        return output.ToArray();
    }

    /// <summary>The content of gzip data; data that is not gzip is an error.</summary>
    public static byte[] DeCompress(byte[] press)
    {
        ArgumentNullException.ThrowIfNull(press);
        using var gzip = new GZipStream(new MemoryStream(press, writable: false), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var buffer = new byte[ChunkSize];
        int read;
        while ((read = gzip.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
        return output.ToArray();
    }
}
