/*
 * Exercises a Java bridge whose Java side is played by plain C# objects. The constructor registers
 * SampleStatics and a factory for Sample under one class name; JavaClass and JavaObject then find
 * methods by name and by the types of arguments and result. Failures surface as JavaException,
 * which Record shortens to a bare exception name so that results from other threads can be
 * compared as text. Calls are also tied to threads: a thread must be attached before it may call,
 * and RunOnWorker supplies one that is not.
 */
using Brume.Platform.Java;
using Brume.Platform.Logging;
using Brume.Testing;

namespace Brume.Platform.Tests.Java;

public sealed class JavaBridgeTests : IDisposable
{
    private const string ClassName = "com.example.Sample";
    private readonly TempHost _t = new();

    /// <summary>
    /// The second argument answers static calls, and the factory answers new JavaObject. A class
    /// defined without a factory cannot be constructed.
    /// </summary>
    public JavaBridgeTests() => _t.Engine.Java.DefineClass(ClassName, new SampleStatics(), () => new Sample());

    public void Dispose() => _t.Dispose();

    /// <summary>The Java side of the tests: a class with a static factory and an object with typed methods.</summary>
    public sealed class SampleStatics
    {
        public Sample create(string name) => new() { Name = name };

        public Sample? none() => null;

        public int twice(int n) => n * 2;
    }

    /// <summary>
    /// The tests reach these methods through strings, so renaming one or changing its parameter
    /// types breaks calls that the compiler does not check.
    /// </summary>
    public sealed class Sample
    {
        public string Name { get; set; } = "";

        public List<string> Notes { get; } = new();

        public byte[]? Received { get; private set; }

        public void note(string text) => Notes.Add(text);

        public bool isNamed() => Name.Length > 0;

        public int add(int a, int b) => a + b;

        public string? echo(string? text) => text;

        public string describe(string s, bool b, int i, float f, byte[] bytes) => s + "|" + b + "|" + i + "|" + f.ToString(System.Globalization.CultureInfo.InvariantCulture) + "|" + bytes.Length;

        /// <summary>
        /// Writes into the array it was given, so that a test can tell a copy from the caller's own
        /// array.
        /// </summary>
        public int keep(byte[] bytes)
        {
            Received = bytes;
            bytes[0] = 99;
            return bytes.Length;
        }

        public string nameOf(Sample other) => other.Name;

        public Sample self() => this;

        public void fail() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void CallsAnswerTheirTypedResults()
    {
        var cls = new JavaClass(ClassName);
        var obj = cls.CallStatic<JavaObject>("create", "ann");
        obj.Call("note", "hello");
        Assert.Equal(["hello"], ((Sample)obj.Target).Notes);
        Assert.True(obj.Call<bool>("isNamed"));
        Assert.Equal(5, obj.Call<int>("add", 2, 3));
        Assert.Equal("", obj.Call<string>("echo", ""));
        // The brackets build an argument list holding one null; a bare null would be taken as the
        // list itself.
        Assert.Null(obj.Call<string?>("echo", [null]));
        Assert.Equal("s|True|7|1.5|3", obj.Call<string>("describe", "s", true, 7, 1.5f, new byte[3]));
        // The JavaObject argument is unwrapped on the way, since nameOf takes a Sample.
        Assert.Equal("ann", obj.Call<string>("nameOf", obj));
        // The comparison is between the targets, as the returned wrapper need not be the same
        // object.
        Assert.Same(obj.Target, obj.Call<JavaObject>("self").Target);
        Assert.Null(cls.CallStatic<JavaObject?>("none"));
        Assert.Equal(8, cls.CallStatic<int>("twice", 4));
        Assert.Equal("", ((Sample)new JavaObject(ClassName).Target).Name);
    }

    [Fact]
    public void ByteArraysReachJavaAsCopies()
    {
        var obj = new JavaClass(ClassName).CallStatic<JavaObject>("create", "b");
        var bytes = new byte[] { 1, 2 };
        Assert.Equal(2, obj.Call<int>("keep", bytes));
        // Java set its first byte to 99, while the caller's stays 1.
        Assert.Equal(1, bytes[0]);
        Assert.Equal(99, ((Sample)obj.Target).Received![0]);
    }

