namespace Vellix.HotUpdate;

/// <summary>The check's summary for the scripts: files and bytes to do and already done.</summary>
public class CheckResult
{
    public int totalNum;
    public int currentNum;
    public long totalSize;
    public long currentSize;

    public CheckResult(int totalNum, int currentNum, long totalSize, long currentSize)
    {
        this.totalNum = totalNum;
        this.currentNum = currentNum;
        this.totalSize = totalSize;
        this.currentSize = currentSize;
    }
}
