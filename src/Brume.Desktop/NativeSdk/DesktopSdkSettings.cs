using System.Text.Json;
using System.Text.Json.Nodes;
using Brume.Platform.Logging;

namespace Brume.Desktop.NativeSdk;

/// <summary>
/// The answers of the desktop native SDK: built-in defaults, each of which a JSON settings file may override
/// (see docs/desktop.md, "Native SDK"). Answers are keyed by the Java method that asks, plus "init" for the
/// start report.
/// </summary>
public sealed class DesktopSdkSettings
{
    public const string FileName = "native-sdk.json";
    public const string PathVariable = "BRUME_NATIVE_SDK";

    /// <summary>
    /// Serves only the warning in Apply, whose switch spells the same names again; a new field has
    /// to go into both.
    /// </summary>
    private static readonly string[] AnswerFields = ["delay", "fail", "reply", "failReply"];

    /// <summary>
    /// Each instance builds its own table, because Load changes the answer objects in place and a
    /// shared table would carry one file's overrides into the next.
    /// </summary>
    public Dictionary<string, DesktopSdkAnswer> Answers { get; } = Defaults();

    /// <summary>The folder shares are written to; relative to the writable data folder unless absolute.</summary>
    public string ShareFolder { get; set; } = "shares";

    /// <summary>
    /// Load adds no entries, so a method missing from Defaults throws here even if the file names
    /// it. A new plugin method needs its entry there first.
    /// </summary>
    public DesktopSdkAnswer Answer(string method) =>
        Answers.TryGetValue(method, out var answer) ? answer : throw new InvalidOperationException("the desktop native SDK has no answer for " + method);

