/// <summary>One log entry: its message and level.</summary>
public class ZRLog
{
    public string message;

    public LogType level;

    public ZRLog(string message, LogType level)
    {
        this.message = message;
        this.level = level;
    }

    public ZRLog(ZRLog other)
        : this(other.message, other.level)
    {
    }
}
