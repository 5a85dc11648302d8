using Brume.Platform.Rendering;

namespace Brume.Desktop.Tests.Support;

/// <summary>Makes the sample's shaders findable by name, as they are when the sample runs.</summary>
internal static class SampleShaders
{
    public static void Use()
    {
        var shaders = Path.Combine(SampleContent.Folder, ShaderLibrary.FolderName);
        if (!ShaderLibrary.SearchFolders.Contains(shaders)) ShaderLibrary.SearchFolders.Add(shaders);
    }
}
