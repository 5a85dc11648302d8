/*
 * Checks AES-128 in CFB128 mode on two levels: AesCfb128 with explicit key and vector against
 * published vectors, and AESEncryption with the configured key against the openssl tool. The key
 * and the replaceable vector _key1 are static state, so the constructor configures them anew for
 * each test. Tests that change _key1 rely on that to leave the others unharmed.
 */
using System.Text;
using Brume.Framework.Crypto;
using Brume.Framework.Tests.Support;

namespace Brume.Framework.Tests.Crypto;

[Collection(EngineCollection.Name)]
public sealed class AESEncryptionTests
{
    // NIST SP 800-38A, F.3.13 and F.3.14: CFB128-AES128.
    private const string NistKey = "2b7e151628aed2a6abf7158809cf4f3c";
    private const string NistIv = "000102030405060708090a0b0c0d0e0f";
    /// <summary>
    /// Four blocks, 64 bytes or 128 hex digits, which is the upper limit for the prefix lengths
    /// below.
    /// </summary>
    private const string NistPlain = "6bc1bee22e409f96e93d7e117393172aae2d8a571e03ac9c9eb76fac45af8e5130c81c46a35ce411e5fbc1191a0a52eff69f2445df4f9b17ad2b417be66c3710";
    private const string NistCipher = "3b3fd92eb72dad20333449f8e83cfb4ac8a64537a0b3a93fcde3cdad9f1ce58b26751f67a3cbb140b1808cf187a4f4dfc04b05357c5d1c0eeac4c66f9ff7f2e6";

    public AESEncryptionTests() => TestKeys.Configure();

    [Fact]
    public void Cfb128MatchesTheNISTVectorsBothWays()
    {
        var key = Convert.FromHexString(NistKey);
        var iv = Convert.FromHexString(NistIv);
        Assert.Equal(NistCipher, Convert.ToHexStringLower(AesCfb128.Encrypt(key, iv, Convert.FromHexString(NistPlain))));
        Assert.Equal(NistPlain, Convert.ToHexStringLower(AesCfb128.Decrypt(key, iv, Convert.FromHexString(NistCipher))));
    }

    /// <summary>
    /// The lengths lie inside, on and just past the 16-byte block boundary, where a partial last
    /// block could go wrong.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(33)]
    [InlineData(64)]
    public void APrefixOfTheNISTVectorGivesThePrefixOfItsCiphertext(int length)
    {
        var key = Convert.FromHexString(NistKey);
        var iv = Convert.FromHexString(NistIv);
        var plain = Convert.FromHexString(NistPlain)[..length];
        var cipher = AesCfb128.Encrypt(key, iv, plain);
        // Two hex digits stand for one byte, so 17 bytes are compared with the first 34 digits. No
        // padding may appear, and the missing rest may not alter what comes before it.
        Assert.Equal(NistCipher[..(2 * length)], Convert.ToHexStringLower(cipher));
        Assert.Equal(plain, AesCfb128.Decrypt(key, iv, cipher));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(15)]
    [InlineData(16)]
    [InlineData(17)]
    [InlineData(1000)]
    public void AESEncryptAgreesWithOpensslUnderTheConfiguredKeyAndVector(int length)
    {
        var plain = new byte[length];
        // Seeded with the length, so a failing case repeats with the same bytes.
        new Random(length).NextBytes(plain);
        var cipher = AESEncryption.AESEncrypt(plain);
        // The tool takes key and vector as hex and the plaintext on standard input.
        var peer = Tool.Run("openssl", ["enc", "-aes-128-cfb", "-nopad", "-K", HexOf(TestKeys.AesKey), "-iv", HexOf(TestKeys.AesIv)], plain);
        Assert.Equal(peer.Output, cipher);
        Assert.Equal(plain, AESEncryption.AESDecrypt(cipher));
    }

    [Fact]
    public void A17ByteCiphertextStartsWithTheCiphertextOfItsFirst16Bytes()
    {
        var plain = Encoding.ASCII.GetBytes("seventeen bytes!!");
        var cipher = AESEncryption.AESEncrypt(plain);
        Assert.Equal(17, cipher.Length);
        Assert.Equal(AESEncryption.AESEncrypt(plain[..16]), cipher[..16]);
    }

    [Fact]
    public void TheVectorCanBeReplacedAndEachCallStartsFromIt()
    {
        Assert.Equal(Encoding.ASCII.GetBytes(TestKeys.AesIv), AESEncryption._key1);
        var plain = Encoding.UTF8.GetBytes("雾岛 card");
        var before = AESEncryption.AESEncrypt(plain);
        // Equal output for equal input shows that no feedback state is carried from one call to
        // the next.
        Assert.Equal(before, AESEncryption.AESEncrypt(plain));

        AESEncryption._key1 = Convert.FromHexString(NistIv);
        var after = AESEncryption.AESEncrypt(plain);
        Assert.NotEqual(before, after);
        // Only the vector has changed; the configured key still applies.
        Assert.Equal(AesCfb128.Encrypt(Encoding.ASCII.GetBytes(TestKeys.AesKey), Convert.FromHexString(NistIv), plain), after);
        Assert.Equal(plain, AESEncryption.AESDecrypt(after));
    }

    [Fact]
    public void EmptyInputGivesEmptyOutput() => Assert.Empty(AESEncryption.AESDecrypt(AESEncryption.AESEncrypt([])));

    [Theory]
    [InlineData(0)]
    [InlineData(15)]
    [InlineData(17)]
    [InlineData(32)]
    public void AVectorOfTheWrongLengthIsAnErrorOfTheCall(int length)
    {
        // Setting a wrong vector does not throw; the length is checked when encrypting or
        // decrypting. The 32-byte case shows that a longer vector is refused, not cut to 16.
        AESEncryption._key1 = new byte[length];
        var e = Assert.Throws<ArgumentException>(() => AESEncryption.AESEncrypt([1, 2, 3]));
        Assert.Contains("16 bytes", e.Message);
        Assert.Throws<ArgumentException>(() => AESEncryption.AESDecrypt([1, 2, 3]));
    }

    /// <summary>
    /// Turns a 16-character key into the 32 hex digits the tool needs for a 128-bit key.
    /// </summary>
    private static string HexOf(string ascii) => Convert.ToHexStringLower(Encoding.ASCII.GetBytes(ascii));
}
