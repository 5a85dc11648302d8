namespace SDK.Plugins;

/// <summary>A login request as the scripts describe it; <see cref="LoginPlugin"/> passes the JSON on unread.</summary>
public sealed class LoginInfo
{
    public string? platform;

    public string? access_token;

    public bool manualLogin;
}
