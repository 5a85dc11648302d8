namespace ZRFramework.WebView;

/// <summary>The base of web view backends: the three platforms' callback holders, made by <see cref="Create"/>.</summary>
public class NativeBase
{
    public AndroidProxy? androidProxy;

    public IOSProxy? iosProxy;

    public MacOSProxy? macOSProxy;

    public virtual void Create()
    {
        androidProxy = new AndroidProxy();
        iosProxy = new IOSProxy();
        macOSProxy = new MacOSProxy();
    }
}
