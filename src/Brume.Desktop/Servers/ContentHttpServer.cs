using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Brume.Desktop.Commands;

namespace Brume.Desktop.Servers;

/// <summary>
/// Serves a published content folder over HTTP on 127.0.0.1: GET and HEAD of the files directly in the folder
/// (the MD5-named files and the manifest), with their exact lengths; 404 for anything else, 405 for other
/// methods. Each request is logged as one line.
/// </summary>
internal sealed class ContentHttpServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly string _folder;
    private readonly string _realFolder;
    private readonly Action<string> _log;
    private readonly Task _loop;

    public ContentHttpServer(string folder, int port, Action<string> log)
    {
        _folder = Path.GetFullPath(folder);
        _realFolder = RealPath(_folder);
        _log = log;
        Port = port == 0 ? LoopbackListener.FreePort() : port;
        Prefix = "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";
        _listener.Prefixes.Add(Prefix);
        try
        {
            _listener.Start();
        }
        catch (HttpListenerException e)
        {
            throw new UsageException("cannot listen on " + Prefix + ": " + e.Message);
        }
        _loop = Task.Run(() => LoopbackListener.AcceptAsync(_listener, ServeAsync));
    }

    public int Port { get; }

    public string Prefix { get; }

    public void Dispose() => LoopbackListener.Stop(_listener, _loop);

    /// <summary>The folder with every symbolic link on its way resolved.</summary>
    private static string RealPath(string folder)
    {
        var dir = new DirectoryInfo(folder);
        if (dir.LinkTarget != null && dir.ResolveLinkTarget(returnFinalTarget: true) is { } target) return RealPath(target.FullName);
        return dir.Parent == null ? dir.FullName : Path.Combine(RealPath(dir.Parent.FullName), dir.Name);
    }

    private async Task ServeAsync(HttpListenerContext c)
    {
        var clock = Stopwatch.StartNew();
        var request = c.Request;
        var response = c.Response;
        var name = Uri.UnescapeDataString(request.Url?.AbsolutePath.TrimStart('/') ?? "");
        long sent = 0;
        try
        {
            if (request.HttpMethod is not ("GET" or "HEAD"))
            {
                response.StatusCode = 405;
                response.AddHeader("Allow", "GET, HEAD");
            }
            else if (!IsServable(name, out var path))
            {
                response.StatusCode = 404;
            }
            else
            {
                await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024, useAsync: true);
                response.StatusCode = 200;
                response.ContentType = name.EndsWith(".json", StringComparison.Ordinal) ? "application/json" : "application/octet-stream";
                response.ContentLength64 = file.Length;
                if (request.HttpMethod == "GET")
                {
                    await file.CopyToAsync(response.OutputStream).ConfigureAwait(false);
                    sent = file.Length;
                }
            }
            response.Close();
        }
        catch (Exception e) when (e is IOException or HttpListenerException or ObjectDisposedException or UnauthorizedAccessException)
        {
            response.Abort();
        }
        _log(string.Format(CultureInfo.InvariantCulture, "{0} /{1} {2} {3} bytes {4:f1} ms", Escape(request.HttpMethod), Escape(name), response.StatusCode, sent, clock.Elapsed.TotalMilliseconds));
    }

    /// <summary>Control characters of a request as \xNN (and a backslash doubled), so a line of the log is one request.</summary>
    internal static string Escape(string text)
    {
        if (!text.Any(ch => ch == '\\' || char.IsControl(ch))) return text;
        var b = new System.Text.StringBuilder(text.Length + 8);
        foreach (var ch in text)
        {
            if (ch == '\\') b.Append(@"\\");
            else if (char.IsControl(ch)) b.Append(@"\x").Append(((int)ch).ToString("x2", CultureInfo.InvariantCulture));
            else b.Append(ch);
        }
        return b.ToString();
    }

    /// <summary>Only plain names of files directly in the folder; nothing hidden, nothing below or above it.</summary>
    private bool IsServable(string name, out string path)
    {
        path = Path.Combine(_folder, name);
        if (name.Length == 0 || name.StartsWith('.') || name.Contains('/') || name.Contains('\\') || name.Contains(':')) return false;
        if (!File.Exists(path)) return false;
        // A symbolic link is served only when what it finally names is a file directly in the folder.
        var info = new FileInfo(path);
        if (info.LinkTarget == null) return true;
        var target = info.ResolveLinkTarget(returnFinalTarget: true);
        return target is FileInfo { Exists: true } file && string.Equals(RealPath(file.DirectoryName!), _realFolder, StringComparison.Ordinal);
    }
}
