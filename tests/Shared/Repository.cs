namespace Brume.Testing;

/// <summary>The checkout the tests and benchmarks run from: its top folder and the sample's content (read, never written).</summary>
public static class Repository
{
    /// <summary>The repository's top folder, found from the test's own location.</summary>
    public static string Root { get; } = FindRoot();

    public static string SampleContent => Path.Combine(Root, "content", "sample");

    /// <summary>Copies the sample's sources (not what pack wrote into its build folder) into the target folder.</summary>
    public static void CopySample(string target)
    {
        var source = SampleContent;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(source, file);
            if (relative.StartsWith("build", StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(target, relative))!);
            File.Copy(file, Path.Combine(target, relative));
        }
    }

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Brume.slnx"))) return dir.FullName;
        }
        throw new DirectoryNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
