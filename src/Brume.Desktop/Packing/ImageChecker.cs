using System.Globalization;
using Brume.Platform.Rendering;

namespace Brume.Desktop.Packing;

/// <summary>
/// Checks every image of a content folder, whether a scene uses it or not (a script may load it by name), by
/// decoding it as the game would. Faults come back as "file: problem": not an image, damaged data, or larger than
/// the game loads.
/// </summary>
internal static class ImageChecker
{
    private static readonly string[] Extensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga", ".gif"];

    public static bool IsImage(string path) => Array.Exists(Extensions, e => path.EndsWith(e, true, CultureInfo.InvariantCulture));

    /// <summary>The faults of the given files that are images, empty when every one decodes.</summary>
    public static List<string> Check(string contentDir, IEnumerable<string> files)
    {
        var errors = new List<string>();
        foreach (var file in files.Where(IsImage))
        {
            try
            {
                _ = Texture.Decode(File.ReadAllBytes(file));
            }
            catch (InvalidDataException e)
            {
                errors.Add(Path.GetRelativePath(contentDir, file).Replace('\\', '/') + ": " + e.Message);
            }
        }
        return errors;
    }
}
