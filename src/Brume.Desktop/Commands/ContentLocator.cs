/*
 * Resolves the content folder to an existing directory or fails with a UsageException.
 */
namespace Brume.Desktop.Commands;

/// <summary>Finds the content folder: the one named on the command line, else content/sample of the repository.</summary>
internal static class ContentLocator
{
    public const string DefaultContent = "content/sample";

    /// <summary>
    /// A given folder is resolved against the current directory and must exist; a wrong one fails
    /// without falling back to the search.
    /// </summary>
    public static string Find(string? given)
    {
        if (given != null)
        {
            var full = Path.GetFullPath(given);
            if (!Directory.Exists(full)) throw new UsageException("content folder " + full + " does not exist");
            return full;
        }
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            // From /repo/src/app this tries /repo/src/app/content/sample,
            // /repo/src/content/sample, then /repo/content/sample; the nearest match wins.
            for (var dir = new DirectoryInfo(start); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, DefaultContent);
                if (Directory.Exists(candidate)) return candidate;
            }
        }
        throw new UsageException("no content folder given and " + DefaultContent + " was not found above " + Directory.GetCurrentDirectory() + "; pass --content DIR");
    }
}
