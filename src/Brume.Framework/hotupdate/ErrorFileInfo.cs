using System.Globalization;

namespace Vellix.HotUpdate;

/// <summary>One file that failed for good, or one failed download attempt.</summary>
public class ErrorFileInfo
{
    public int errorCode;
    public string? msg;
    public string? url;
    public string? path;

    /// <summary>Seconds the attempt took; -1 when nothing was timed.</summary>
    public double costTime = -1;

    public long size;
    public int count;

    /// <summary>Bytes received in the attempt; -1 for copies and writes.</summary>
    public long downloaded;

    public ErrorFileInfo(int errorCode, string? msg, string? url, string? path, double costTime, long size, int count, long downloaded)
    {
        this.errorCode = errorCode;
        this.msg = msg;
        this.url = url;
        this.path = path;
        this.costTime = costTime;
        this.size = size;
        this.count = count;
        this.downloaded = downloaded;
    }

    public override string ToString() => string.Format(
        CultureInfo.InvariantCulture,
        "errorCode={0},msg={1},url={2},path={3},costTime={4},size={5},count={6},downloaded={7}",
        errorCode, msg ?? "", url ?? "", path ?? "", costTime, size, count, downloaded);
}
