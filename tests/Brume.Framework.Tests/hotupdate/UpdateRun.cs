using System.Text;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Testing;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.HotUpdate;

/// <summary>
/// One hot update as the scripts would run it: a headless engine, a content server on loopback, an old and a
/// new version directory in a temporary folder, a manifest, and a controller whose five callbacks are recorded.
/// </summary>
public sealed class UpdateRun : IDisposable
{
    private readonly HeadlessHost _host;
    private readonly List<(string Path, string Md5, byte[] Data, long Size)> _files = new();

    public UpdateRun(NetworkReachability reachability = NetworkReachability.ReachableViaLocalAreaNetwork, string? newRoot = null)
    {
        Root = Directory.CreateTempSubdirectory("brume-hot-").FullName;
        var folders = new Folders(System.IO.Path.Combine(Root, "package"), System.IO.Path.Combine(Root, "data"), System.IO.Path.Combine(Root, "app"));
        Directory.CreateDirectory(folders.PackageData);
        Directory.CreateDirectory(folders.AppData);
        EngineLog.ConsoleOutput = false;
        ProcessState.ResetForTests();
        _host = new HeadlessHost(new EngineOptions { Folders = folders, Reachability = reachability });
        ManifestSignature.SetPublicKey(null);
        // A request reaching the server wakes the frame loop of RunUntil, so a condition on requests is seen at once.
        Server = new ContentServer();
        OldRoot = System.IO.Path.Combine(Root, "data", "Vellix", "1.0.0");
        NewRoot = newRoot ?? System.IO.Path.Combine(Root, "data", "Vellix", "1.0.1");
        Directory.CreateDirectory(OldRoot);
    }

    public string Root { get; }

    public string OldRoot { get; }

    public string NewRoot { get; }

    public ContentServer Server { get; }

    public Engine Engine => _host.Engine;

    public HeadlessHost Host => _host;

    public Controller? Controller { get; private set; }

    public List<CheckResult> Checks { get; } = new();

    /// <summary>totalSize and currentSize at every progress report.</summary>
    public List<(long Total, long Current)> Progress { get; } = new();

    public List<long> Speeds { get; } = new();

    public List<ErrorFileInfo> Logs { get; } = new();

    public List<CompleteResult> Completes { get; } = new();

    /// <summary>Threads that the controller's disk-full question was asked on.</summary>
    public List<int> DiskFullThreads { get; } = new();

    public bool DiskFull { get; set; }

    public int MainThreadId => Engine.MainThreadId;

    public CompleteResult Result => Assert.Single(Completes);

    /// <summary>
    /// Adds a file to the new version: on the server, and in the manifest under its length or the given size.
    /// Answers its MD5.
    /// </summary>
    public string AddFile(string path, byte[] data, bool onServer = true, long? manifestSize = null)
    {
        var md5 = global::Util.MD5(data);
        _files.Add((path, md5, data, manifestSize ?? data.Length));
        if (onServer) Server.Add(md5, data);
        return md5;
    }

    public string AddFile(string path, string text) => AddFile(path, Encoding.UTF8.GetBytes(text));

    /// <summary>Adds n files of the given size with distinct bytes, named f0 ... under dir.</summary>
    public List<string> AddFiles(int n, int size, string dir = "bundles")
    {
        var paths = new List<string>();
        for (var i = 0; i < n; i++)
        {
            var data = new byte[size];
            new Random(i * 7919 + size).NextBytes(data);
            var path = dir + "/f" + i + ".bundle";
            AddFile(path, data);
            paths.Add(path);
        }
        return paths;
    }

    public byte[] DataOf(string path) => _files.First(f => f.Path == path).Data;

    public string Md5Of(string path) => _files.First(f => f.Path == path).Md5;

    /// <summary>Puts a file's right bytes (or the given ones) into a version directory.</summary>
    public void Place(string root, string path, byte[]? data = null)
    {
        var full = System.IO.Path.Combine(root, path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, data ?? DataOf(path));
    }

    public string ManifestText() => ManifestJson.Write(new AssetBundleJsonFile
    {
        version = "1.0.1",
        manifiest = _files.Select(f => new AssetBundleData { path = f.Path, md5 = f.Md5, size = f.Size }).ToList(),
    });

    public void LoadManifest() => Assert.True(VersionUtil.UpdateAssetBundleInfo(ManifestText()));

    /// <summary>Loads the manifest (unless told not to) and starts a controller for the given paths (every file unless given).</summary>
    public Controller Start(IEnumerable<string>? paths = null, bool pauseAfterCheck = false, int lowSpeed = 50, bool loadManifest = true)
    {
        if (loadManifest) LoadManifest();
        Controller = new RecordingController(this, lowSpeed);
        Controller.Start(Server.Prefix, OldRoot, NewRoot, (paths ?? _files.Select(f => f.Path)).ToList(), pauseAfterCheck);
        return Controller;
    }

    /// <summary>Steps frames until the complete callback came or the condition holds; fails after the limit.</summary>
    public void RunUntil(Func<bool>? done = null, double seconds = 30)
    {
        _host.StepUntil(done ?? (() => Completes.Count > 0), TimeSpan.FromSeconds(seconds), () => "complete calls: " + Completes.Count + ", server requests: " + Server.Requests);
    }

    /// <summary>Steps frames for a while so that late reports would show.</summary>
    public void Settle(int milliseconds = 100) => _host.StepFor(TimeSpan.FromMilliseconds(milliseconds));

    /// <summary>Every manifest file below the new version directory with its right bytes.</summary>
    public void AssertAllInPlace()
    {
        foreach (var f in _files) Assert.Equal(f.Data, File.ReadAllBytes(System.IO.Path.Combine(NewRoot, f.Path)));
    }

    public void Dispose()
    {
        Controller?.Dispose();
        Server.Dispose();
        _host.Dispose();
        ProcessState.ResetForTests();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private sealed class RecordingController : Controller
    {
        private readonly UpdateRun _run;

        public RecordingController(UpdateRun run, int lowSpeed)
            : base(run.Checks.Add, p => run.Progress.Add((p.totalSize, p.currentSize)), run.Speeds.Add, run.Logs.Add, run.Completes.Add, lowSpeed)
        {
            _run = run;
        }

        public override bool IsDiskFull()
        {
            lock (_run.DiskFullThreads) _run.DiskFullThreads.Add(Environment.CurrentManagedThreadId);
            return _run.DiskFull;
        }
    }
}
