using System.Security.Cryptography;

namespace Brume.Framework.Crypto;

/// <summary>
/// AES in cipher feedback mode with 128-bit segments (NIST SP 800-38A) without padding: the output is exactly
/// as long as the input. Whole blocks go through the platform's CFB; a final partial block is XORed with the
/// leading bytes of the next keystream block, which is what the mode defines for it.
/// </summary>
public static class AesCfb128
{
    public const int BlockSize = 16;

    public static byte[] Encrypt(byte[] key, byte[] iv, byte[] data) => Transform(key, iv, data, encrypt: true);

    public static byte[] Decrypt(byte[] key, byte[] iv, byte[] data) => Transform(key, iv, data, encrypt: false);

    private static byte[] Transform(byte[] key, byte[] iv, byte[] data, bool encrypt)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(data);
        if (iv == null || iv.Length != BlockSize)
            throw new ArgumentException("the AES initialisation vector must be " + BlockSize + " bytes, not " + (iv == null ? "missing" : iv.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (data.Length == 0) return [];

        using var aes = Aes.Create();
        aes.Key = key;
        var output = new byte[data.Length];
        var whole = data.Length - data.Length % BlockSize;
        if (whole > 0)
        {
            if (encrypt) aes.EncryptCfb(data.AsSpan(0, whole), iv, output.AsSpan(0, whole), PaddingMode.None, 128);
            else aes.DecryptCfb(data.AsSpan(0, whole), iv, output.AsSpan(0, whole), PaddingMode.None, 128);
        }
        if (whole < data.Length)
        {
            // The keystream block is the cipher of the previous ciphertext block (the vector for the first one);
            // deciphering uses the forward cipher too.
            ReadOnlySpan<byte> previous = whole == 0 ? iv : (encrypt ? output : data).AsSpan(whole - BlockSize, BlockSize);
            Span<byte> keystream = stackalloc byte[BlockSize];
            aes.EncryptEcb(previous, keystream, PaddingMode.None);
            for (var i = whole; i < data.Length; i++) output[i] = (byte)(data[i] ^ keystream[i - whole]);
        }
        return output;
    }
}
