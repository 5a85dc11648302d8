/// <summary>An entry prepared for the console: the entry and, when repeats are collapsed, how many share its message.</summary>
public class ConsoleLog : ZRLog
{
    public int num;

    public ConsoleLog(string message, LogType level, int num)
        : base(message, level)
    {
        this.num = num;
    }

    public ConsoleLog(ZRLog log, int num)
        : base(log)
    {
        this.num = num;
    }
}
