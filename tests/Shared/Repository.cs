namespace Brume.Testing;

/// <summary>The checkout the tests run from: its top folder and the sample's content (read, never written).</summary>
public static class Repository
{
    /// <summary>The repository's top folder, found from the test's own location.</summary>
    public static string Root { get; } = FindRoot();

    public static string SampleContent => Path.Combine(Root, "content", "sample");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brume.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
