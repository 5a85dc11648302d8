/*
 * Checks the RC4 cipher, its random text and the session key exchange built on them. The static
 * Encrypt and Decrypt take key bytes, while an instance works with the text in its Key property.
 * In the exchange, GenerateKey opens a greeting under the configured exchange key and answers with
 * a random part encrypted for the peer's RSA key; both sides then use the server's part followed
 * by the random part as session key. ExchangePeer plays the server, with keys from OpenSslKeys.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brume.Framework.Tests.Support;
using Brume.Platform.Logging;
using Vellix;

namespace Brume.Framework.Tests.Crypto;

[Collection(EngineCollection.Name)]
public sealed class Rc4EncryptTests
{
    /// <summary>
    /// 59 characters: nine digits without 0, and 25 letters in each case, without o and O.
    /// </summary>
    private const string Alphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";

    public Rc4EncryptTests() => TestKeys.Configure();

    // Hex key, hex plaintext, hex ciphertext. The first three are the classic ARCFOUR examples; the others are
    // RFC 6229 keystreams (plaintext of zeros) at offsets 0 and 16, which also shows nothing is discarded.
    public static TheoryData<string, string, string> Vectors => new()
    {
        { Hex("Key"), Hex("Plaintext"), "bbf316e8d940af0ad3" },
        { Hex("Wiki"), Hex("pedia"), "1021bf0420" },
        { Hex("Secret"), Hex("Attack at dawn"), "4543cb48deea40ac797757fb1333" },
        { "0102030405", new string('0', 64), "b2396305f03dc027ccc3524a0a1118a86982944f18fc82d589c403a47a0d0919" },
        { "0102030405060708090a0b0c0d0e0f10", new string('0', 64), "9ac7cc9a609d1ef7b2932899cde41b975248c4959014126a6e8a84f11d1a9e1c" },
    };

    [Theory]
    [MemberData(nameof(Vectors))]
    public void EncryptMatchesPublishedARCFOURVectorsAndDeciphersBack(string key, string plain, string cipher)
    {
        var k = Convert.FromHexString(key);
        var sealedBytes = Rc4Encrypt.Encrypt(k, Convert.FromHexString(plain));
        Assert.Equal(cipher, Convert.ToHexStringLower(sealedBytes));
        // RC4 combines data with the key stream by XOR, so the same key restores the plaintext.
        Assert.Equal(plain, Convert.ToHexStringLower(Rc4Encrypt.Decrypt(k, sealedBytes)));
    }

    [Fact]
    public void InstanceCallsUseTheKeyTextAndStartAfreshEachTime()
    {
        var rc4 = new Rc4Encrypt { Key = "Secret" };
        Assert.Equal("Secret", rc4.Key);
        var first = rc4.EncryptStr("Attack at dawn");
        // The same ciphertext as in the third published vector, which ties the key text to its
        // plain bytes.
        Assert.Equal("4543cb48deea40ac797757fb1333", Convert.ToHexStringLower(first));
        // A key stream that ran on from the first call would give different bytes here.
        Assert.Equal(first, rc4.EncryptBytes(Encoding.UTF8.GetBytes("Attack at dawn")));
        Assert.Equal("Attack at dawn", rc4.GetString(rc4.DecryptBytes(first)));
        Assert.Empty(rc4.EncryptBytes([]));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void AnAbsentOrEmptyKeyIsAnError(string? key)
    {
        // An unusable key is accepted on assignment and refused only when a call needs it.
        var rc4 = new Rc4Encrypt { Key = key };
        Assert.Throws<ArgumentException>(() => rc4.EncryptStr("x"));
        Assert.Throws<ArgumentException>(() => rc4.DecryptBytes([1]));
    }

    [Fact]
    public void ANewObjectHasNoKey() => Assert.Null(new Rc4Encrypt().Key);

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(59)]
    public void GetRandomStringDrawsDistinctCharactersOfTheAlphabet(int length)
    {
        var text = new Rc4Encrypt().GetRandomString(length);
        Assert.Equal(length, text.Length);
        Assert.Equal(length, text.Distinct().Count());
        Assert.All(text, c => Assert.Contains(c, Alphabet));
        // With no repeats, 59 draws use up the alphabet, so the sorted text must equal the sorted
        // alphabet.
        if (length == 59) Assert.Equal(Alphabet.OrderBy(c => c), text.OrderBy(c => c));
    }

    [Theory]
    [InlineData(60)]
    [InlineData(1000)]
    [InlineData(-1)]
    public void GetRandomStringBeyondTheAlphabetIsRefusedAtOnce(int length)
    {
        // A text of 60 distinct characters cannot be drawn from 59, so the length has to be
        // checked before any drawing starts.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Rc4Encrypt().GetRandomString(length));
        Assert.Equal("len", e.ParamName);
    }

    [Fact]
    public void PrintBytesAndPrintStringWriteOneErrorLine()
    {
        using var log = EngineLog.Capture();
        var rc4 = new Rc4Encrypt();
        rc4.PrintBytes([1, 2, 3]);
        rc4.PrintString(Encoding.UTF8.GetBytes("雾岛"));
        // PrintBytes writes a comma after each number, the last one included.
        Assert.Equal(["1,2,3,", "雾岛"], log.Texts(LogLevel.Error));
    }

    [Theory]
    [InlineData(1024)]
    [InlineData(2048)]
    public void GenerateKeyCompletesTheSessionKeyExchangeWithAPeerHoldingThePrivateKey(int bits)
    {
        var keys = OpenSslKeys.Get(bits);
        var peer = new ExchangePeer(keys);
        using var log = EngineLog.Capture();

        var client = new Rc4Encrypt();
        var answer = client.GenerateKey(peer.Hello("srv-part-"));

        Assert.StartsWith("srv-part-", client.Key);
        // The client adds 12 random characters to the 9 of the server's part, giving a key of 21.
        Assert.Equal(12, client.Key!.Length - "srv-part-".Length);
        Assert.All(client.Key["srv-part-".Length..], c => Assert.Contains(c, Alphabet));

        // The peer recovers the random part with its private key and joins it to the part it sent,
        // so equality shows that both sides reached the same key independently.
        var sessionKey = peer.Open(answer);
        Assert.Equal(sessionKey, client.Key);
        // Both sides now talk under the session key.
        var fromPeer = Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes(sessionKey), Encoding.UTF8.GetBytes("欢迎回来"));
        Assert.Equal("欢迎回来", client.GetString(client.DecryptBytes(fromPeer)));
        // Neither the exchange key nor the session key may show up in the log.
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains(TestKeys.ExchangeKey) || l.Text.Contains(sessionKey));
    }

    /// <summary>
    /// In order: text that is not JSON, JSON that is not an object, a missing public key, one that
    /// is not a string, and a string that holds no usable key.
    /// </summary>
    public static TheoryData<string> BadMessages => new()
    {
        "not json",
        "[1, 2]",
        "{\"v\": \"abc\"}",
        "{\"public_key\": 5, \"v\": \"abc\"}",
        "{\"public_key\": \"" + Convert.ToBase64String(new byte[270]) + "\", \"v\": \"abc\"}",
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public void GenerateKeyRefusesABadMessageAndKeepsTheExchangeKey(string message)
    {
        // Encrypted under the right exchange key, so decryption succeeds and the content alone
        // causes the refusal.
        var hello = Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes(TestKeys.ExchangeKey), Encoding.UTF8.GetBytes(message));
        var client = new Rc4Encrypt { Key = "old" };
        Assert.ThrowsAny<Exception>(() => client.GenerateKey(hello));
        // GenerateKey replaces the old key before it reads the message, and a failure leaves the
        // exchange key in place, not a half-built session key.
        Assert.Equal(TestKeys.ExchangeKey, client.Key);
    }

    private static string Hex(string ascii) => Convert.ToHexStringLower(Encoding.ASCII.GetBytes(ascii));

    /// <summary>The server's side of the exchange: greets under the exchange key, opens the answer with its private key.</summary>
    private sealed class ExchangePeer(OpenSslKeys.KeyPair keys)
    {
        /// <summary>
        /// Set by Hello and needed by Open, so Hello has to be called first.
        /// </summary>
        private string _part = "";

        public byte[] Hello(string part)
        {
            _part = part;
            var json = JsonSerializer.Serialize(new Dictionary<string, string> { ["public_key"] = keys.PublicPem, ["v"] = part });
            return Rc4Encrypt.Encrypt(Encoding.UTF8.GetBytes(TestKeys.ExchangeKey), Encoding.UTF8.GetBytes(json));
        }

        public string Open(byte[] answer)
        {
            using var rsa = RSA.Create();
            rsa.ImportFromPem(File.ReadAllText(keys.PrivatePath));
            // The answer is Base64 text as UTF-8 bytes, with no RC4 layer around it; inside is the
            // random part under PKCS #1 v1.5 padding, which both sides must agree on.
            var random = rsa.Decrypt(Convert.FromBase64String(Encoding.UTF8.GetString(answer)), RSAEncryptionPadding.Pkcs1);
            return _part + Encoding.UTF8.GetString(random);
        }
    }
}
