using System.Collections.Concurrent;
using System.Reflection;
using System.Text;

namespace Brume.Platform.Java;

/// <summary>
/// The bridge's calling machinery: turns C# arguments into Java values, finds the Java-side method by name and
/// signature (result type included, as a JNI method id is), runs it and turns its result into the requested type.
/// Methods are resolved once per type and signature.
/// </summary>
internal static class JavaCalls
{
    private static readonly ConcurrentDictionary<(Type Type, string Name, string Signature), MethodInfo?> Methods = new();

    public static JavaKind KindOfResult<T>() => KindOf(typeof(T));

    /// <summary>The Java kind of a C# type as a parameter or result of a Java method.</summary>
    public static JavaKind KindOf(Type type)
    {
        if (type == typeof(void)) return JavaKind.Void;
        if (type == typeof(bool)) return JavaKind.Boolean;
        if (type == typeof(int)) return JavaKind.Int;
        if (type == typeof(float)) return JavaKind.Float;
        if (type == typeof(string)) return JavaKind.String;
        if (type == typeof(byte[])) return JavaKind.ByteArray;
        if (type.IsValueType || type.IsPointer) return JavaKind.Unsupported;
        return JavaKind.Object;
    }

    /// <summary>Converts the caller's arguments: texts, booleans, ints, floats, byte arrays (copied), object handles and proxies.</summary>
    public static object?[] ConvertArguments(object?[]? args)
    {
        if (args == null || args.Length == 0) return [];
        var converted = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            converted[i] = args[i] switch
            {
                null => null,
                string s => s,
                bool b => b,
                int n => n,
                float f => f,
                byte[] bytes => bytes.ToArray(),
                JavaObject handle => handle.Target,
                JavaProxy proxy => proxy,
                var other => throw new JavaException("java.lang.IllegalArgumentException: a " + other.GetType().FullName + " cannot be passed to Java (argument " + i + ")"),
            };
        }
        return converted;
    }

    /// <summary>Calls the method on a Java-side receiver (an object, or the static side of a class) and converts the result.</summary>
    public static object? Invoke(object receiver, string owner, string method, object?[] javaArgs, JavaKind result)
    {
        ArgumentNullException.ThrowIfNull(method);
        object? value;
        if (receiver is IJavaCallable callable)
        {
            value = Run(() => callable.Invoke(method, javaArgs));
            return ConvertResult(value, result, owner, method, javaArgs);
        }
        var signature = Signature(javaArgs, result);
        var found = Methods.GetOrAdd((receiver.GetType(), method, signature), key => Resolve(key.Type, key.Name, javaArgs, result));
        if (found == null) throw JavaException.NoSuchMethod(owner, method, signature);
        value = Run(() => found.Invoke(receiver, javaArgs));
        return ConvertResult(value, result, owner, method, javaArgs);
    }

    /// <summary>A JNI-style signature for messages: "(Ljava/lang/String;I)Z".</summary>
    public static string Signature(object?[] javaArgs, JavaKind result)
    {
        var text = new StringBuilder("(");
        foreach (var a in javaArgs) text.Append(Code(ArgumentKind(a)));
        return text.Append(')').Append(Code(result)).ToString();
    }

    /// <summary>Runs Java-side code, turning whatever it throws into the bridge's exception.</summary>
    public static object? Run(Func<object?> body)
    {
        try
        {
            return body();
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw Wrap(e.InnerException);
        }
        catch (Exception e) when (e is not JavaException)
        {
            throw Wrap(e);
        }
    }

    public static JavaKind ArgumentKind(object? value) => value switch
    {
        null => JavaKind.Object,
        string => JavaKind.String,
        bool => JavaKind.Boolean,
        int => JavaKind.Int,
        float => JavaKind.Float,
        byte[] => JavaKind.ByteArray,
        _ => JavaKind.Object,
    };

    /// <summary>Whether a Java value may be passed to a parameter of the given C# type.</summary>
    public static bool Accepts(Type parameter, object? value)
    {
        if (value == null) return !parameter.IsValueType;
        return parameter.IsInstanceOfType(value);
    }

    private static JavaException Wrap(Exception e) => e as JavaException
        ?? new JavaException("java.lang.RuntimeException: " + e.Message, e);

    private static MethodInfo? Resolve(Type type, string name, object?[] javaArgs, JavaKind result)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.Name != name || m.IsGenericMethodDefinition) continue;
            if (!ResultFits(KindOf(m.ReturnType), result)) continue;
            var ps = m.GetParameters();
            if (ps.Length != javaArgs.Length) continue;
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++)
            {
                var kind = KindOf(ps[i].ParameterType);
                fits = kind != JavaKind.Unsupported && Accepts(ps[i].ParameterType, javaArgs[i]);
            }
            if (fits) return m;
        }
        return null;
    }

    // An object result takes any reference the Java method returns; the other kinds must match exactly.
    private static bool ResultFits(JavaKind declared, JavaKind wanted) =>
        declared == wanted || (wanted == JavaKind.Object && declared is JavaKind.String or JavaKind.ByteArray);

    private static object? ConvertResult(object? value, JavaKind result, string owner, string method, object?[] javaArgs)
    {
        switch (result)
        {
            case JavaKind.Void:
                return null;
            case JavaKind.Object:
                return value == null ? null : new JavaObject(value, owner + "." + method + " result");
            case JavaKind.String when value is null or string:
            case JavaKind.Boolean when value is bool:
            case JavaKind.Int when value is int:
            case JavaKind.Float when value is float:
                return value;
            default:
                throw new JavaException("java.lang.ClassCastException: " + owner + "." + method + Signature(javaArgs, result)
                    + " answered " + (value == null ? "null" : value.GetType().Name));
        }
    }

    private static string Code(JavaKind kind) => kind switch
    {
        JavaKind.Void => "V",
        JavaKind.Boolean => "Z",
        JavaKind.Int => "I",
        JavaKind.Float => "F",
        JavaKind.String => "Ljava/lang/String;",
        JavaKind.ByteArray => "[B",
        JavaKind.Object => "Ljava/lang/Object;",
        _ => "?",
    };
}