    /// <summary>The defaults, overridden by the file when it exists. A malformed file fails with a message naming it.</summary>
    public static DesktopSdkSettings Load(string? path)
    {
        var settings = new DesktopSdkSettings();
        // Having no file is a normal case and leaves the defaults as they are.
        if (path == null || !File.Exists(path)) return settings;
        JsonObject root;
        try
        {
            // Comments and trailing commas are accepted. A file holding just null reaches the
            // throw below, and an array makes AsObject throw InvalidOperationException; the catch
            // turns both, like a syntax error, into one message with the path. A failure to read
            // the file is not wrapped.
            root = JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })?.AsObject()
                ?? throw new InvalidDataException("it is null");
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or InvalidDataException)
        {
            throw new InvalidDataException("the native SDK settings " + path + " are not a JSON object: " + e.Message, e);
        }
        foreach (var (key, value) in root)
        {
            switch (key)
            {
                case "shareFolder":
                    // A null keeps the current folder.
                    settings.ShareFolder = Read<string>(value, path, key, "a text") ?? settings.ShareFolder;
                    break;
                case "answers":
                    foreach (var (method, fields) in Object(value, path, key))
                    {
                        // Matching is by exact case, so "dopay" is warned about and skipped
                        // without a look at its fields.
                        if (!settings.Answers.TryGetValue(method, out var answer))
                        {
                            EngineLog.Warning("native SDK settings: no Java method " + method + " answers; its entry is ignored");
                            continue;
                        }
                        // Only the fields present change: {"doPay":{"delay":3}} moves that answer
                        // from 1 s to 3 s and keeps both of its texts.
                        Apply(answer, method, Object(fields, path, "answers." + method), path);
                    }
                    break;
                default:
                    EngineLog.Warning("native SDK settings: unknown key " + key + " is ignored");
                    break;
            }
        }
        return settings;
    }

    private static void Apply(DesktopSdkAnswer answer, string method, JsonObject fields, string path)
    {
        foreach (var (name, value) in fields)
        {
            var key = "answers." + method + "." + name;
            switch (name)
            {
                case "delay":
                    // A negative delay becomes 0, and so does null, since Read then returns the
                    // default of double; null does not bring back the built-in delay.
                    answer.Delay = Math.Max(0, Read<double>(value, path, key, "a number of seconds"));
                    break;
                case "fail":
                    answer.Fail = Read<bool>(value, path, key, "true or false");
                    break;
                case "reply":
                    // A null clears the built-in text. ReplyLater then sends an empty string,
                    // while AnswerNow returns null.
                    answer.Reply = AsText(value);
                    break;
                case "failReply":
                    answer.FailReply = AsText(value);
                    break;
                default:
                    EngineLog.Warning("native SDK settings: " + method + " has no field " + name + " (fields: " + string.Join(", ", AnswerFields) + ")");
                    break;
            }
        }
    }

    /// <summary>The value as T (its default when null); a value of another type fails naming the file and the key.</summary>
    private static T? Read<T>(JsonNode? value, string path, string key, string what)
    {
        if (value == null) return default;
        // Nothing is converted between JSON types: a delay written as "2" in quotes fails here,
        // and the message names answers.doPay.delay and shows the quoted value.
        if (value is JsonValue v && v.TryGetValue<T>(out var read)) return read;
        throw WrongType(path, key, what, value);
    }

    /// <summary>
    /// Null counts as an empty object, so "answers": null or "doPay": null changes nothing; an
    /// array or a plain value is an error.
    /// </summary>
    private static JsonObject Object(JsonNode? value, string path, string key) => value switch
    {
        null => [],
        JsonObject o => o,
        _ => throw WrongType(path, key, "an object", value),
    };

    /// <summary>
    /// Builds the exception without throwing it, so that callers can write throw themselves, also
    /// inside a switch expression.
    /// </summary>
    private static InvalidDataException WrongType(string path, string key, string what, JsonNode value) =>
        new("the native SDK settings " + path + ": " + key + " must be " + what + ", not " + value.ToJsonString());

    // A JSON text stays as it is; any other value (an object, a number, true) is sent as compact JSON.
    private static string? AsText(JsonNode? value) => value switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => value.ToJsonString(),
    };

    /// <summary>
    /// The keys must equal, letter for letter, the names the SDK objects pass to ReplyLater,
    /// AnswerNow and Settings.Answer.
    /// </summary>
    private static Dictionary<string, DesktopSdkAnswer> Defaults()
    {
        // The answers returned at once leave out failReply, because AnswerNow throws on failure
        // before any text is read.
        static DesktopSdkAnswer A(double delay, string? reply, string? failReply = null) => new() { Delay = delay, Reply = reply, FailReply = failReply };
        return new Dictionary<string, DesktopSdkAnswer>(StringComparer.Ordinal)
        {
            // Replies, sent as messages to the listener object.
            ["init"] = A(0.1, "{\"status\":0,\"channelConfig\":\"desktop\"}", "{\"status\":1,\"channelConfig\":\"\"}"),
            ["doLoginIn"] = A(0.5, "{\"code\":0,\"platform\":\"guest\",\"uid\":\"desktop-player-0001\",\"access_token\":\"desktop-token-5f0c2a9e7b41\",\"manualLogin\":false}", "{\"code\":-1,\"msg\":\"login failed\"}"),
            ["doLoginOut"] = A(0.2, "{\"code\":0}", "{\"code\":-1,\"msg\":\"logout failed\"}"),
            ["initAppItem"] = A(0.3, "{\"code\":0,\"items\":[{\"productId\":\"brume.pearls.60\",\"price\":\"0.99\",\"currency\":\"USD\"},{\"productId\":\"brume.pearls.330\",\"price\":\"4.99\",\"currency\":\"USD\"}]}", "{\"code\":-1,\"items\":[]}"),
            ["doGetPayOrder"] = A(0.3, "{\"code\":0,\"orders\":[]}", "{\"code\":-1,\"msg\":\"order query failed\"}"),
            ["doPay"] = A(1.0, "{\"code\":0,\"orderId\":\"desktop-order-0001\",\"purchaseToken\":\"desktop-purchase-8d3f6e21\"}", "{\"code\":-1,\"msg\":\"payment cancelled\"}"),
            ["doConsume"] = A(0.3, "{\"code\":0}", "{\"code\":-1,\"msg\":\"consumption failed\"}"),
            ["doShare"] = A(0.5, "{\"code\":0}", "{\"code\":-1,\"msg\":\"share failed\"}"),
            ["checkSocialNew"] = A(0.3, "true", "false"),
            ["checkSocialNewWithUrl"] = A(0.3, "true", "false"),
            ["doExit"] = A(0.1, "{\"code\":0}", "{\"code\":-1}"),
            ["onAgreePrivacy"] = A(0.1, "{\"code\":0}", "{\"code\":-1}"),
            // Answers returned at once.
            ["getAndroidID"] = A(0, "d3e5f7a9b1c24e6f"),
            ["getIMEI"] = A(0, ""),
            ["getOAID"] = A(0, "00000000-0000-0000-0000-000000000000"),
            ["getAAID"] = A(0, ""),
            ["getVAID"] = A(0, ""),
            ["getGAID"] = A(0, "6b1f9d2e-4c3a-4e8b-9f70-2d5c8a1e3b64"),
            ["getAppsFlyerUID"] = A(0, "1703318400000-1234567890123456789"),
            ["getSmID"] = A(0, "desktop-smid-20240101a1b2c3d4"),
            ["getSubPackage"] = A(0, ""),
            ["getNotchPropertyJson"] = A(0, "{\"notchType\":0,\"width\":0,\"height\":0,\"enabled\":false}"),
            ["openSocial"] = A(0, "true"),
            ["openSocialAlone"] = A(0, "true"),
            ["setSocialUserData"] = A(0, "true"),
        };
    }
}
