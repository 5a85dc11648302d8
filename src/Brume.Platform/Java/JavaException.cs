namespace Brume.Platform.Java;

/// <summary>
/// A failure on the Java side of the bridge: a missing class or method, an argument Java cannot take, a call from a
/// thread that is not attached, or an exception thrown by the Java code itself. The message reads like the Java
/// exception's own ("java.lang.NoSuchMethodError: ...").
/// </summary>
public sealed class JavaException : Exception
{
    public JavaException(string message)
        : base(message)
    {
    }

    public JavaException(string message, Exception inner)
        : base(message, inner)
    {
    }

    internal static JavaException NoSuchMethod(string owner, string method, string signature) =>
        new("java.lang.NoSuchMethodError: no method " + method + signature + " in " + owner);

    internal static JavaException ClassNotFound(string className) =>
        new("java.lang.ClassNotFoundException: " + className);

    internal static JavaException NotAttached() =>
        new("java.lang.IllegalStateException: the calling thread is not attached to the Java VM");
}
