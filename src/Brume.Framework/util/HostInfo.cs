/// <summary>The answer of a host lookup: status (0 found, -1 timed out, -2 no address, -3 network error), family and address.</summary>
public sealed class HostInfo
{
    public const int Found = 0;
    public const int TimedOut = -1;
    public const int NoAddress = -2;
    public const int NetworkError = -3;

    public int status;

    /// <summary>0 for IPv4, 1 for IPv6.</summary>
    public int ipType;

    public string? ip;
}
