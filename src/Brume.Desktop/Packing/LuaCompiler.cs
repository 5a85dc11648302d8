using KeraLua;

namespace Brume.Desktop.Packing;

/// <summary>Checks Lua sources with the real interpreter and turns them into precompiled chunks when asked.</summary>
internal sealed class LuaCompiler : IDisposable
{
    private readonly Lua _state = new(openLibs: true);

    /// <summary>The error text ("file:line: message") when the source does not compile, else null.</summary>
    public string? Check(byte[] source, string fileName)
    {
        var status = _state.LoadBuffer(source, "@" + fileName);
        var error = status == LuaStatus.OK ? null : _state.ToString(-1);
        _state.SetTop(0);
        return error;
    }

    /// <summary>The precompiled chunk of a source that compiles (debug information kept, for tracebacks).</summary>
    public byte[] Compile(byte[] source, string fileName)
    {
        if (_state.LoadBuffer(source, "@" + fileName) != LuaStatus.OK)
        {
            var error = _state.ToString(-1);
            _state.SetTop(0);
            throw new InvalidDataException(error);
        }
        _state.GetGlobal("string");
        _state.GetField(-1, "dump");
        _state.PushCopy(-3);
        if (_state.PCall(1, 1, 0) != LuaStatus.OK) throw new InvalidOperationException("string.dump failed: " + _state.ToString(-1));
        var chunk = _state.ToBuffer(-1);
        _state.SetTop(0);
        return chunk;
    }

    public void Dispose() => _state.Dispose();
}
