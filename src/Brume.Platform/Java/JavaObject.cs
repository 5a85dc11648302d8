namespace Brume.Platform.Java;

/// <summary>A handle of a Java object, for calling its methods by name. Calls fail with <see cref="JavaException"/>.</summary>
public sealed class JavaObject
{
    /// <summary>Creates a Java object of the class with its constructor without arguments.</summary>
    public JavaObject(string className)
    {
        var vm = JavaVM.Current;
        vm.EnsureAttached();
        var definition = vm.FindClass(className);
        if (definition.NewInstance == null) throw JavaException.NoSuchMethod(className, "<init>", "()V");
        Target = JavaCalls.Run(definition.NewInstance) ?? throw new JavaException("java.lang.NullPointerException: " + className + " was not constructed");
        Description = className;
    }

    internal JavaObject(object target, string description)
    {
        Target = target;
        Description = description;
    }

    /// <summary>The Java-side object behind the handle.</summary>
    public object Target { get; }

    private string Description { get; }

    public void Call(string method, params object?[]? args) => Call(method, args, JavaKind.Void);

    /// <summary>Calls a method with a result of type bool, int, float, string or <see cref="JavaObject"/>.</summary>
    public T Call<T>(string method, params object?[]? args) => (T)Call(method, args, JavaClass.ResultKind<T>())!;

    public override string ToString() => "object " + Description;

    private object? Call(string method, object?[]? args, JavaKind result)
    {
        JavaVM.Current.EnsureAttached();
        var javaArgs = JavaCalls.ConvertArguments(args);
        return JavaCalls.Invoke(Target, Target.GetType().Name, method, javaArgs, result);
    }
}