    /// <summary>
    /// Each row pairs a call with text its exception message must contain. An unknown name, a wrong
    /// argument count, or an int or string that does not fit the signature, even as the result
    /// type, counts as no such method. A long argument or a double result is refused as an illegal
    /// argument instead. An exception thrown inside the Java method arrives as a RuntimeException
    /// that keeps its message.
    /// </summary>
    public static TheoryData<string, Action<JavaObject>> Failures => new()
    {
        { "ClassNotFoundException", _ => new JavaClass("com.example.Missing").CallStatic("x") },
        { "NoSuchMethodError", o => o.Call("missing") },
        { "NoSuchMethodError", o => o.Call<int>("echo", "text") },
        { "NoSuchMethodError", o => o.Call("add", 1, "two") },
        { "NoSuchMethodError", o => o.Call("add", 1) },
        { "IllegalArgumentException", o => o.Call("note", 5L) },
        { "IllegalArgumentException", o => o.Call<double>("add", 1, 2) },
        { "RuntimeException: broken on purpose", o => o.Call("fail") },
        { "NoSuchMethodError", _ => new JavaObject("com.example.NoConstructor") },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresRaiseTheJavaException(string expected, Action<JavaObject> call)
    {
        // Defined without a factory, which the last row relies on.
        _t.Engine.Java.DefineClass("com.example.NoConstructor", new SampleStatics());
        var obj = new JavaClass(ClassName).CallStatic<JavaObject>("create", "f");
        var e = Assert.Throws<JavaException>(() => call(obj));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void OnlyAttachedThreadsMayCall()
    {
        var obj = new JavaClass(ClassName).CallStatic<JavaObject>("create", "t");
        var vm = _t.Engine.Java;
        var results = RunOnWorker(() =>
        {
            var before = Record(() => obj.Call<int>("add", 1, 1));
            vm.AttachCurrentThread();
            // Attaching twice is deliberate: the single detach below must undo both, which shows
            // that attachments are not counted.
            vm.AttachCurrentThread();
            var attached = Record(() => obj.Call<int>("add", 1, 1));
            vm.DetachCurrentThread();
            var after = Record(() => new JavaClass(ClassName).CallStatic<int>("twice", 1));
            return new[] { before, attached, after };
        });
        Assert.Equal(["IllegalStateException", "2", "IllegalStateException"], results);

        // Detaching the main thread has no effect, so the call after it still succeeds.
        vm.DetachCurrentThread();
        Assert.Equal(2, obj.Call<int>("add", 1, 1));
    }

    private sealed class Observer() : JavaProxy("com.example.IObserver")
    {
        public List<string> Seen { get; } = new();

        public int ThreadId { get; private set; }

        /// <summary>
        /// Private, yet Invoke finds it by name and argument count.
        /// </summary>
        private void OnEvent(string name, int code)
        {
            Seen.Add(name + ":" + code);
            ThreadId = Environment.CurrentManagedThreadId;
        }

        public void OnBroken() => throw new InvalidOperationException("observer failed");
    }

    [Fact]
    public void ProxiesAreCalledByNameOnTheJavaSidesThread()
    {
        var observer = new Observer();
        string? missing = null, broken = null;
        _t.Engine.Java.StartThread("java-events", () =>
        {
            observer.Invoke("OnEvent", "start", 3);
            missing = Record(() => observer.Invoke("OnEvent", "start"));
            broken = Record(() => observer.Invoke("OnBroken"));
            // A thread started by the Java side stays attached despite this call, so the next
            // event must still reach the observer.
            _t.Engine.Java.DetachCurrentThread();
            observer.Invoke("OnEvent", "still attached", 4);
        }).Join();
        Assert.Equal(["start:3", "still attached:4"], observer.Seen);
        Assert.NotEqual(_t.Engine.MainThreadId, observer.ThreadId);
        Assert.Equal("NoSuchMethodError", missing);
        Assert.Equal("RuntimeException", broken);

        // The same kind of call from an ordinary thread is refused, because that thread was never
        // attached.
        var unattached = RunOnWorker(() => Record(() => observer.Invoke("OnEvent", "x", 1)));
        Assert.Equal("IllegalStateException", unattached);
    }

    /// <summary>
    /// Gives the result as text, "null" for a null result, or the exception's short name:
    /// "a.b.SomeError: text" becomes "SomeError". The message must contain a colon; a name without
    /// dots is kept whole.
    /// </summary>
    private static string Record(Func<object?> call)
    {
        try
        {
            return call()?.ToString() ?? "null";
        }
        catch (JavaException e)
        {
            var name = e.Message[..e.Message.IndexOf(':')];
            return name[(name.LastIndexOf('.') + 1)..];
        }
    }

    /// <summary>
    /// Runs body on a new, unattached thread and waits for it, so the result is complete when read.
    /// An exception that escapes body would end the test process, which is why callers wrap
    /// expected failures in Record.
    /// </summary>
    private static T RunOnWorker<T>(Func<T> body)
    {
        T result = default!;
        var thread = new Thread(() => result = body());
        thread.Start();
        thread.Join();
        return result;
    }
}
