using System.Text;
using System.Text.Json.Nodes;

namespace Brume.Platform.Lua;

/// <summary>
/// One end of a Debug Adapter Protocol conversation over a pair of streams: messages framed by a
/// <c>Content-Length</c> header and a blank line, JSON after it. Reads on one thread; writes from any thread.
/// </summary>
public sealed class DapChannel : IDisposable
{
    private const int MaxHeaderLength = 1024;
    private const int MaxMessageLength = 64 * 1024 * 1024;

    private readonly Stream _input;
    private readonly Stream _raw;
    private readonly Stream _output;
    private readonly object _writeGate = new();
    private int _sequence;
    private volatile bool _disposed;

    public DapChannel(Stream input, Stream output)
    {
        _input = new BufferedStream(input);
        _raw = input;
        _output = output;
    }

    /// <summary>
    /// The next message's text, or null when the other side closed the stream or this channel was disposed (from
    /// another thread, while the reader waited: the buffered stream then fails in ways of its own).
    /// </summary>
    public string? ReadText()
    {
        try
        {
            return ReadMessageText();
        }
        catch (Exception) when (_disposed)
        {
            return null;
        }
    }

    private string? ReadMessageText()
    {
        var length = -1;
        while (true)
        {
            var header = ReadHeaderLine();
            if (header == null) return null;
            if (header.Length == 0)
            {
                if (length >= 0) break;
                continue;
            }
            var colon = header.IndexOf(':');
            if (colon > 0 && header[..colon].Trim().Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!int.TryParse(header[(colon + 1)..].Trim(), out length) || length < 0 || length > MaxMessageLength)
                    throw new InvalidDataException("bad Content-Length header: " + header);
            }
        }
        var body = new byte[length];
        var read = 0;
        while (read < length)
        {
            var n = _input.Read(body, read, length - read);
            if (n == 0) return null;
            read += n;
        }
        return Encoding.UTF8.GetString(body);
    }

    /// <summary>The next message, or null when the other side closed the stream.</summary>
    public JsonObject? Read()
    {
        var text = ReadText();
        if (text == null) return null;
        return JsonNode.Parse(text) as JsonObject ?? throw new InvalidDataException("a message that is not a JSON object");
    }

    /// <summary>Sends a message as it stands (a relay passes messages through with their own numbers).</summary>
    public void WriteText(string json)
    {
        var body = Encoding.UTF8.GetBytes(json);
        var header = Encoding.ASCII.GetBytes("Content-Length: " + body.Length + "\r\n\r\n");
        lock (_writeGate)
        {
            _output.Write(header);
            _output.Write(body);
            _output.Flush();
        }
    }

    /// <summary>Numbers the message and sends it; false when the stream is gone.</summary>
    public bool Send(JsonObject message)
    {
        try
        {
            lock (_writeGate)
            {
                message["seq"] = ++_sequence;
                WriteText(message.ToJsonString());
            }
            return true;
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            return false;
        }
    }

    public bool SendEvent(string name, JsonObject? body = null)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body != null) message["body"] = body;
        return Send(message);
    }

    public bool SendResponse(JsonObject request, JsonObject? body = null, string? error = null)
    {
        var message = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = request["seq"]?.GetValue<int>() ?? 0,
            ["success"] = error == null,
            ["command"] = request["command"]?.GetValue<string>() ?? "",
        };
        if (error != null)
        {
            message["message"] = error;
            body ??= new JsonObject { ["error"] = new JsonObject { ["id"] = 1, ["format"] = error } };
        }
        if (body != null) message["body"] = body;
        return Send(message);
    }

    public void Dispose()
    {
        _disposed = true;
        _input.Dispose();
        if (!ReferenceEquals(_raw, _output)) _output.Dispose();
    }

    private string? ReadHeaderLine()
    {
        var line = new StringBuilder();
        while (true)
        {
            var b = _input.ReadByte();
            if (b < 0) return null;
            if (b == '\n') break;
            if (b != '\r') line.Append((char)b);
            if (line.Length > MaxHeaderLength) throw new InvalidDataException("a header line longer than " + MaxHeaderLength + " bytes");
        }
        return line.ToString();
    }
}
