/// <summary>The level of a log entry.</summary>
public enum LogType
{
    Error = -1,
    Info = 0,
    Warning = 1,
}
