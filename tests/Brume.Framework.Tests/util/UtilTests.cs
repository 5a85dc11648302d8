/*
 * Exercises the static helpers of Util on a headless engine host: MD5 digests, host name lookups
 * and the null test for scene objects, and also the two quit helpers. A lookup answers through a
 * callback that is delivered while the host steps frames, so those tests go through Lookup and
 * WaitFor, which step until the answer is there. The host is built over folders inside a temporary
 * folder, and both last for one test.
 */
using System.Net;
using System.Text;
using Brume.Framework.Tests.Support;
using Brume.Platform.App;
using Brume.Platform.Core;
using Brume.Platform.Hosting;
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Framework.Tests.Util;

/// <summary>
/// Classes in the same xUnit collection don't run in parallel with each other, so their engine
/// hosts don't overlap.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class UtilTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host;

    public UtilTests()
    {
        _host = new HeadlessHost(new EngineOptions { Folders = new Folders(_folder["package"], _folder["data"], _folder.Path) });
    }

    public void Dispose()
    {
        // The host goes first, since its folders lie inside the temporary folder that is deleted
        // next.
        _host.Dispose();
        _folder.Dispose();
    }

    // RFC 1321, appendix A.5.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void MD5MatchesTheRFC1321TestSuite(string text, string digest) =>
        Assert.Equal(digest, global::Util.MD5(Encoding.ASCII.GetBytes(text)));

    [Fact]
    public void ALookupOfLocalhostAnswersALoopbackAddressOnTheMainThread()
    {
        using var log = EngineLog.Capture();
        var (info, thread) = Lookup("localhost", 10f);
        Assert.Equal(HostInfo.Found, info.status);
        Assert.True(IPAddress.IsLoopback(IPAddress.Parse(info.ip!)));
        // localhost may resolve to IPv4 or IPv6 depending on the machine, so the expected type
        // follows the text: a colon means IPv6 and type 1, otherwise type 0.
        Assert.Equal(info.ip!.Contains(':') ? 1 : 0, info.ipType);
        Assert.Equal(_host.Engine.MainThreadId, thread);
        Assert.Contains("GetHostIpAddress, address is localhost", log.Texts(LogLevel.Info));
    }

    [Theory]
    [InlineData("127.0.0.1", 0, "127.0.0.1")]
    [InlineData("::1", 1, "::1")]
    public void AnAddressTextAnswersItselfEvenWithTimeOut0(string address, int ipType, string ip)
    {
        // A timeout of 0 leaves no time to wait, yet an address in text form has to come back as
        // Found.
        var (info, _) = Lookup(address, 0f);
        Assert.Equal(HostInfo.Found, info.status);
        Assert.Equal(ipType, info.ipType);
        Assert.Equal(ip, info.ip);
    }

    [Fact]
    public void ANameThatDoesNotExistAnswersANetworkError()
    {
        // The top-level domain .invalid is reserved and never resolves, so the failure doesn't
        // depend on the network's names.
        var (info, _) = Lookup("no-such-host.brume.invalid", 30f);
        Assert.Equal(HostInfo.NetworkError, info.status);
        Assert.Null(info.ip);
    }

    /// <summary>
    /// DNS allows 63 characters in a label and about 255 in a name. The first entry breaks both
    /// limits with 300, the second only the label limit with 64, and null is no name at all.
    /// </summary>
    public static TheoryData<string?> Refused => new() { new string('a', 300), "a." + new string('b', 64) + ".invalid", null };

    [Theory]
    [MemberData(nameof(Refused))]
    public void ANameTheResolverRefusesBeforeAskingAnswersAFailureToo(string? address)
    {
        using var log = EngineLog.Capture();
        var (info, thread) = Lookup(address!, 30f);
        // These failures must arrive like any other: as a status through the callback on the main
        // thread, not as an exception to the caller.
        Assert.Equal(HostInfo.NetworkError, info.status);
        Assert.Equal(_host.Engine.MainThreadId, thread);
    }

    [Fact]
    public void ALookupWithTimeOut0ThatIsNotCompleteAnswersTimeOut()
    {
        // Unlike an address text, a name needs a real lookup, which is still running when the zero
        // timeout is checked.
        var (info, _) = Lookup("time-out.brume.invalid", 0f);
        Assert.Equal(HostInfo.TimedOut, info.status);
    }

    [Fact]
    public void GetHostIpAddressReturnsBeforeTheAnswer()
    {
        HostInfo? answer = null;
        global::Util.GetHostIpAddress("localhost", i => answer = i, 10f);
        // No frame has been stepped yet, so the callback can't have run. The wait below then lets
        // the lookup finish before the host is disposed.
        Assert.Null(answer);
        WaitFor(() => answer != null);
    }

    [Fact]
    public void IsNullAnswersForAbsentDestroyedAndLiveObjects()
    {
        var live = new SceneObject("live");
        var util = live.AddComponent<global::Util>();
        var later = new SceneObject("later");
        var now = new SceneObject("now");
        SceneObject.Destroy(later);
        // DestroyImmediate must show at once, whereas the object given to Destroy is only checked
        // after the frame step below.
        SceneObject.DestroyImmediate(now);

        Assert.True(global::Util.IsNull(null));
        Assert.True(global::Util.IsNull(now));
        Assert.False(global::Util.IsNull(live));
        Assert.False(global::Util.IsNull(util));
        Assert.False(global::Util.IsNull("plain object"));
        _host.Step();
        Assert.True(global::Util.IsNull(later));
    }

    [Theory]
    [InlineData("GameUtils.quitGame")]
    [InlineData("AndroidHelper.QuitGame")]
    public void TheQuitHelpersStopTheHostAfterTheFrame(string helper)
    {
        Assert.False(_host.Engine.QuitRequested);
        if (helper == "GameUtils.quitGame") ZUZiri.GameUtils.quitGame();
        else ZUZiri.AndroidHelper.QuitGame();
        // The helper only raises the request. The host acts on it when it runs, and RunUntilQuit
        // then has to answer 0.
        Assert.True(_host.Engine.QuitRequested);
        Assert.Equal(0, _host.RunUntilQuit(10));
    }

    private (HostInfo Info, int Thread) Lookup(string address, float timeout)
    {
        HostInfo? answer = null;
        // No managed thread has the id -1, so a thread that was never recorded can't pass for the
        // main thread.
        var thread = -1;
        global::Util.GetHostIpAddress(address, i =>
        {
            answer = i;
            thread = Environment.CurrentManagedThreadId;
        }, timeout);
        WaitFor(() => answer != null);
        return (answer!, thread);
    }

    /// <summary>Steps frames until the condition holds; the answer arrives through the main-thread queue.</summary>
    private void WaitFor(Func<bool> condition)
    {
        _host.StepUntil(condition, TimeSpan.FromSeconds(60));
    }
}
