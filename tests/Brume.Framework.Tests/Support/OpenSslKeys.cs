/*
 * Get answers a cached key pair, or has openssl generate the private key, derive the public key
 * from it and print the modulus. Pairs are cached by bit size for the whole process, so tests
 * asking for the same size share one key.
 */
namespace Brume.Framework.Tests.Support;

/// <summary>RSA key pairs made once per run by openssl genrsa, kept as PEM files in a temporary folder.</summary>
public static class OpenSslKeys
{
    private static readonly TempFolder Folder = new();
    private static readonly Dictionary<int, KeyPair> Pairs = new();

    public sealed record KeyPair(int Bits, string PrivatePath, string PublicPath, string PublicPem, byte[] Modulus);

    public static KeyPair Get(int bits)
    {
        // Held during generation too, so that two callers wanting one size cannot both write the
        // same files.
        lock (Pairs)
        {
            if (Pairs.TryGetValue(bits, out var pair)) return pair;
            var privatePath = Folder["rsa" + bits + ".pem"];
            var publicPath = Folder["rsa" + bits + ".pub.pem"];
            Tool.Run("openssl", "genrsa", "-out", privatePath, bits.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Tool.Run("openssl", "rsa", "-in", privatePath, "-pubout", "-out", publicPath);
            var modulusLine = Tool.Run("openssl", "rsa", "-in", privatePath, "-noout", "-modulus").Text.Trim();
            // The tool prints "Modulus=" and then hex digits; 1024 bits give 256 digits, thus 128
            // bytes.
            var modulus = Convert.FromHexString(modulusLine["Modulus=".Length..]);
            pair = new KeyPair(bits, privatePath, publicPath, File.ReadAllText(publicPath), modulus);
            Pairs[bits] = pair;
            return pair;
        }
    }
}
