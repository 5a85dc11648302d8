using System.Collections.Concurrent;
using System.Reflection;

namespace Brume.Platform.Java;

/// <summary>
/// A C# implementation of a Java interface, passed to Java as an argument. The Java side calls its methods by name
/// through <see cref="Invoke"/>, on the Java side's own thread; the call finds the instance method (public or not)
/// of that name whose parameters take the arguments.
/// </summary>
public abstract class JavaProxy
{
    private static readonly ConcurrentDictionary<(Type, string, int), MethodInfo[]> Candidates = new();

    protected JavaProxy(string interfaceName)
    {
        ArgumentException.ThrowIfNullOrEmpty(interfaceName);
        InterfaceName = interfaceName;
    }

    /// <summary>The full name of the Java interface this proxy implements.</summary>
    public string InterfaceName { get; }

    /// <summary>Called by the Java side. Fails with <see cref="JavaException"/> on a thread that is not attached or for a missing method.</summary>
    public object? Invoke(string method, params object?[]? args)
    {
        JavaVM.Current.EnsureAttached();
        args ??= [];
        var candidates = Candidates.GetOrAdd((GetType(), method, args.Length), static key => FindMethods(key.Item1, key.Item2, key.Item3));
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            var fits = true;
            for (var i = 0; i < ps.Length && fits; i++) fits = JavaCalls.Accepts(ps[i].ParameterType, args[i]);
            if (fits) return JavaCalls.Run(() => m.Invoke(this, args));
        }
        throw JavaException.NoSuchMethod(InterfaceName, method, JavaCalls.Signature(args, JavaKind.Void));
    }

    private static MethodInfo[] FindMethods(Type type, string name, int count)
    {
        var found = new List<MethodInfo>();
        for (var t = type; t != null && t != typeof(JavaProxy); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetParameters().Length == count) found.Add(m);
            }
        }
        return found.ToArray();
    }
}
