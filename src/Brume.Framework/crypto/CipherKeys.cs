using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Lua;

namespace Brume.Framework.Crypto;

/// <summary>
/// The cipher keys of the game, read from the content's settings (each overridable by its BRUME_ environment
/// variable): the RC4 exchange key shared with the server, the AES key and the initial AES initialisation vector.
/// A key of the wrong form is refused when the keys are loaded. Key values never appear in messages or logs.
/// </summary>
[ScriptHidden]
public sealed class CipherKeys
{
    public const string ExchangeKeySetting = "rc4ExchangeKey";
    public const string AesKeySetting = "aesKey";
    public const string AesIvSetting = "aesIv";

    public const int ExchangeKeyLength = 24;
    public const int AesKeyLength = 16;
    public const int AesIvLength = 16;

    private static CipherKeys? _current;

    private CipherKeys(string exchangeKey, string aesKey, string aesIv)
    {
        ExchangeKey = exchangeKey;
        AesKey = aesKey;
        AesIv = aesIv;
    }

    /// <summary>The RC4 key that opens the server's key-exchange message (24 ASCII characters).</summary>
    public string ExchangeKey { get; }

    /// <summary>The AES-128 key as text (16 ASCII characters; its bytes are the key).</summary>
    public string AesKey { get; }

    /// <summary>The initial AES initialisation vector as text (16 ASCII characters; its bytes are the vector).</summary>
    public string AesIv { get; }

    /// <summary>
    /// The keys in use: those given to <see cref="Configure"/>, else read once from the running engine's content
    /// folder.
    /// </summary>
    public static CipherKeys Current
    {
        get
        {
            if (_current != null) return _current;
            if (!Engine.IsRunning)
                throw new InvalidOperationException("the cipher keys are not configured: no engine is running and none were given");
            Configure(ContentSettings.Load(Engine.Current.Folders.AppData));
            return _current!;
        }
    }

    /// <summary>Reads and checks the keys; throws <see cref="InvalidDataException"/> naming the first bad setting.</summary>
    public static CipherKeys FromSettings(ContentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return new CipherKeys(
            ReadAscii(settings, ExchangeKeySetting, ExchangeKeyLength),
            ReadAscii(settings, AesKeySetting, AesKeyLength),
            ReadAscii(settings, AesIvSetting, AesIvLength));
    }

    /// <summary>Makes the settings' keys the ones in use; start-up calls it so that a bad key stops the game at once.</summary>
    public static CipherKeys Configure(ContentSettings settings)
    {
        var keys = FromSettings(settings);
        _current = keys;
        AESEncryption.ResetInitialisationVector();
        return keys;
    }

    /// <summary>Forgets the configured keys, so that the next use reads them from the running engine's content.</summary>
    internal static void Reset()
    {
        _current = null;
        AESEncryption.ResetInitialisationVector();
    }

    private static string ReadAscii(ContentSettings settings, string key, int length)
    {
        var where = "cipher setting \"" + key + "\" (" + ContentSettings.FileName + " or environment variable " + ContentSettings.EnvironmentName(key) + ")";
        var value = settings.GetString(key);
        if (string.IsNullOrEmpty(value))
            throw new InvalidDataException(where + " is missing: it must be " + length + " ASCII characters");
        foreach (var c in value)
        {
            if (c > '\u007f') throw new InvalidDataException(where + " must hold ASCII characters only");
        }
        if (value.Length != length)
            throw new InvalidDataException(where + " must be " + length + " ASCII characters, not " + value.Length);
        return value;
    }
}
