namespace Brume.Platform.Java;

/// <summary>
/// A handle of a Java class by its full name, for calling its static methods. The class is looked up in the
/// running engine's VM at each call, so a handle may be made before the Java side defines the class; a call on a
/// class that does not exist fails with <see cref="JavaException"/>.
/// </summary>
public sealed class JavaClass
{
    public JavaClass(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        Name = className;
    }

    public string Name { get; }

    public void CallStatic(string method, params object?[]? args) => Call(method, args, JavaKind.Void);

    /// <summary>Calls a static method with a result of type bool, int, float, string or <see cref="JavaObject"/>.</summary>
    public T CallStatic<T>(string method, params object?[]? args) => (T)Call(method, args, ResultKind<T>())!;

    public override string ToString() => "class " + Name;

    internal static JavaKind ResultKind<T>()
    {
        var kind = typeof(T) == typeof(JavaObject) ? JavaKind.Object : JavaCalls.KindOfResult<T>();
        if (kind is JavaKind.Void or JavaKind.ByteArray or JavaKind.Unsupported || (kind == JavaKind.Object && typeof(T) != typeof(JavaObject)))
            throw new JavaException("java.lang.IllegalArgumentException: a Java call cannot answer a " + typeof(T).Name);
        return kind;
    }

    private object? Call(string method, object?[]? args, JavaKind result)
    {
        var vm = JavaVM.Current;
        vm.EnsureAttached();
        var javaArgs = JavaCalls.ConvertArguments(args);
        var definition = vm.FindClass(Name);
        if (definition.Statics == null) throw JavaException.NoSuchMethod(Name, method, JavaCalls.Signature(javaArgs, result));
        return JavaCalls.Invoke(definition.Statics, Name, method, javaArgs, result);
    }
}
