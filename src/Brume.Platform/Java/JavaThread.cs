namespace Brume.Platform.Java;

/// <summary>Marks the threads that the Java side started, which cannot be detached.</summary>
internal static class JavaThread
{
    [ThreadStatic]
    private static JavaVM? _owner;

    public static void Enter(JavaVM vm) => _owner = vm;

    public static void Leave() => _owner = null;

    public static bool IsCurrentFor(JavaVM vm) => ReferenceEquals(_owner, vm);
}
