namespace Vellix.HotUpdate;

/// <summary>The end of a run as the scripts see it; the error records are present only when it failed.</summary>
public class CompleteResult
{
    public Status status = Status.Fail;
    public int errorCode = ERROR_CODE.UNKNOWN_ERROR;
    public string? msg;
    public int updateNum;
    public ErrorFileInfo[]? errorInfos;
}
