namespace Brume.Platform.Http;

/// <summary>
/// A success answer longer than the request accepts, by its announced length or by what arrived. (An error
/// answer's body is cut, not refused: its status stands.)
/// </summary>
public sealed class HttpBodyTooLongException : IOException
{
    public HttpBodyTooLongException(int statusCode, long announced, long limit)
        : base(announced >= 0
            ? "the answer announces " + announced + " bytes, more than the " + limit + " accepted"
            : "the answer goes on past the " + limit + " bytes accepted")
    {
        StatusCode = statusCode;
        Announced = announced;
        Limit = limit;
    }

    /// <summary>The answer's status, always a success.</summary>
    public int StatusCode { get; }

    /// <summary>The length the server announced, or -1 when it announced none.</summary>
    public long Announced { get; }

    public long Limit { get; }
}
