/*
 * Compares Util.MD5 with the md5sum tool on data that Setup writes to a temporary folder and
 * Cleanup deletes. The buffer is hashed from memory by Util.MD5 but from its file by md5sum, and
 * the md5sum rows also include starting a process.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Brume.Bench;

/// <summary>MD5 of one large buffer and of many small files, beside md5sum on the same bytes.</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class Md5Benchmarks
{
    /// <summary>
    /// 64 &lt;&lt; 20 is 67,108,864 bytes; 2000 files of 32 &lt;&lt; 10 (32,768) bytes make
    /// 65,536,000, so both workloads hash a similar amount.
    /// </summary>
    private const int BufferSize = 64 << 20;
    private const int FileCount = 2000;
    private const int FileSize = 32 << 10;

    private string _folder = "";
    private string _bufferFile = "";
    private byte[] _buffer = [];
    private string[] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Path.Combine(Path.GetTempPath(), "brume-bench-md5-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder);
        // The fixed seed gives the same bytes on each setup.
        var random = new Random(1);
        _buffer = new byte[BufferSize];
        random.NextBytes(_buffer);
        _bufferFile = Path.Combine(_folder, "buffer.bin");
        File.WriteAllBytes(_bufferFile, _buffer);
        _files = new string[FileCount];
        var content = new byte[FileSize];
        for (var i = 0; i < FileCount; i++)
        {
            random.NextBytes(content);
            _files[i] = Path.Combine(_folder, "f" + i.ToString("D4") + ".bin");
            File.WriteAllBytes(_files[i], content);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Description = "Util.MD5, 64 MiB buffer")]
    public string Md5Buffer() => Util.MD5(_buffer);

    [Benchmark(Description = "md5sum, 64 MiB file")]
    public int Md5SumBuffer() => RunMd5Sum([_bufferFile]);

    /// <summary>
    /// Reading each file is part of the timed work, as it is for md5sum. Summing the digest lengths
    /// gives a result to return, so the hashing can't be discarded as unused.
    /// </summary>
    [Benchmark(Description = "Util.MD5 of file bytes, 2000 x 32 KiB")]
    public int Md5Files()
    {
        var total = 0;
        foreach (var file in _files) total += Util.MD5(File.ReadAllBytes(file)).Length;
        return total;
    }

    [Benchmark(Description = "md5sum, 2000 x 32 KiB files")]
    public int Md5SumFiles() => RunMd5Sum(_files);

    private static int RunMd5Sum(string[] files)
    {
        var start = new ProcessStartInfo("md5sum") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var f in files) start.ArgumentList.Add(f);
        using var process = Process.Start(start)!;
        // Drained before waiting: if the pipe filled up, md5sum would block on writing and never
        // exit.
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("md5sum failed");
        return output.Length;
    }
}
