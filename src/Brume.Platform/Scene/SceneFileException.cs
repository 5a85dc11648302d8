namespace Brume.Platform.Scene;

/// <summary>
/// A scene or template file that cannot be read or built, with the file, the line, the object's name path
/// ("MenuDlg/Buttons/Shop") and the place of the fault within it.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, string position, string problem, Exception? inner = null, int line = 0, string? objectPath = null)
        : base(Describe(file, position, problem, line, objectPath), inner)
    {
        File = file;
        Position = position;
        Problem = problem;
        Line = line;
        ObjectPath = objectPath;
    }

    public string File { get; }

    /// <summary>A line and column for syntax faults, the JSON path of the value otherwise.</summary>
    public string Position { get; }

    public string Problem { get; }

    /// <summary>The line of the faulty value (1 for the first), 0 when not known.</summary>
    public int Line { get; }

    /// <summary>The names from the file's top object down to the faulty one, when the fault lies in an object.</summary>
    public string? ObjectPath { get; }

    private static string Describe(string file, string position, string problem, int line, string? objectPath)
    {
        var at = line > 0 ? file + ":" + line : file;
        return objectPath != null ? at + ": " + objectPath + " (" + position + "): " + problem : at + ": " + position + ": " + problem;
    }
}
