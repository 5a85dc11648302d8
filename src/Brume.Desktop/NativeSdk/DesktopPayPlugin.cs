namespace Brume.Desktop.NativeSdk;

/// <summary>"PAY_PLUGIN" on the desktop: the item list, order query, purchase and consumption answer as configured.</summary>
internal sealed class DesktopPayPlugin(DesktopSdkContext sdk)
{
    public void initAppItem(string itemJson) => sdk.ReplyLater("initAppItem", "onInitAppItemFinished");

    public void doGetPayOrder() => sdk.ReplyLater("doGetPayOrder", "onGetPayFinished");

    public void doPay(string payInfoJson) => sdk.ReplyLater("doPay", "onPayFinished");

    public void doConsume(string consumeInfoJson) => sdk.ReplyLater("doConsume", "onConsumeFinished");
}
