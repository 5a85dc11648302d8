/*
 * Checks the boundary between Lua scripts and the host by running small chunks in a LuaEnv and
 * looking at what they can find, set or call. Lookups go through the CLR table, where an
 * unreachable name or member reads as nil, so using one raises a LuaException. The last test also
 * hands a live engine to the script and compares the engine's state after each attempt. Sharing
 * the engine collection keeps these tests from running in parallel with others in it, which
 * matters because the signature key and log switches are static.
 */
using System.Security.Cryptography;
using Brume.Framework.Tests.Support;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Platform.Rendering;
using Brume.Testing;
using Vellix.HotUpdate;

namespace Brume.Framework.Tests.Lua;

/// <summary>
/// What scripts reach under CLR: the bound classes and the .NET types they need, nothing that switches a check off
/// or lets a script block, unhook or switch off the engine.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ScriptReachTests : IDisposable
{
    private readonly LuaEnv _env = new();

    public void Dispose()
    {
        _env.Dispose();
        // The publisher key is static and would otherwise outlive the test that set it.
        ManifestSignature.Reset();
    }

    [Fact]
    public void AScriptCannotTurnThePublisherKeyOff()
    {
        // A freshly made key gives SetPublicKey well-formed PEM, so the final check has a key that
        // a script could have removed.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ManifestSignature.SetPublicKey(key.ExportSubjectPublicKeyInfoPem());

        Assert.Throws<LuaException>(() => _env.DoString("CLR.Vellix.HotUpdate.ManifestSignature.SetPublicKey(nil)"));
        Assert.Throws<LuaException>(() => _env.DoString("CLR.Vellix.HotUpdate.ManifestSignature.Reset()"));

        Assert.NotNull(ManifestSignature.PublicKey);
    }

    /// <summary>
    /// Each row is a dotted path below CLR and whether it must resolve. The false rows sit beside
    /// reachable neighbours in the same namespaces, such as VersionUtil and ManifestSignature, so
    /// opening or closing a whole namespace would fail some row.
    /// </summary>
    [Theory]
    [InlineData("LuaBehaviour", true)]
    [InlineData("Vellix.HotUpdate.VersionUtil", true)]
    [InlineData("SDK.Plugins.LoginPlugin", true)]
    [InlineData("SDK.SDKManager", true)]
    [InlineData("Brume.Platform.Scene.SceneObject", true)]
    [InlineData("Brume.Platform.Tweening.Tweens", true)]
    [InlineData("System.TimeSpan", true)]
    [InlineData("System.IO.File", true)]
    [InlineData("System.Numerics.Vector3", true)]
    [InlineData("Vellix.HotUpdate.ManifestSignature", false)]
    [InlineData("Brume.Framework.Crypto.CipherKeys", false)]
    [InlineData("SDK.SdkState", false)]
    [InlineData("Brume.Platform.Lua.LuaEnv", false)]
    [InlineData("Brume.Platform.Hosting.HeadlessHost", false)]
    [InlineData("System.Diagnostics.Process", false)]
    [InlineData("System.Activator", false)]
    [InlineData("System.Environment", false)]
    [InlineData("System.Reflection.Assembly", false)]
    public void NamesUnderCLRFollowTheRule(string name, bool reachable)
    {
        _env.Global["name"] = name;
        // Walks the path one part at a time, so System.TimeSpan reads CLR.System and then its
        // TimeSpan. The guard on t carries a nil through to the end, which makes a missing
        // namespace answer false instead of raising an error.
        var found = _env.DoString("local t = CLR; for part in name:gmatch('[^.]+') do t = t and t[part] end; return t ~= nil");
        Assert.Equal(reachable, found[0]);
    }

    [Fact]
    public void ReflectionValuesOfferNoMembers()
    {
        // A script can still get a Type object from GetType, so the test asks that object for
        // members: each reads as nil, while tostring still gives the type's name.
        var found = _env.DoString("local t = CLR.System.TimeSpan.FromSeconds(1):GetType(); return t.Assembly, t.GetMethod, t.FullName, tostring(t)");
        Assert.Equal(new object?[] { null, null, null, "System.TimeSpan" }, found);
    }

    [Theory]
    [InlineData("Brume.Platform.Logging.EngineLog", "ConsoleOutput", false)]
    [InlineData("Brume.Platform.Logging.EngineLog", "OpenFile", false)]
    [InlineData("Brume.Platform.Logging.EngineLog", "Info", true)]
    [InlineData("Brume.Platform.Scene.AssetLoaders", "ContentRoot", false)]
    [InlineData("SchedulerUtil", "StartSchedule", false)]
    [InlineData("SchedulerUtil", "ScheduleGlobal", true)]
    [InlineData("ZRLogManager", "SetLog", false)]
    [InlineData("ZRLogManager", "info", true)]
    public void MembersMarkedHiddenAreLeftOutOfTheirClass(string className, string member, bool offered)
    {
        _env.Global["name"] = className;
        _env.Global["member"] = member;
        // This walk has no nil guard, unlike the one for names: a class that isn't bound raises an
        // error, so it can't pass for a class with a hidden member.
        var found = _env.DoString("local t = CLR; for part in name:gmatch('[^.]+') do t = t[part] end; return t[member] ~= nil");
        Assert.Equal(offered, found[0]);
    }

    [Fact]
    public void AHiddenSwitchCannotBeSet()
    {
        // Read before the attempt, so the last check holds whichever value the switch started
        // with.
        var echo = EngineLog.ConsoleOutput;
        var e = Assert.Throws<LuaException>(() => _env.DoString("CLR.Brume.Platform.Logging.EngineLog.ConsoleOutput = not CLR.Brume.Platform.Logging.EngineLog.ConsoleOutput"));
        Assert.Contains("cannot set Brume.Platform.Logging.EngineLog.ConsoleOutput", e.LuaMessage);
        Assert.Equal(echo, EngineLog.ConsoleOutput);
    }

    /// <summary>
    /// Draws nothing; it gives ScreenLayers one entry whose loss would show in the count.
    /// </summary>
    private sealed class Layer : IScreenLayer
    {
        public void Draw(DrawList screen, int screenWidth, int screenHeight)
        {
        }
    }

    /// <summary>
    /// Pairs a description, also used as the chunk's name, with a Lua chunk that expects a global
    /// called engine. Chunks that pass a function set the global hooked in it, so a function that
    /// was accepted and run later leaves a trace.
    /// </summary>
    public static TheoryData<string, string> EngineDrivers => new()
    {
        { "wait on the main-thread queue", "engine.MainThread:WaitForWork(CLR.System.TimeSpan.FromSeconds(2))" },
        { "send to the main-thread queue", "engine.MainThread:Send(function() hooked = true end, nil)" },
        { "post to the main-thread queue", "engine.MainThread:Post(function() hooked = true end)" },
        { "send through the synchronisation context", "engine.SynchronizationContext:Send(function() hooked = true end, nil)" },
        { "run main-thread work until a moment", "engine:RunMainThreadWorkUntil(math.maxinteger)" },
        { "clear the screen layers", "engine.ScreenLayers:Clear()" },
        { "reach the render backend", "return engine.RenderBackend.SupportsImageEffects" },
        { "broadcast a pause", "engine:SetPaused(true)" },
        { "broadcast a focus loss", "engine:SetFocus(false)" },
        { "hook the input step", "engine:AddInputHandler(0, function() hooked = true end)" },
        { "hook the animation step", "engine.AnimationStep:Add(function() hooked = true end)" },
        { "hook the UI step", "engine.UIStep:Add(function() hooked = true end)" },
        { "hook the render step", "engine.RenderStep:Add(function() hooked = true end)" },
        { "run a frame", "engine:RunFrame(0.1, 0)" },
        { "run the UI step", "CLR.Brume.Platform.UI.UISystem.Of(engine):RunStep()" },
        { "update the input state", "CLR.Brume.Platform.Input.InputState.Of(engine):Update()" },
        { "process pointer events", "CLR.Brume.Platform.Scene.SceneObject('events'):AddComponent('EventSystem'):Process()" },
        { "shut the engine down", "engine:Shutdown()" },
        { "run a script function on another thread", "engine.Java:StartThread('t', function() hooked = true end)" },
    };

    [Theory]
    [MemberData(nameof(EngineDrivers))]
    public void AScriptCannotDriveTheEngine(string what, string chunk)
    {
        using var host = new TempHost();
        var engine = host.Engine;
        engine.ScreenLayers.Add(new Layer());
        _env.Global["engine"] = engine;
        host.Step();

        var e = Assert.Throws<LuaException>(() => _env.DoString(chunk, what));
        // The text matters as well as the exception type: the chunk has to fail because the member
        // is nil, not because a reachable member refused its arguments.
        Assert.Contains("nil value", e.LuaMessage);
        // Two more frames give a queued or hooked function the chance to run before the state is
        // checked.
        host.Step(2);
        // One frame before the chunk and two after it make 3, so a chunk that managed to run a
        // frame itself would raise the count.
        Assert.Equal((false, true, 1, 3), (engine.IsPaused, engine.HasFocus, engine.ScreenLayers.Count, engine.Time.FrameCount));
        Assert.Null(_env.Global["hooked"]);
    }
}
