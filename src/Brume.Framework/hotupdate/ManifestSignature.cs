using System.Security.Cryptography;
using System.Text;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Lua;

namespace Vellix.HotUpdate;

/// <summary>
/// The publisher's signature over a manifest: ECDSA on P-256 with SHA-256 over the manifest's exact UTF-8 bytes,
/// detached, as base64 of the DER signature (what "openssl dgst -sha256 -sign" writes). The public key comes from
/// the content's settings, key "hotUpdatePublicKey": PEM text or a PEM file relative to the content folder. With a
/// key configured, a manifest must carry a valid signature before it is loaded.
/// </summary>
[ScriptHidden]
public static class ManifestSignature
{
    public const string PublicKeySetting = "hotUpdatePublicKey";

    private static bool _configured;
    private static ECDsa? _key;

    /// <summary>
    /// The publisher key in use, or null when none is configured: the one given to <see cref="Configure"/>, else
    /// read once from the running engine's content folder; null without an engine.
    /// </summary>
    public static ECDsa? PublicKey
    {
        get
        {
            if (_configured) return _key;
            if (!Engine.IsRunning) return null;
            Configure(ContentSettings.Load(Engine.Current.Folders.AppData));
            return _key;
        }
    }

    /// <summary>Reads the key from the settings; throws <see cref="InvalidDataException"/> when it is named but unusable.</summary>
    public static void Configure(ContentSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var value = settings.GetString(PublicKeySetting);
        if (string.IsNullOrWhiteSpace(value))
        {
            SetPublicKey(null);
            return;
        }
        var pem = value;
        if (!value.TrimStart().StartsWith("-----BEGIN", StringComparison.Ordinal))
        {
            var file = Path.Combine(settings.Folder, value);
            if (!File.Exists(file)) throw new InvalidDataException("setting \"" + PublicKeySetting + "\" names the key file " + file + ", which does not exist");
            pem = File.ReadAllText(file);
        }
        SetPublicKey(pem);
    }

    /// <summary>Makes the PEM public key (SubjectPublicKeyInfo) the one in use; null means no key.</summary>
    internal static void SetPublicKey(string? pem)
    {
        ECDsa? key = null;
        if (pem != null)
        {
            key = ECDsa.Create();
            try
            {
                key.ImportFromPem(pem);
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();
                throw new InvalidDataException("setting \"" + PublicKeySetting + "\" is not a PEM public key: " + e.Message, e);
            }
            if (key.KeySize != 256)
            {
                key.Dispose();
                throw new InvalidDataException("setting \"" + PublicKeySetting + "\" must be a P-256 key, not one of " + key.KeySize + " bits");
            }
        }
        _key?.Dispose();
        _key = key;
        _configured = true;
    }

    /// <summary>Forgets the key, so that the next use reads it from the running engine's content again.</summary>
    internal static void Reset()
    {
        _key?.Dispose();
        _key = null;
        _configured = false;
    }

    /// <summary>The detached signature of the text's UTF-8 bytes, as base64.</summary>
    public static string Sign(string content, ECDsa privateKey)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(privateKey);
        var signature = privateKey.SignData(Encoding.UTF8.GetBytes(content), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        return Convert.ToBase64String(signature);
    }

    /// <summary>Whether the base64 signature is the key's signature of the text's UTF-8 bytes.</summary>
    public static bool Verify(string content, string? signature, ECDsa publicKey)
    {
        ArgumentNullException.ThrowIfNull(content);
        ArgumentNullException.ThrowIfNull(publicKey);
        if (string.IsNullOrWhiteSpace(signature)) return false;
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(signature.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        return publicKey.VerifyData(Encoding.UTF8.GetBytes(content), bytes, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
    }
}
