namespace Vellix;

/// <summary>The peer's key-exchange message: its RSA public key as PEM text and its part of the session key.</summary>
public sealed class RC4Object
{
    public string public_key = "";

    public string v = "";
}
