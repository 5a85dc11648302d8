namespace ZRFramework.WebView;

/// <summary>Makes web view backends; one instance for the run.</summary>
public sealed class FactoryManager
{
    public static FactoryManager Instance { get; } = new();

    private FactoryManager()
    {
    }

    /// <summary>Makes a backend with its default constructor and lets it make its proxies.</summary>
    public T CreateNative<T>() where T : NativeBase, new()
    {
        var native = new T();
        native.Create();
        return native;
    }
}
