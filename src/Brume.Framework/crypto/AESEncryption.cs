using System.Text;
using Brume.Framework.Crypto;

/// <summary>
/// AES-128 in CFB mode with 128-bit segments for the scripts, under the configured key and a settable
/// initialisation vector. Each call starts afresh from the vector; outputs are as long as their inputs.
/// </summary>
public static class AESEncryption
{
    private static byte[]? _iv;

    /// <summary>The AES key as text (its bytes are the key); from the cipher settings, never from scripts.</summary>
    internal static string zuziri => CipherKeys.Current.AesKey;

    /// <summary>The initialisation vector: 16 bytes, initially the configured one; scripts may read and replace it.</summary>
    public static byte[] _key1
    {
        get => _iv ??= Encoding.UTF8.GetBytes(CipherKeys.Current.AesIv);
        set => _iv = value;
    }

    public static byte[] AESEncrypt(byte[] toEncryptArray) => AesCfb128.Encrypt(Encoding.UTF8.GetBytes(zuziri), _key1, toEncryptArray);

    public static byte[] AESDecrypt(byte[] cipherText) => AesCfb128.Decrypt(Encoding.UTF8.GetBytes(zuziri), _key1, cipherText);

    /// <summary>Goes back to the configured vector (after the keys are configured again).</summary>
    internal static void ResetInitialisationVector() => _iv = null;
}
