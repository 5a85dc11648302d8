namespace Brume.Platform.Scene;

/// <summary>A scene or template file that cannot be read, with the file and the position of the fault.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string position, string problem, Exception? inner = null)
        : base(file + ": " + position + ": " + problem, inner)
    {
        File = file;
        Position = position;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>A line and column for syntax faults, the JSON path of the value otherwise.</summary>
    public string Position { get; }

    public string Problem { get; }
}
