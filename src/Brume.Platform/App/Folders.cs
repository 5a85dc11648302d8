namespace Brume.Platform.App;

/// <summary>
/// The three folders of a running game: the package's read-only data (what ships with the build), the
/// writable data (per user and game: settings, downloaded content, logs) and the application data folder
/// (the content's own folder; development mode reads scripts from it).
/// </summary>
public sealed record Folders(string PackageData, string WritableData, string AppData)
{
    /// <summary>The defaults for a content folder: its build output, the user's data folder for the game, the folder itself.</summary>
    public static Folders ForContent(string contentDir, string packageIdentifier, string? writableData = null)
    {
        var content = Path.GetFullPath(contentDir);
        return new Folders(
            PackageDataFor(content),
            writableData != null ? Path.GetFullPath(writableData) : DefaultWritableData(packageIdentifier),
            content);
    }

    /// <summary>The package data folder of a content folder: its build output.</summary>
    public static string PackageDataFor(string contentDir) => Path.Combine(Path.GetFullPath(contentDir), "build", "package");

    /// <summary>$XDG_DATA_HOME/brume/ID (~/.local/share/brume/ID) on Linux, the local application data folder elsewhere.</summary>
    public static string DefaultWritableData(string packageIdentifier)
    {
        var root = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(root)) root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, "brume", packageIdentifier);
    }
}
