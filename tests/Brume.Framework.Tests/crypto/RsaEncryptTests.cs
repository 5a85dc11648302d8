/*
 * Checks RsaEncrypt against the openssl command line, so that sealing and opening are judged by a
 * separate implementation and not by their own inverse. Key pairs come from OpenSslKeys by bit
 * size, Reshape changes the layout of the public PEM text where that matters, and Tool.Run passes
 * raw bytes to openssl together with the private key file. Encrypt is proved by letting openssl
 * decrypt its output, Decrypt by handing it a signature openssl made. Other tests pin the length
 * limit, the answers to empty input and the exceptions for refused keys and values.
 */
using System.Security.Cryptography;
using System.Text;
using Brume.Framework.Tests.Support;
using Vellix;

namespace Brume.Framework.Tests.Crypto;

public sealed class RsaEncryptTests
{
    public static TheoryData<int, string> KeyForms()
    {
        var data = new TheoryData<int, string>();
        foreach (var bits in new[] { 512, 1024, 2048 })
        {
            // Three sizes times four layouts make 12 cases. The name "as written" has no arm of
            // its own in Reshape and falls through to the default, which returns the PEM
            // unchanged.
            foreach (var form in new[] { "as written", "windows line breaks", "without markers", "one line" }) data.Add(bits, form);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(KeyForms))]
    public void ConvertFromPemPublicKeyReadsOpensslKeysInEveryForm(int bits, string form)
    {
        var keys = OpenSslKeys.Get(bits);
        var parameters = RsaEncrypt.ConvertFromPemPublicKey(Reshape(keys.PublicPem, form));
        Assert.Equal(keys.Modulus, parameters.Modulus);
        // The bytes 1, 0, 1 are the exponent 65537. The null D below shows that no private part
        // was filled in.
        Assert.Equal(new byte[] { 1, 0, 1 }, parameters.Exponent);
        Assert.Null(parameters.D);
    }

    [Theory]
    [InlineData(512, "short")]
    [InlineData(1024, "雾岛的英雄 hero of the foggy island")]
    [InlineData(2048, "x")]
    public void EncryptSealsAValueThatOpensslOpensWithThePrivateKey(int bits, string value)
    {
        var keys = OpenSslKeys.Get(bits);
        var sealedText = RsaEncrypt.Encrypt(Reshape(keys.PublicPem, "windows line breaks"), value, true);
        var sealedBytes = Convert.FromBase64String(sealedText);
        // An RSA block is as long as the modulus however short the text is: 512 / 8 = 64 bytes,
        // 1024 / 8 = 128, 2048 / 8 = 256.
        Assert.Equal(bits / 8, sealedBytes.Length);
        var opened = Tool.Run("openssl", ["pkeyutl", "-decrypt", "-inkey", keys.PrivatePath, "-pkeyopt", "rsa_padding_mode:pkcs1"], sealedBytes);
        Assert.Equal(value, opened.Text);
    }

    [Fact]
    public void EncryptSealsAfreshEachTime()
    {
        var pem = OpenSslKeys.Get(1024).PublicPem;
        // PKCS#1 v1.5 encryption padding contains random bytes, so the same text under the same
        // key has to come out different.
        Assert.NotEqual(RsaEncrypt.Encrypt(pem, "same", true), RsaEncrypt.Encrypt(pem, "same", true));
    }

    /// <summary>
    /// The padding needs at least 11 bytes of the block: 64 - 11 = 53, 128 - 11 = 117, 256 - 11 =
    /// 245. The text consists of the letter a, one byte each in UTF-8, so its character count is
    /// also its byte count.
    /// </summary>
    [Theory]
    [InlineData(512, 53)]
    [InlineData(1024, 117)]
    [InlineData(2048, 245)]
    public void EncryptTakesUpToTheModulusLengthLess11Bytes(int bits, int limit)
    {
        var pem = OpenSslKeys.Get(bits).PublicPem;
        Assert.NotEmpty(RsaEncrypt.Encrypt(pem, new string('a', limit), true));
        var e = Assert.Throws<ArgumentException>(() => RsaEncrypt.Encrypt(pem, new string('a', limit + 1), true));
        Assert.Contains("at most " + limit, e.Message);
    }

