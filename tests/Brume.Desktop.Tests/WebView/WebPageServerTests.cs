/*
 * Checks which paths the page server answers, over real HTTP requests. The constructor builds a
 * web folder with links leading inside, outside and to themselves, next to an outside folder
 * holding a file that must not be served. Each theory row then requests one path and compares
 * status and body.
 */
using System.Net;
using Brume.Desktop.WebView;

namespace Brume.Desktop.Tests.WebView;

/// <summary>The page server on loopback: the files of web/ and nothing that a link inside it leads to outside.</summary>
public sealed class WebPageServerTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("brume-pages-").FullName;
    private readonly WebPageServer _server;
    private readonly HttpClient _http = new();

    public WebPageServerTests()
    {
        var web = Path.Combine(_dir, "web");
        var outside = Path.Combine(_dir, "outside");
        Directory.CreateDirectory(Path.Combine(web, "sub"));
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(web, "index.html"), "index");
        File.WriteAllText(Path.Combine(web, "sub", "page.html"), "page");
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "secret");
        File.CreateSymbolicLink(Path.Combine(web, "etc"), "/etc");
        Directory.CreateSymbolicLink(Path.Combine(web, "linkdir"), outside);
        // A relative target is resolved from the link's own folder, web, so this leads to the
        // outside folder beside it.
        Directory.CreateSymbolicLink(Path.Combine(web, "relative"), "../outside");
        File.CreateSymbolicLink(Path.Combine(web, "linkfile.txt"), Path.Combine(outside, "secret.txt"));
        // This link and alias.html stay inside web, so they must be served: links as such are not
        // refused.
        Directory.CreateSymbolicLink(Path.Combine(web, "inner"), "sub");
        File.CreateSymbolicLink(Path.Combine(web, "sub", "alias.html"), Path.Combine(web, "sub", "page.html"));
        // A link to itself never resolves to a file; the server must answer 404 and not fail or
        // hang.
        File.CreateSymbolicLink(Path.Combine(web, "loop"), Path.Combine(web, "loop"));
        _server = new WebPageServer(() => [web]);
    }

    public void Dispose()
    {
        _http.Dispose();
        _server.Dispose();
        // Recursive deletion removes the links themselves and does not follow them, so /etc is not
        // touched.
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// A null body means that only the status is compared. The empty path stands for the folder's
    /// index.html.
    /// </summary>
    [Theory]
    [InlineData("", 200, "index")]
    [InlineData("sub/page.html", 200, "page")]
    [InlineData("inner/page.html", 200, "page")]
    [InlineData("sub/alias.html", 200, "page")]
    [InlineData("etc/passwd", 404, null)]
    [InlineData("linkdir/secret.txt", 404, null)]
    [InlineData("relative/secret.txt", 404, null)]
    [InlineData("linkfile.txt", 404, null)]
    [InlineData("loop", 404, null)]
    [InlineData("loop/x.html", 404, null)]
    [InlineData("sub/%2e%2e/%2e%2e/outside/secret.txt", 404, null)]
    [InlineData("missing.html", 404, null)]
    public async Task OnlyFilesWhoseResolvedPathLiesInsideTheFolderAreServed(string path, int status, string? body)
    {
        using var response = await _http.GetAsync(_server.Prefix + path);
        Assert.Equal((HttpStatusCode)status, response.StatusCode);
        if (body != null) Assert.Equal(body, await response.Content.ReadAsStringAsync());
    }
}
