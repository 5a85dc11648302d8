using Brume.Platform.Core;
using Brume.Platform.Java;
using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>What the desktop SDK's Java objects share: the engine, the settings and the outgoing messages.</summary>
internal sealed class DesktopSdkContext(Engine engine, DesktopSdkSettings settings, DesktopReplies replies)
{
    public Engine Engine { get; } = engine;

    public DesktopSdkSettings Settings { get; } = settings;

    public DesktopReplies Replies { get; } = replies;

    /// <summary>Answers a request later with the configured reply (or failure) as the given message.</summary>
    public void ReplyLater(string method, string message, Func<string?, string?>? finish = null)
    {
        var answer = Settings.Answer(method);
        var text = answer.Fail ? answer.FailReply : answer.Reply;
        if (!answer.Fail && finish != null) text = finish(text);
        EngineLog.Info("desktop SDK: " + method + " answers " + message + (answer.Fail ? " (failing)" : "") + " in " + answer.Delay.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture) + " s");
        Replies.Send(message, text ?? "", answer.Delay);
    }

    /// <summary>The configured answer of a method that answers at once; a failing one throws as Java would.</summary>
    public string? AnswerNow(string method)
    {
        var answer = Settings.Answer(method);
        if (answer.Fail) throw new JavaException("java.lang.IllegalStateException: " + method + " failed (desktop native SDK settings)");
        return answer.Reply;
    }

    public bool AnswerNowBool(string method) => string.Equals(AnswerNow(method), "true", StringComparison.OrdinalIgnoreCase);
}
