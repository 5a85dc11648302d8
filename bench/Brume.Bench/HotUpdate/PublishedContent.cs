using Brume.Desktop.Servers;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Vellix.HotUpdate;

namespace Brume.Bench.HotUpdate;

/// <summary>
/// Files of random bytes published by MD5 in a temporary folder and served by `brume serve`'s server on
/// loopback, their manifest loaded into a headless engine, a curl config for the same URLs, and (when asked) a
/// copy of the files in place below a version directory.
/// </summary>
internal sealed class PublishedContent : IDisposable
{
    public PublishedContent(int count, int size, bool inPlace = false)
    {
        EngineLog.ConsoleOutput = false;
        // The pool as the program sizes it at its start; the benchmark's process starts no program.
        ThreadPoolSize.Apply();
        _size = size;
        Root = Directory.CreateTempSubdirectory("brume-bench-hot-").FullName;
        var published = Path.Combine(Root, "published");
        PeerOut = Path.Combine(Root, "peer");
        InPlace = Path.Combine(Root, "in-place");
        Directory.CreateDirectory(published);
        var manifest = new AssetBundleJsonFile { version = "1.0.1" };
        var random = new Random(1);
        var data = new byte[size];
        for (var i = 0; i < count; i++)
        {
            random.NextBytes(data);
            var md5 = global::Util.MD5(data);
            var path = "bundles/" + (i % 20) + "/f" + i + ".bundle";
            File.WriteAllBytes(Path.Combine(published, md5), data);
            if (inPlace)
            {
                var target = Path.Combine(InPlace, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.WriteAllBytes(target, data);
            }
            manifest.manifiest.Add(new AssetBundleData { path = path, md5 = md5, size = size });
            Paths.Add(path);
            _digests.Add(md5);
        }
        Server = new ContentHttpServer(published, 0, _ => { });
        CurlConfig = Path.Combine(Root, "curl.cfg");
        Peers.WriteCurlConfig(CurlConfig, Server.Prefix, manifest.manifiest.Select(e => e.md5), PeerOut);

        var dataFolder = Path.Combine(Root, "data");
        Host = new HeadlessHost(new EngineOptions { Folders = new Folders(Path.Combine(Root, "package"), dataFolder, Path.Combine(Root, "app")) });
        OldRoot = Path.Combine(dataFolder, "Vellix", "1.0.0");
        NewRoot = Path.Combine(dataFolder, "Vellix", "1.0.1");
        Directory.CreateDirectory(OldRoot);
        ManifestSignature.SetPublicKey(null);
        if (!VersionUtil.UpdateAssetBundleInfo(ManifestJson.Write(manifest))) throw new InvalidOperationException("the manifest did not load");
    }

    private readonly List<string> _digests = new();
    private readonly int _size;

    public string Root { get; }

    public string OldRoot { get; }

    public string NewRoot { get; }

    public string PeerOut { get; }

    public string InPlace { get; }

    public string CurlConfig { get; }

    public List<string> Paths { get; } = new();

    public HeadlessHost Host { get; }

    public ContentHttpServer Server { get; }

    /// <summary>Empties the new version directory and curl's output folder.</summary>
    public void ClearOutputs()
    {
        if (Directory.Exists(NewRoot)) Directory.Delete(NewRoot, recursive: true);
        if (Directory.Exists(PeerOut)) Directory.Delete(PeerOut, recursive: true);
        Directory.CreateDirectory(PeerOut);
    }

    public void CurlAndMd5sum() => Peers.CurlAndMd5sum(CurlConfig, PeerOut);

    /// <summary>Throws unless every published file is in the folder (under its path) with its whole size.</summary>
    public void RequireUpdated(string root) => RequireAll(root, Paths, "the hot update");

    /// <summary>Throws unless curl wrote every published file (under its digest) with its whole size.</summary>
    public void RequireFetched() => RequireAll(PeerOut, _digests, "curl");

    private void RequireAll(string root, List<string> names, string who)
    {
        var missing = names.Count(n => new FileInfo(Path.Combine(root, n)) is not { Exists: true } f || f.Length != _size);
        if (missing > 0) throw new InvalidOperationException(who + ": " + missing + " of " + names.Count + " files did not arrive whole in " + root);
    }

    /// <summary>A whole run into the given directory: a frame, then the wait between frames, until it ends; it must succeed.</summary>
    public void RunUpdate(string newRoot, Action betweenFrames, Action<Controller>? started = null)
    {
        CompleteResult? done = null;
        using var controller = new Controller(null, null, null, null, r => done = r, 50);
        controller.Start(Server.Prefix, OldRoot, newRoot, Paths, false);
        started?.Invoke(controller);
        while (done == null)
        {
            Host.Step();
            betweenFrames();
        }
        if (done.status != Status.Success) throw new InvalidOperationException("the run failed: " + done.errorCode + " " + done.msg);
    }

    public void Dispose()
    {
        Server.Dispose();
        Host.Dispose();
        Directory.Delete(Root, recursive: true);
    }
}
