/*
 * Runs three pairs of request and answer (order query, purchase, consumption) and keeps the answer
 * about the item list for later reading. Each request method stores its callback in a slot of its
 * own and then calls the Java plugin; the matching finish method hands the result to that slot
 * through Deliver, which empties it. Reset clears the slots, the kept answer and the inited flag,
 * so the item list can be sent again.
 */
using Brume.Platform.Java;
using Brume.Platform.Logging;

namespace SDK.Plugins;

/// <summary>In-game purchases through the Java plugin "PAY_PLUGIN": the item list, order query, purchase and consumption.</summary>
public static class PayPlugin
{
    private static readonly PluginHandle Plugin = new(Constants.PLUGIN_NAME_PAY);
    private static bool inited;
    private static Action<string>? getPayListener;
    private static Action<string>? payListener;
    private static Action<string>? consumeListener;
    private static string? itemInfoJson;

    public static JavaObject? getInstance() => Plugin.Get();

    /// <summary>Sends the item list once per run; a failed send still counts.</summary>
    public static void InitAppItem(string itemJson)
    {
        if (inited) return;
        Utils.CallJavaFunc(getInstance(), "initAppItem", itemJson);
        inited = true;
    }

    public static void onInitAppItemFinished(string infoJson)
    {
        EngineLog.Info(infoJson);
        itemInfoJson = infoJson;
    }

    /// <summary>
    /// Null until onInitAppItemFinished has run, and again after Reset.
    /// </summary>
    public static string? GetAppItemJson() => itemInfoJson;

    public static void DoGetPay(Action<string>? callback)
    {
        if (callback != null) getPayListener = callback;
        Utils.CallJavaFunc(getInstance(), "doGetPayOrder");
    }

    public static void onGetPayFinished(string result) => Deliver(ref getPayListener, result);

    public static void DoPay(string payInfoJson, Action<string>? callback)
    {
        // Stored before the Java call, so that an answer arriving during the call already finds
        // its callback. Null keeps the callback of an earlier request.
        if (callback != null) payListener = callback;
        Utils.CallJavaFunc(getInstance(), "doPay", payInfoJson);
    }

    public static void onPayFinished(string result) => Deliver(ref payListener, result);

    public static void DoConsume(string consumeInfoJson, Action<string>? callback)
    {
        if (callback != null) consumeListener = callback;
        Utils.CallJavaFunc(getInstance(), "doConsume", consumeInfoJson);
    }

    public static void onConsumeFinished(string result) => Deliver(ref consumeListener, result);

    internal static void Reset()
    {
        Plugin.Reset();
        inited = false;
        getPayListener = null;
        payListener = null;
        consumeListener = null;
        itemInfoJson = null;
    }

    // One-shot: the callback runs first; a callback that fails leaves the slot filled.
    private static void Deliver(ref Action<string>? slot, string result)
    {
        // The ref parameter lets this method clear the caller's own field. A result that finds the
        // slot empty is dropped.
        var callback = slot;
        if (callback == null) return;
        callback(result);
        slot = null;
    }
}
