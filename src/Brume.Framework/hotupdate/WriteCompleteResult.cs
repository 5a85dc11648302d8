/*
 * Carries code, status and message from the writer's loop to its completion handler, counting as
 * an unknown failure unless values are given.
 */
namespace Vellix.HotUpdate;

/// <summary>The failure that stopped the writer.</summary>
public class WriteCompleteResult
{
    public Status status = Status.Fail;
    public int errorCode = ERROR_CODE.UNKNOWN_ERROR;
    public string? msg;

    public WriteCompleteResult()
    {
    }

    public WriteCompleteResult(int errorCode, Status status, string? msg)
    {
        this.errorCode = errorCode;
        this.status = status;
        this.msg = msg;
    }
}
