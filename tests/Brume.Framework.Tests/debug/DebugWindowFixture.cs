using Brume.Testing;
using System.Numerics;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Input;
using Brume.Platform.Scene;
using Brume.Platform.UI;

namespace Brume.Framework.Tests.Debug;

/// <summary>
/// A headless engine at 1280 × 720 with an event system and one of the sample's debug window templates, and a
/// finger that scripts touches frame by frame. The debug tools' process-wide switches start as a new process has them.
/// </summary>
public sealed class DebugWindowFixture : IDisposable
{
    public DebugWindowFixture(string template, RunPlatform platform = RunPlatform.Android, bool debug = true)
    {
        Host = new TempHost(platform);
        // Start-up sets the switch before any window starts.
        GameStatistics.ShowStatistics = debug;
        AssetLoaders.ContentRoot = SampleContent;
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Root = SceneFile.Load(Path.Combine(SampleContent, "scenes", template)).Instantiate();
        Input = InputState.Of(Engine);
        Step();
    }

    public static string SampleContent => Repository.SampleContent;

    public TempHost Host { get; }

    public Engine Engine => Host.Engine;

    public SceneObject Root { get; }

    public InputState Input { get; }

    public SceneObject Find(string path) => Root.Transform.Find(path)?.SceneObject ?? throw new InvalidOperationException(path + " is not in the template");

    public T Get<T>(string path) where T : class => Find(path).GetComponent<T>() ?? throw new InvalidOperationException(path + " has no " + typeof(T).Name);

    public void Step(int frames = 1, float? frameLength = null) => Host.Step(frames, frameLength);

    public void Down(Vector2 at, int finger = 0)
    {
        Input.SetFinger(finger, at);
        Step();
    }

    public void Move(Vector2 to, int finger = 0)
    {
        Input.SetFinger(finger, to);
        Step();
    }

    public void Up(int finger = 0)
    {
        Input.ReleaseFinger(finger);
        Step();
    }

    public void Dispose()
    {
        Host.Dispose();
    }
}
