using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Brume.Platform.Hosting;

namespace Brume.Desktop.Tests.Support;

/// <summary>Settings for the whole test run, made before any test starts.</summary>
internal static class TestRunSetup
{
    /// <summary>
    /// The window tests open and close a GL window many times in one process. Closing the last window unloads
    /// the GL library, and the next window may find it at another address while the renderer's function
    /// pointers still point at the old one. Holding the library for the whole run keeps it where it is.
    /// </summary>
    [ModuleInitializer]
    internal static void HoldTheGLLibrary()
    {
        if (OperatingSystem.IsLinux()) NativeLibrary.TryLoad("libGL.so.1", out _);
    }

    /// <summary>The pool as the program sizes it at its start: the sample's hot update runs in this process too.</summary>
    [ModuleInitializer]
    internal static void SizeTheThreadPool() => ThreadPoolSize.Apply();
}
