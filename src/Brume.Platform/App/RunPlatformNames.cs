/*
 * Maps run platforms to their text names and back through one table, which parsing, listing and
 * naming all read, so a new platform needs a row there.
 */
namespace Brume.Platform.App;

/// <summary>The command-line and settings names of the run platforms.</summary>
public static class RunPlatformNames
{
    private static readonly (string Name, RunPlatform Platform)[] Names =
    [
        ("android", RunPlatform.Android),
        ("ios", RunPlatform.IOS),
        ("mac-editor", RunPlatform.MacEditor),
        ("windows-editor", RunPlatform.WindowsEditor),
        ("linux-editor", RunPlatform.LinuxEditor),
    ];

    public static IEnumerable<string> All => Names.Select(n => n.Name);

    /// <summary>
    /// Ignores case. On failure the result is still Android, so callers must check the return
    /// value.
    /// </summary>
    public static bool TryParse(string text, out RunPlatform platform)
    {
        foreach (var (name, p) in Names)
        {
            if (string.Equals(name, text, StringComparison.OrdinalIgnoreCase))
            {
                platform = p;
                return true;
            }
        }
        platform = RunPlatform.Android;
        return false;
    }

    /// <summary>
    /// Throws InvalidOperationException for a value without a row.
    /// </summary>
    public static string NameOf(RunPlatform platform) => Names.First(n => n.Platform == platform).Name;
}
