/// <summary>A host lookup handed to its worker: the name or address text and the time-out in seconds.</summary>
public sealed class DNSWorkInfo
{
    public string address;

    public float timeout;

    public DNSWorkInfo(string address, float timeout)
    {
        this.address = address;
        this.timeout = timeout;
    }
}
