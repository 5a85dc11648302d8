using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Brume.Desktop.Servers;
using Brume.Platform.Logging;

namespace Brume.Desktop.WebView;

/// <summary>
/// Serves the pages that web views show without a server of their own, on 127.0.0.1 at a free port: the
/// content's pages (the first of the page folders that holds the file) and the program's own test page at
/// <see cref="TestPagePath"/>. GET and HEAD only; files are never served from outside their folder.
/// </summary>
internal sealed class WebPageServer : IDisposable
{
    public const string TestPagePath = "brume/test.html";

    private const string TestPage = """
        <!doctype html>
        <html lang="en"><head><meta charset="utf-8"><title>Brume web view</title>
        <style>
          body { margin: 0; font: 18px sans-serif; background: #1d2a3a; color: #e8eef5; display: flex;
                 flex-direction: column; align-items: center; justify-content: center; height: 100vh; }
          h1 { font-size: 28px; margin: 0 0 12px; }
          button { font-size: 18px; padding: 8px 18px; border-radius: 8px; border: 0; background: #f0b44c; }
        </style></head>
        <body>
          <h1>Brume web view</h1>
          <p>The game's test page · 游戏测试页</p>
          <button onclick="brume.postMessage('hello from the test page')">Say hello to the game</button>
        </body></html>
        """;

    private readonly HttpListener _listener = new();
    private readonly Func<IReadOnlyList<string>> _folders;
    private readonly Task _loop;

    public WebPageServer(Func<IReadOnlyList<string>> folders)
    {
        _folders = folders;
        // A port taken between the probe and the start is retried with another.
        for (var attempt = 0; ; attempt++)
        {
            Prefix = "http://127.0.0.1:" + LoopbackListener.FreePort().ToString(CultureInfo.InvariantCulture) + "/";
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add(Prefix);
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 4)
            {
            }
        }
        _loop = Task.Run(() => LoopbackListener.AcceptAsync(_listener, context =>
        {
            Answer(context);
            return Task.CompletedTask;
        }));
    }

    public string Prefix { get; private set; } = "";

    public void Dispose() => LoopbackListener.Stop(_listener, _loop);

    /// <summary>The file a request path names inside one of the folders, or null; never a file outside them.</summary>
    internal static string? Find(IReadOnlyList<string> folders, string requestPath)
    {
        var relative = Uri.UnescapeDataString(requestPath).TrimStart('/');
        if (relative.Length == 0) relative = "index.html";
        if (relative.Contains('\\') || relative.Contains('\0') || relative.Split('/').Any(part => part is ".." or ".")) return null;
        foreach (var folder in folders)
        {
            // Links are followed, in every part of the path, before the file is held against its folder: a link
            // (to a file or to a folder) could point anywhere on the machine.
            if (RealPath(folder) is not { } root) continue;
            var full = RealPath(Path.Combine(root, relative));
            if (full == null || !full.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            if (File.Exists(full)) return full;
        }
        return null;
    }

    /// <summary>The path with every link in it followed, or null when a part does not exist or the links go round.</summary>
    internal static string? RealPath(string path, int hops = 0)
    {
        if (hops > 40) return null;
        var full = Path.GetFullPath(path);
        var current = Path.GetPathRoot(full) ?? "";
        foreach (var part in full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries))
        {
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            if (!info.Exists && info.LinkTarget == null) return null;
            if (info.LinkTarget is { } target)
            {
                // A relative target is relative to the folder holding the link.
                var resolved = RealPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target), hops + 1);
                if (resolved == null) return null;
                next = resolved;
            }
            current = next;
        }
        return current;
    }

    private void Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            var request = context.Request;
            if (request.HttpMethod is not ("GET" or "HEAD"))
            {
                response.StatusCode = 405;
                response.AddHeader("Allow", "GET, HEAD");
                return;
            }
            var path = request.Url?.AbsolutePath ?? "/";
            byte[]? body = null;
            if (path.TrimStart('/') == TestPagePath) body = Encoding.UTF8.GetBytes(TestPage);
            else if (Find(_folders(), path) is { } file) body = File.ReadAllBytes(file);
            if (body == null)
            {
                response.StatusCode = 404;
                body = Encoding.UTF8.GetBytes("<!doctype html><title>Not found</title><p>Not found: " + WebUtility.HtmlEncode(path) + "</p>");
                response.ContentType = "text/html; charset=utf-8";
            }
            else
            {
                response.ContentType = ContentType(path);
            }
            response.ContentLength64 = body.Length;
            if (request.HttpMethod == "GET") response.OutputStream.Write(body);
        }
        catch (Exception e) when (e is IOException or HttpListenerException or UnauthorizedAccessException)
        {
            EngineLog.Warning("web pages: " + e.Message);
        }
        finally
        {
            try
            {
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
            }
        }
    }

    private static string ContentType(string path) => Path.GetExtension(path).ToLowerInvariant() switch
    {
        ".html" or ".htm" or "" => "text/html; charset=utf-8",
        ".css" => "text/css; charset=utf-8",
        ".js" => "text/javascript; charset=utf-8",
        ".json" => "application/json",
        ".png" => "image/png",
        ".jpg" or ".jpeg" => "image/jpeg",
        ".svg" => "image/svg+xml",
        ".woff2" => "font/woff2",
        _ => "application/octet-stream",
    };
}
