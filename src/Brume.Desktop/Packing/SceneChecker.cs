using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;

namespace Brume.Desktop.Packing;

/// <summary>
/// Checks every scene and template file of a content folder (the JSON files below "scenes/") with the real
/// loader before the content ships: each is built, under an inactive holder so that no component runs, in a
/// headless engine that reads assets from the content folder. Faults come back as "file:line: object path
/// (position): problem".
/// </summary>
internal static class SceneChecker
{
    public const string SceneFolder = "scenes";

    /// <summary>
    /// The faults of every scene and template (or of those <paramref name="only"/> takes, by path relative to the
    /// content), empty when all of them build.
    /// </summary>
    public static List<string> Check(string contentDir, Func<string, bool>? only = null)
    {
        var errors = new List<string>();
        var root = Path.Combine(contentDir, SceneFolder);
        if (!Directory.Exists(root)) return errors;
        // The framework's components are found by name among the loaded assemblies.
        _ = typeof(LuaBehaviour).Assembly;
        ComponentTypes.Refresh();
        var scratch = Directory.CreateTempSubdirectory("brume-check-").FullName;
        var logToConsole = EngineLog.ConsoleOutput;
        try
        {
            EngineLog.ConsoleOutput = false;
            using var host = new HeadlessHost(new EngineOptions
            {
                Folders = new Folders(Path.Combine(scratch, "package"), Path.Combine(scratch, "data"), Path.GetFullPath(contentDir)),
                Platform = RunPlatform.WindowsEditor,
                Reachability = NetworkReachability.NotReachable,
            });
            foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                var name = Path.GetRelativePath(contentDir, file).Replace('\\', '/');
                if (only != null && !only(name)) continue;
                try
                {
                    var scene = SceneFile.Parse(name, File.ReadAllBytes(file));
                    var holder = new SceneObject(host.Engine, "check");
                    holder.SetActive(false);
                    scene.Build(host.Engine, holder.Transform);
                    SceneObject.DestroyImmediate(holder);
                }
                catch (SceneFileException e)
                {
                    errors.Add(e.Message);
                }
            }
        }
        finally
        {
            EngineLog.ConsoleOutput = logToConsole;
            Directory.Delete(scratch, recursive: true);
        }
        return errors;
    }
}
