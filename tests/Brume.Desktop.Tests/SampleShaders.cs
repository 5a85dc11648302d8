/*
 * Adds the sample's shader folder to the static search list that shader lookups share, finding it
 * by climbing from the test binaries' folder to the first ancestor that holds content/sample.
 */
using Brume.Platform.Rendering;

namespace Brume.Desktop.Tests;

/// <summary>Makes the sample's shaders findable by name, as they are when the sample runs.</summary>
internal static class SampleShaders
{
    public static void Use()
    {
        var shaders = Path.Combine(SampleContent(), ShaderLibrary.FolderName);
        // The list outlives a single test, so repeated calls must not add the folder twice.
        if (!ShaderLibrary.SearchFolders.Contains(shaders)) ShaderLibrary.SearchFolders.Add(shaders);
    }

    private static string SampleContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "sample");
            if (Directory.Exists(candidate)) return candidate;
        }
        throw new DirectoryNotFoundException("content/sample was not found above the test's folder");
    }
}
