using System.Text.Json.Nodes;
using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>"SHARE_PLUGIN" on the desktop: writes the shared image into the share folder and answers with its path.</summary>
internal sealed class DesktopSharePlugin(DesktopSdkContext sdk)
{
    private int _count;

    public void doShare(string json, byte[] png)
    {
        if (sdk.Settings.Answer("doShare").Fail)
        {
            sdk.ReplyLater("doShare", "onShareFinished");
            return;
        }
        var folder = Path.Combine(sdk.Engine.Folders.WritableData, sdk.Settings.ShareFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "share-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref _count) + ".png");
        File.WriteAllBytes(path, png);
        File.WriteAllText(Path.ChangeExtension(path, ".json"), json);
        EngineLog.Info("desktop SDK: shared image written to " + path);
        sdk.ReplyLater("doShare", "onShareFinished", reply => WithPath(reply, path));
    }

    // The configured reply with the file's path added; a reply that is not a JSON object is replaced.
    private static string WithPath(string? reply, string path)
    {
        JsonObject answer;
        try
        {
            answer = JsonNode.Parse(reply ?? "") as JsonObject ?? new JsonObject();
        }
        catch (System.Text.Json.JsonException)
        {
            answer = new JsonObject();
        }
        answer["path"] = path;
        return answer.ToJsonString();
    }
}
