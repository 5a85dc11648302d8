using System.Runtime.CompilerServices;
using Brume.Platform.Hosting;

namespace Brume.Framework.Tests.Support;

/// <summary>Settings for the whole test run, made before any test starts.</summary>
internal static class TestRunSetup
{
    /// <summary>The pool as the program sizes it at its start, for the hot update runs of these tests.</summary>
    [ModuleInitializer]
    internal static void SizeTheThreadPool() => ThreadPoolSize.Apply();
}
