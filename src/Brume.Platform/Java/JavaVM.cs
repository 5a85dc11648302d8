using Brume.Platform.Core;
using Brume.Platform.Logging;
using Brume.Platform.Lua;
using Brume.Platform.Scene;

namespace Brume.Platform.Java;

/// <summary>
/// The Java virtual machine as the engine sees it: the Java classes that a native SDK defined, which threads
/// may call into Java, and the messages Java sends to scene objects. The engine's main thread is attached for
/// the engine's whole life; any other thread must attach before it calls and detach when done, as on a phone.
/// Threads started with <see cref="StartThread"/> are the Java side's own and attached while they run.
/// </summary>
public sealed class JavaVM
{
    private readonly Engine _engine;
    private readonly Dictionary<string, JavaClassDefinition> _classes = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly ThreadLocal<bool> _attached = new();

    internal JavaVM(Engine engine) => _engine = engine;

    /// <summary>The VM of the running engine.</summary>
    public static JavaVM Current => Engine.IsRunning ? Engine.Current.Java : throw new JavaException("java.lang.IllegalStateException: no Java VM: no engine is running");

    public bool IsCurrentThreadAttached => _attached.Value || _engine.MainThread.IsMainThread;

    /// <summary>
    /// Defines a Java class. Its static methods are the public instance methods of <paramref name="statics"/>
    /// (when given); <paramref name="newInstance"/> (when given) builds an object for the class's constructor
    /// without arguments. Defining a name again replaces the class.
    /// </summary>
    [ScriptHidden]
    public void DefineClass(string className, object? statics = null, Func<object>? newInstance = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        lock (_gate) _classes[className] = new JavaClassDefinition(className, statics, newInstance);
    }

    [ScriptHidden]
    public bool RemoveClass(string className)
    {
        lock (_gate) return _classes.Remove(className);
    }

    public bool HasClass(string className)
    {
        lock (_gate) return _classes.ContainsKey(className);
    }

    /// <summary>Attaches the calling thread; attaching an attached thread does nothing.</summary>
    public void AttachCurrentThread() => _attached.Value = true;

    /// <summary>Detaches the calling thread. The main thread and the Java side's own threads stay attached.</summary>
    public void DetachCurrentThread()
    {
        if (_engine.MainThread.IsMainThread || JavaThread.IsCurrentFor(this)) return;
        _attached.Value = false;
    }

    /// <summary>Starts a thread of the Java side, attached for as long as it runs; what it throws is logged.</summary>
    [ScriptHidden]
    public Thread StartThread(string name, Action body)
    {
        var thread = new Thread(() =>
        {
            _attached.Value = true;
            JavaThread.Enter(this);
            try
            {
                body();
            }
            catch (Exception e)
            {
                EngineLog.Exception(e);
            }
            finally
            {
                JavaThread.Leave();
                _attached.Value = false;
            }
        })
        {
            IsBackground = true,
            Name = name,
        };
        thread.Start();
        return thread;
    }

    /// <summary>
    /// Sends a message from Java to the active scene object of the given name, from any thread: on the main thread,
    /// in the frame's queue step, each of its components that has an instance method of that name taking one text
    /// is called with the text (a missing text arrives as the empty text).
    /// </summary>
    public void SendMessage(string objectName, string methodName, string? text)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        var message = text ?? "";
        _engine.MainThread.Post(() => Deliver(objectName, methodName, message));
    }

    internal void EnsureAttached()
    {
        if (!IsCurrentThreadAttached) throw JavaException.NotAttached();
    }

    internal JavaClassDefinition FindClass(string className)
    {
        lock (_gate)
        {
            return _classes.TryGetValue(className, out var found) ? found : throw JavaException.ClassNotFound(className);
        }
    }

    private void Deliver(string objectName, string methodName, string text)
    {
        var target = _engine.Scenes.Find(objectName);
        if (target == null)
        {
            EngineLog.Warning("Java message " + methodName + " dropped: no active object named " + objectName);
            return;
        }
        if (!target.SendMessage(methodName, text)) EngineLog.Warning("Java message " + methodName + " dropped: nothing on " + objectName + " receives it");
    }
}
