namespace Brume.Desktop.Tests.Support;

/// <summary>Copies of the sample content in temporary folders, for tests that change or serve it.</summary>
public static class SampleContent
{
    /// <summary>The sample's own folder in the checkout (read, never written, by the tests).</summary>
    public static string Folder => Brume.Testing.Repository.SampleContent;

    /// <summary>Copies the sample's sources (not what pack wrote) into the target folder.</summary>
    public static void CopyTo(string target) => Brume.Testing.Repository.CopySample(target);

    /// <summary>Points the content's hot update at a server prefix ("" for none).</summary>
    public static void SetServer(string contentDir, string prefix)
    {
        var file = Path.Combine(contentDir, "settings.json");
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"http://127.0.0.1:8642/\"", "\"" + prefix + "\"", StringComparison.Ordinal));
    }

    /// <summary>Tints the first scene's backdrop (the fog image behind every screen) with a colour "#RRGGBB".</summary>
    public static void TintBackdrop(string contentDir, string color)
    {
        var scene = Path.Combine(contentDir, "scenes", "main.json");
        File.WriteAllText(scene, File.ReadAllText(scene).Replace(
            "\"Texture\": { \"asset\": \"images/fog.png\" }, \"RaycastTarget\": false",
            "\"Texture\": { \"asset\": \"images/fog.png\" }, \"Color\": \"" + color + "\", \"RaycastTarget\": false", StringComparison.Ordinal));
    }
}
