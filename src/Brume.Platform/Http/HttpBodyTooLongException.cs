namespace Brume.Platform.Http;

/// <summary>An answer longer than the request accepts, by its announced length or by what arrived.</summary>
public sealed class HttpBodyTooLongException : IOException
{
    public HttpBodyTooLongException(long announced, long limit)
        : base(announced >= 0
            ? "the answer announces " + announced + " bytes, more than the " + limit + " accepted"
            : "the answer goes on past the " + limit + " bytes accepted")
    {
        Announced = announced;
        Limit = limit;
    }

    /// <summary>The length the server announced, or -1 when it announced none.</summary>
    public long Announced { get; }

    public long Limit { get; }
}
