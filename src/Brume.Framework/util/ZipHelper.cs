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

    /// <summary>
    /// The content of gzip data. Data that is not gzip, that is cut short or whose CRC-32 or length does not
    /// match what it holds is an error, and the error says which.
    /// </summary>
    public static byte[] DeCompress(byte[] press)
    {
        ArgumentNullException.ThrowIfNull(press);
        var start = DeflateStart(press);
        if (press.Length < start + 8) throw new InvalidDataException("the gzip data is cut short: it ends before its CRC-32 and length");
        // Raw deflate of the first member: the platform's gzip reader neither notices a missing end nor tells a
        // wrong checksum from a wrong compression method.
        byte[] output;
        try
        {
            output = Inflate(new DeflateStream(new MemoryStream(press, start, press.Length - start, writable: false), CompressionMode.Decompress));
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException("the gzip data is damaged: its deflate data cannot be read", e);
        }
        if (TrailerMatches(press, output)) return output;
        // Several members one after the other (as `cat a.gz b.gz` makes): the platform's reader reads them all,
        // and the trailer at the end belongs to the last one, the tail of the content.
        byte[]? all = null;
        try
        {
            all = Inflate(new GZipStream(new MemoryStream(press, writable: false), CompressionMode.Decompress));
        }
        catch (InvalidDataException)
        {
        }
        if (all != null && all.Length > output.Length && TrailerMatches(press, all)) return all;
        var length = BitConverter.ToUInt32(press, press.Length - 4);
        if (length != (uint)output.Length)
            throw new InvalidDataException("the gzip data is cut short or damaged: its length field says " + length + " bytes, its deflate data gave " + output.Length);
        throw new InvalidDataException("the gzip data is damaged: its CRC-32 checksum does not match its content");
    }

    private static byte[] Inflate(Stream inflater)
    {
        using (inflater)
        {
            using var output = new MemoryStream();
            var buffer = new byte[ChunkSize];
            int read;
            while ((read = inflater.Read(buffer, 0, buffer.Length)) > 0) output.Write(buffer, 0, read);
            return output.ToArray();
        }
    }

    /// <summary>Whether the last eight bytes (CRC-32, then length modulo 2^32) describe the tail of the content.</summary>
    private static bool TrailerMatches(byte[] press, byte[] content)
    {
        var crc = BitConverter.ToUInt32(press, press.Length - 8);
        var length = BitConverter.ToUInt32(press, press.Length - 4);
        if (length > (uint)content.Length) return false;
        return (uint)content.Length == length ? Crc32.Of(content) == crc : Crc32.Of(content.AsSpan(content.Length - (int)length)) == crc;
    }

    /// <summary>Checks the gzip header (RFC 1952) and answers where the deflate data begins.</summary>
    private static int DeflateStart(byte[] press)
    {
        if (press.Length < 10 || press[0] != 0x1f || press[1] != 0x8b) throw new InvalidDataException("the data is not gzip data: it has no gzip signature");
        if (press[2] != 8) throw new InvalidDataException("the gzip data uses compression method " + press[2] + ", not deflate");
        var flags = press[3];
        var at = 10;
        if ((flags & 4) != 0)
        {
            if (press.Length < at + 2) throw CutInHeader();
            at += 2 + (press[at] | press[at + 1] << 8);
        }
        if ((flags & 8) != 0) at = SkipZeroTerminated(press, at);
        if ((flags & 16) != 0) at = SkipZeroTerminated(press, at);
        if ((flags & 2) != 0) at += 2;
        if (at > press.Length) throw CutInHeader();
        return at;
    }

    private static int SkipZeroTerminated(byte[] press, int at)
    {
        while (at < press.Length && press[at] != 0) at++;
        if (at >= press.Length) throw CutInHeader();
        return at + 1;
    }

    private static InvalidDataException CutInHeader() => new("the gzip data is cut short in its header");
}