    /// <summary>
    /// The last two rows pair an empty value with text that is no key, so an empty answer there
    /// means that the value is checked before any parsing.
    /// </summary>
    [Theory]
    [InlineData("", "value")]
    [InlineData(null, "value")]
    [InlineData("not a key at all", "")]
    [InlineData("not a key at all", null)]
    public void EncryptAndDecryptWithAnEmptyKeyOrValueAnswerTheEmptyTextWithoutReadingTheKey(string? key, string? value)
    {
        Assert.Equal("", RsaEncrypt.Encrypt(key!, value!, true));
        Assert.Equal("", RsaEncrypt.Decrypt(key!, value!, true));
    }

    [Theory]
    [InlineData(270)]
    [InlineData(0)]
    [InlineData(161)]
    public void AKeyOfAnUnknownLayoutIsRefused(int decodedLength)
    {
        var pem = "-----BEGIN PUBLIC KEY-----\n" + Convert.ToBase64String(new byte[decodedLength]) + "\n-----END PUBLIC KEY-----\n";
        // With nothing to encode, the line above would leave a blank line between the markers;
        // this case puts them directly one after the other.
        if (decodedLength == 0) pem = "-----BEGIN PUBLIC KEY-----\n-----END PUBLIC KEY-----\n";
        var e = Assert.Throws<ArgumentException>(() => RsaEncrypt.ConvertFromPemPublicKey(pem));
        Assert.Equal("pem file content is incorrect, Only support the key size is 1024 or 2048", e.Message);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnEmptyPemIsAMissingArgument(string? pem)
    {
        var e = Assert.Throws<ArgumentNullException>(() => RsaEncrypt.ConvertFromPemPublicKey(pem!));
        Assert.Equal("pemFileConent", e.ParamName);
        // Only the start is compared because ArgumentNullException appends the parameter name to
        // its message.
        Assert.StartsWith("This arg cann't be empty.", e.Message);
    }

    [Theory]
    [InlineData(512)]
    [InlineData(1024)]
    [InlineData(2048)]
    public void DecryptWithThePublicKeyOpensWhatOpensslMadeWithThePrivateKey(int bits)
    {
        var keys = OpenSslKeys.Get(bits);
        // Without a digest option, pkeyutl pads the text itself and applies the private key to it,
        // so the public key can recover the whole text from the signature and not just a hash.
        var made = Tool.Run("openssl", ["pkeyutl", "-sign", "-inkey", keys.PrivatePath, "-pkeyopt", "rsa_padding_mode:pkcs1"], Encoding.UTF8.GetBytes("公告 notice 42"));
        Assert.Equal("公告 notice 42", RsaEncrypt.Decrypt(keys.PublicPem, Convert.ToBase64String(made.Output), true));
    }

    [Fact]
    public void DecryptRefusesAValueThePrivateKeyDidNotMake()
    {
        var keys = OpenSslKeys.Get(1024);
        var sealedForThePeer = RsaEncrypt.Encrypt(keys.PublicPem, "secret", true);
        // The sealed value has the right length of 128 bytes, but applying the public key to it
        // again does not give valid signature padding, hence a CryptographicException.
        Assert.Throws<CryptographicException>(() => RsaEncrypt.Decrypt(keys.PublicPem, sealedForThePeer, true));
        // A signature by the 2048-bit key is 256 bytes long while the 1024-bit key works on 128,
        // so this one is refused as an argument.
        var otherKey = Tool.Run("openssl", ["pkeyutl", "-sign", "-inkey", OpenSslKeys.Get(2048).PrivatePath, "-pkeyopt", "rsa_padding_mode:pkcs1"], [1, 2, 3]);
        Assert.Throws<ArgumentException>(() => RsaEncrypt.Decrypt(keys.PublicPem, Convert.ToBase64String(otherKey.Output), true));
    }

    /// <summary>
    /// Relies on the PEM having bare line feeds, as it splits and joins on them. In "one line" the
    /// markers stay and run straight into the Base64 text, whereas "without markers" drops the
    /// dashed lines and keeps the breaks between the rest.
    /// </summary>
    private static string Reshape(string pem, string form) => form switch
    {
        "windows line breaks" => pem.ReplaceLineEndings("\r\n"),
        "without markers" => string.Join('\n', pem.Split('\n').Where(l => !l.StartsWith("-----", StringComparison.Ordinal))),
        "one line" => pem.Replace("\n", ""),
        _ => pem,
    };
}
