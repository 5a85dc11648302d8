using System.Numerics;
using System.Security.Cryptography;
using System.Text;

namespace Vellix;

/// <summary>
/// RSA with PKCS #1 v1.5 padding under a public key given as PEM text (a SubjectPublicKeyInfo of a 512, 1024
/// or 2048-bit key with a 3-byte exponent). Errors reach the caller.
/// </summary>
public static class RsaEncrypt
{
    private const string PemHeader = "-----BEGIN PUBLIC KEY-----";
    private const string PemFooter = "-----END PUBLIC KEY-----";
    private const int PaddingOverhead = 11;

    // Decoded length of the key structure → where its modulus starts and how long it is.
    private static readonly (int DerLength, int ModulusOffset, int ModulusLength)[] Layouts =
    [
        (94, 25, 64),
        (162, 29, 128),
        (294, 33, 256),
    ];

    public static RSAParameters ConvertFromPemPublicKey(string pemFileConent)
    {
        if (string.IsNullOrEmpty(pemFileConent)) throw new ArgumentNullException(nameof(pemFileConent), "This arg cann't be empty.");
        var body = pemFileConent.Replace(PemHeader, "").Replace(PemFooter, "").Replace("\n", "").Replace("\r", "");
        var der = Convert.FromBase64String(body);
        foreach (var (length, offset, modulusLength) in Layouts)
        {
            if (der.Length != length) continue;
            return new RSAParameters
            {
                Modulus = der.AsSpan(offset, modulusLength).ToArray(),
                Exponent = der.AsSpan(der.Length - 3, 3).ToArray(),
            };
        }
        throw new ArgumentException("pem file content is incorrect, Only support the key size is 1024 or 2048");
    }

    /// <summary>Seals the UTF-8 bytes of value; answers Base64 text, or the sealed bytes read as UTF-8.</summary>
    public static string Encrypt(string key, string value, bool tobase64)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return "";
        var parameters = ConvertFromPemPublicKey(key);
        var plain = Encoding.UTF8.GetBytes(value);
        var limit = parameters.Modulus!.Length - PaddingOverhead;
        if (plain.Length > limit)
            throw new ArgumentException("the value is " + plain.Length + " bytes; a " + parameters.Modulus.Length * 8 + "-bit key seals at most " + limit, nameof(value));
        using var rsa = RSA.Create();
        rsa.ImportParameters(parameters);
        var sealedBytes = rsa.Encrypt(plain, RSAEncryptionPadding.Pkcs1);
        return tobase64 ? Convert.ToBase64String(sealedBytes) : Encoding.UTF8.GetString(sealedBytes);
    }

    /// <summary>
    /// Opens a value that the holder of the private key made with PKCS #1 v1.5 private-key encryption (block
    /// type 1, as a signature without a digest), the only opening a public key allows. A value that was not made
    /// that way with the matching key is an error.
    /// </summary>
    public static string Decrypt(string key, string value, bool frombase64)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value)) return "";
        var parameters = ConvertFromPemPublicKey(key);
        var input = frombase64 ? Convert.FromBase64String(value) : Encoding.UTF8.GetBytes(value);
        var size = parameters.Modulus!.Length;
        if (input.Length > size)
            throw new ArgumentException("the value is " + input.Length + " bytes; a " + size * 8 + "-bit key opens at most " + size, nameof(value));

        var modulus = new BigInteger(parameters.Modulus, isUnsigned: true, isBigEndian: true);
        var exponent = new BigInteger(parameters.Exponent, isUnsigned: true, isBigEndian: true);
        var c = new BigInteger(input, isUnsigned: true, isBigEndian: true);
        if (c >= modulus) throw new CryptographicException("the value is not smaller than the key's modulus");

        var block = new byte[size];
        var m = BigInteger.ModPow(c, exponent, modulus);
        var written = m.GetByteCount(isUnsigned: true);
        m.TryWriteBytes(block.AsSpan(size - written), out _, isUnsigned: true, isBigEndian: true);

        // 00 01 FF…FF 00 data, with at least eight FF bytes.
        var i = 2;
        while (i < size && block[i] == 0xFF) i++;
        if (block[0] != 0 || block[1] != 1 || i - 2 < 8 || i >= size || block[i] != 0)
            throw new CryptographicException("the value was not sealed with the private key of this public key");
        return Encoding.UTF8.GetString(block, i + 1, size - i - 1);
    }
}
