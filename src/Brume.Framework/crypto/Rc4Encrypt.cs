using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brume.Framework.Crypto;
using Brume.Platform.Logging;

namespace Vellix;

/// <summary>
/// An RC4 (ARCFOUR) cipher holding a key, and the client side of the session-key exchange: the peer's message
/// is opened with the configured exchange key, the session key becomes the peer's part plus 12 random
/// characters, and those characters go back sealed with the peer's RSA public key.
/// </summary>
public sealed class Rc4Encrypt
{
    /// <summary>Digits 1-9, a-z and A-Z, without zero and without the letter o in either case.</summary>
    private const string Alphabet = "123456789abcdefghijklmnpqrstuvwxyzABCDEFGHIJKLMNPQRSTUVWXYZ";

    private const int SessionRandomLength = 12;

    private byte[]? keyStream;

    /// <summary>The current key as text; its UTF-8 bytes key the cipher. A new object has none.</summary>
    public string? Key
    {
        get => keyStream == null ? null : Encoding.UTF8.GetString(keyStream);
        set => keyStream = value == null ? null : Encoding.UTF8.GetBytes(value);
    }

    /// <summary>RC4 of data under the key bytes pwd; every call starts from the beginning of the keystream.</summary>
    public static byte[] Encrypt(byte[]? pwd, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (pwd == null || pwd.Length == 0) throw new ArgumentException("RC4 needs a key of at least one byte", nameof(pwd));

        Span<byte> state = stackalloc byte[256];
        for (var i = 0; i < 256; i++) state[i] = (byte)i;
        for (int i = 0, j = 0; i < 256; i++)
        {
            j = (j + state[i] + pwd[i % pwd.Length]) & 0xFF;
            (state[i], state[j]) = (state[j], state[i]);
        }

        var output = new byte[data.Length];
        for (int n = 0, i = 0, j = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + state[i]) & 0xFF;
            var si = state[i];
            var sj = state[j];
            state[i] = sj;
            state[j] = si;
            output[n] = (byte)(data[n] ^ state[(si + sj) & 0xFF]);
        }
        return output;
    }

    public static byte[] Decrypt(byte[]? pwd, byte[] data) => Encrypt(pwd, data);

    public byte[] EncryptBytes(byte[] bytes) => Encrypt(keyStream, bytes);

    public byte[] DecryptBytes(byte[] bytes) => Encrypt(keyStream, bytes);

    public byte[] EncryptStr(string data) => Encrypt(keyStream, Encoding.UTF8.GetBytes(data));

    public byte[] DecryptStr(string data) => Encrypt(keyStream, Encoding.UTF8.GetBytes(data));

    public string GetString(byte[] bytes) => Encoding.UTF8.GetString(bytes);

    /// <summary>
    /// Opens the peer's key-exchange message, makes the session key and answers the random part sealed with
    /// the peer's public key, as the bytes of its Base64 text.
    /// </summary>
    public byte[] GenerateKey(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        Key = CipherKeys.Current.ExchangeKey;
        var message = ReadMessage(GetString(DecryptBytes(bytes)));
        var random = GetRandomString(SessionRandomLength);
        // Seal before switching keys, so that a public key RSA refuses leaves the exchange key in place.
        var sealedRandom = RsaEncrypt.Encrypt(message.public_key, random, true);
        Key = message.v + random;
        return Encoding.UTF8.GetBytes(sealedRandom);
    }

    /// <summary>len distinct characters drawn at random from the 59-character alphabet.</summary>
    public string GetRandomString(int len)
    {
        if (len < 0 || len > Alphabet.Length)
            throw new ArgumentOutOfRangeException(nameof(len), len, "a random text holds 0 to " + Alphabet.Length + " distinct characters");
        var random = new Random(getNewSeed());
        var taken = new bool[Alphabet.Length];
        var text = new StringBuilder(len);
        while (text.Length < len)
        {
            var index = random.Next(Alphabet.Length);
            if (taken[index]) continue;
            taken[index] = true;
            text.Append(Alphabet[index]);
        }
        return text.ToString();
    }

    /// <summary>Four bytes of the system's cryptographic random source as a little-endian signed integer.</summary>
    public static int getNewSeed()
    {
        Span<byte> bytes = stackalloc byte[4];
        RandomNumberGenerator.Fill(bytes);
        return BinaryPrimitives.ReadInt32LittleEndian(bytes);
    }

    public void PrintBytes(byte[] bytes)
    {
        var text = new StringBuilder(bytes.Length * 4);
        foreach (var b in bytes) text.Append(b).Append(',');
        EngineLog.Error(text.ToString());
    }

    public void PrintString(byte[] bytes) => EngineLog.Error(Encoding.UTF8.GetString(bytes));

    private static RC4Object ReadMessage(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("public_key", out var publicKey) && publicKey.ValueKind == JsonValueKind.String
                && root.TryGetProperty("v", out var v) && v.ValueKind == JsonValueKind.String)
            {
                return new RC4Object { public_key = publicKey.GetString()!, v = v.GetString()! };
            }
        }
        catch (JsonException)
        {
        }
        throw new InvalidDataException("the key-exchange message is not a JSON object with the texts \"public_key\" and \"v\"");
    }
}
