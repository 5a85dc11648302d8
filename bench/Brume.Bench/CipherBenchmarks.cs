/*
 * Times the framework's RC4 and AES ciphers over one shared buffer of random bytes, with the
 * platform's AES as the baseline. Setup has to run first: it fills the buffer, hands the AES keys
 * to CipherKeys through a temporary settings file, and prepares the RC4 and ECB objects that the
 * benchmarks reuse.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Brume.Framework.Crypto;
using Brume.Platform.App;
using Vellix;

namespace Brume.Bench;

/// <summary>RC4 and AES-CFB-128 over 16 MiB, beside the platform's AES in ECB mode (the machine's AES limit).</summary>
[ShortRunJob]
[MemoryDiagnoser]
public class CipherBenchmarks
{
    /// <summary>
    /// 16 &lt;&lt; 20 is 16,777,216 bytes, a multiple of the 16-byte AES block, which ECB without
    /// padding requires.
    /// </summary>
    private const int Size = 16 << 20;

    private byte[] _data = [];
    private Rc4Encrypt _rc4 = new();
    private Aes _ecb = Aes.Create();
    private byte[] _ecbOutput = [];

    [GlobalSetup]
    public void Setup()
    {
        _data = new byte[Size];
        new Random(2).NextBytes(_data);
        // Settings are loaded from a folder, so one with a unique name exists just until Load has
        // read it.
        var content = Path.Combine(Path.GetTempPath(), "brume-bench-keys-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(content);
        File.WriteAllText(Path.Combine(content, ContentSettings.FileName),
            "{ \"rc4ExchangeKey\": \"bench-exchange-key-24chr\", \"aesKey\": \"bench-aes-key-16\", \"aesIv\": \"bench-aes-iv-16c\" }");
        CipherKeys.Configure(ContentSettings.Load(content));
        Directory.Delete(content, recursive: true);
        _rc4 = new Rc4Encrypt { Key = "srv-part-abcdefghijkl" };
        _ecb = Aes.Create();
        _ecb.Key = "bench-aes-key-16"u8.ToArray();
        _ecbOutput = new byte[Size];
    }

    [GlobalCleanup]
    public void Cleanup() => _ecb.Dispose();

    [Benchmark(Description = "Rc4Encrypt.EncryptBytes, 16 MiB")]
    public byte[] Rc4() => _rc4.EncryptBytes(_data);

    [Benchmark(Description = "AESEncryption.AESEncrypt (CFB-128), 16 MiB")]
    public byte[] AesCfbEncrypt() => AESEncryption.AESEncrypt(_data);

    /// <summary>
    /// Decrypts the same random bytes, not the output of AESEncrypt; the result is not checked,
    /// only timed.
    /// </summary>
    [Benchmark(Description = "AESEncryption.AESDecrypt (CFB-128), 16 MiB")]
    public byte[] AesCfbDecrypt() => AESEncryption.AESDecrypt(_data);

    [Benchmark(Baseline = true, Description = "in-box AES-128 ECB, 16 MiB")]
    public int AesEcb() => _ecb.EncryptEcb(_data, _ecbOutput, PaddingMode.None);
}
