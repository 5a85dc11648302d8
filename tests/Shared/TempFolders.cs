using Brume.Platform.App;

namespace Brume.Testing;

/// <summary>The three folders of an engine in a new temporary folder, deleted again on disposal.</summary>
public sealed class TempFolders : IDisposable
{
    public TempFolders(string prefix)
    {
        Root = Directory.CreateTempSubdirectory(prefix).FullName;
        Folders = new Folders(Path.Combine(Root, "package"), Path.Combine(Root, "data"), Path.Combine(Root, "app"));
        Directory.CreateDirectory(Folders.PackageData);
        Directory.CreateDirectory(Folders.AppData);
    }

    public string Root { get; }

    public Folders Folders { get; }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a finishing worker; the system's temporary folder cleans up after us.
        }
    }
}
