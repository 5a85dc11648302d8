namespace Brume.Desktop.NativeSdk;

/// <summary>"SPLIT_PACKAGE_PLUGIN" on the desktop: the sub-package name, as configured.</summary>
internal sealed class DesktopSplitPackagePlugin(DesktopSdkContext sdk)
{
    public string? getSubPackage() => sdk.AnswerNow("getSubPackage");
}
