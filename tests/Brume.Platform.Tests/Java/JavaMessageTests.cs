/*
 * Covers messages addressed to a scene object by its name and a method name. A send only hands the
 * message over, and the frame run by `_t.Step()` delivers it, so assertions on a receiver's `Got`
 * list come after a step. The receiver classes differ in how visible their handlers are, and
 * delivery has to find them all the same.
 */
using Brume.Platform.Logging;
using Brume.Platform.Scene;
using Brume.Testing;

namespace Brume.Platform.Tests.Java;

public sealed class JavaMessageTests : IDisposable
{
    private readonly TempHost _t = new();

    public void Dispose() => _t.Dispose();

    private sealed class PublicReceiver : Component
    {
        public List<string> Got { get; } = new();

        public int ThreadId { get; private set; }

        public void onReply(string text)
        {
            Got.Add(text);
            // Recorded during delivery, so the test can compare it with the engine's main thread.
            ThreadId = Environment.CurrentManagedThreadId;
        }
    }

    private class HiddenReceiver : Component
    {
        public List<string> Got { get; } = new();

        private void onReply(string text) => Got.Add("hidden " + text);

        private void onBroken(string text) => throw new InvalidOperationException("receiver failed");
    }

    /// <summary>
    /// Reflection on this type doesn't return the base's private `onReply`, so delivery has to
    /// search the base types too.
    /// </summary>
    private sealed class DerivedReceiver : HiddenReceiver
    {
    }

    [Fact]
    public void MessagesFromAnyThreadReachEveryReceiverOnTheMainThreadInTheNextFrame()
    {
        var target = new SceneObject("Listener");
        var open = target.AddComponent<PublicReceiver>();
        var hidden = target.AddComponent<DerivedReceiver>();
        _t.Step();
        var vm = _t.Engine.Java;
        // `Join` ends this send before the null one starts, which fixes the order asserted below.
        vm.StartThread("java-sender", () => vm.SendMessage("Listener", "onReply", "{\"status\":0}")).Join();
        vm.SendMessage("Listener", "onReply", null);
        Assert.Empty(open.Got);
        _t.Step();
        // A null text arrives as an empty string.
        Assert.Equal(["{\"status\":0}", ""], open.Got);
        Assert.Equal(["hidden {\"status\":0}", "hidden "], hidden.Got);
        Assert.Equal(_t.Engine.MainThreadId, open.ThreadId);
    }

    [Fact]
    public void UndeliverableMessagesAreLoggedWithoutTheirText()
    {
        var target = new SceneObject("Listener");
        var hidden = target.AddComponent<HiddenReceiver>();
        using var log = EngineLog.Capture();
        var vm = _t.Engine.Java;
        vm.SendMessage("Nobody", "onReply", "secret-token");
        vm.SendMessage("Listener", "onUnknown", "secret-token");
        // The receiver throws, yet the next message must still arrive. The failure is logged, but
        // not among the two warnings.
        vm.SendMessage("Listener", "onBroken", "x");
        vm.SendMessage("Listener", "onReply", "after");
        _t.Step();
        Assert.Equal(["hidden after"], hidden.Got);
        var warnings = log.Texts(LogLevel.Warning).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.Contains("Nobody", warnings[0]);
        Assert.Contains("onUnknown", warnings[1]);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("secret-token"));
        Assert.True(log.Contains("receiver failed"));
    }
}
