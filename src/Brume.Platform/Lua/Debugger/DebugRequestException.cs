namespace Brume.Platform.Lua;

/// <summary>A request the debugger cannot carry out; its message is the answer the client shows.</summary>
internal sealed class DebugRequestException(string message) : Exception(message);
