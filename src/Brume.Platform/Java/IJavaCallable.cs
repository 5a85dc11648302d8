namespace Brume.Platform.Java;

/// <summary>
/// A Java-side object that answers calls itself, by method name, instead of through its C# methods. Test doubles
/// use it to record every call. It throws a <see cref="JavaException"/> for a method it does not have.
/// </summary>
public interface IJavaCallable
{
    /// <summary>Runs the Java method; the arguments are already Java values (texts, booleans, ints, floats, byte arrays, objects).</summary>
    object? Invoke(string method, object?[] args);
}
