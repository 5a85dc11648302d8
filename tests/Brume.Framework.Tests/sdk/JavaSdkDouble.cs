using Brume.Platform.Core;
using Brume.Platform.Java;

namespace Brume.Framework.Tests.Sdk;

/// <summary>
/// A scripted Java side of the native SDK: the manager class and the plugins named at creation. Every call is
/// recorded; a call answers what <see cref="Answers"/> holds for "PLUGIN.method" ("MANAGER.method" for the
/// manager), a method listed in <see cref="Failing"/> throws, and any other call answers nothing.
/// </summary>
public sealed class JavaSdkDouble
{
    public const string ManagerClass = "com.vellix.xandcore.SDKManager";
    public const string Manager = "MANAGER";

    private readonly Engine _engine;
    private readonly Dictionary<string, Side> _plugins = new();
    private readonly List<Call> _calls = new();

    public JavaSdkDouble(Engine engine, bool withManager, params string[] plugins)
    {
        _engine = engine;
        foreach (var name in plugins) _plugins[name] = new Side(this, name);
        var manager = withManager ? new Side(this, Manager) : null;
        engine.Java.DefineClass(ManagerClass, new Statics(this, manager));
    }

    public sealed record Call(string Text, object?[] Args, int ThreadId, bool Attached);

    public Dictionary<string, object?> Answers { get; } = new();

    public HashSet<string> Failing { get; } = new();

    public IReadOnlyList<Call> Calls
    {
        get { lock (_calls) return _calls.ToArray(); }
    }

    /// <summary>The recorded calls as "PLUGIN.method(arg,arg)", texts bare, byte arrays by length.</summary>
    public string[] CallTexts => Calls.Select(c => c.Text).ToArray();

    /// <summary>A message of the Java side to the listener object, delivered in the next frame's queue step.</summary>
    public void Reply(string method, string text, string objectName = "SDKListener") => _engine.Java.SendMessage(objectName, method, text);

    private object? Record(string owner, string method, object?[] args)
    {
        var text = owner + "." + method + "(" + string.Join(",", args.Select(Show)) + ")";
        lock (_calls) _calls.Add(new Call(text, args, Environment.CurrentManagedThreadId, _engine.Java.IsCurrentThreadAttached));
        var key = owner + "." + method;
        if (Failing.Contains(key)) throw new InvalidOperationException(key + " failed on purpose");
        if (owner == Manager && method == "getPlugin") return _plugins.GetValueOrDefault((string)args[0]!);
        if (owner == Manager && method == "getChannelPlugin") return _plugins.GetValueOrDefault("CHANNEL_PLUGIN");
        return Answers.TryGetValue(key, out var answer) ? answer : null;
    }

    private static string Show(object? value) => value switch
    {
        null => "null",
        byte[] bytes => "bytes[" + bytes.Length + "]",
        bool b => b ? "true" : "false",
        _ => value.ToString() ?? "",
    };

    /// <summary>The class's static side: getInstance answers the manager (or null when there is none).</summary>
    public sealed class Statics(JavaSdkDouble owner, Side? manager)
    {
        public Side? getInstance()
        {
            owner.Record("SDKManager", "getInstance", []);
            return manager;
        }
    }

    public sealed class Side(JavaSdkDouble owner, string name) : IJavaCallable
    {
        public object? Invoke(string method, object?[] args) => owner.Record(name, method, args);
    }
}
