namespace Brume.Platform.Lua;

/// <summary>
/// An event of a host object as Lua sees it: <c>obj.Changed:Add(f)</c> subscribes the Lua function and
/// <c>obj.Changed:Remove(f)</c> takes the same function off again.
/// </summary>
public sealed class LuaEvent
{
    private readonly object? _target;
    private readonly EventBinding _binding;

    internal LuaEvent(object? target, EventBinding binding)
    {
        _target = target;
        _binding = binding;
    }

    public void Add(LuaFunction handler)
    {
        var key = (_target, _binding, handler.Identity);
        var handlers = handler.Env.Translator.EventHandlers;
        if (handlers.ContainsKey(key))
        {
            handler.Dispose();
            return;
        }
        var d = handler.Cast(_binding.HandlerType);
        handlers[key] = (d, handler);
        _binding.Add(_target, d);
    }

    public void Remove(LuaFunction handler)
    {
        var key = (_target, _binding, handler.Identity);
        var handlers = handler.Env.Translator.EventHandlers;
        handler.Dispose();
        if (!handlers.Remove(key, out var added)) return;
        _binding.Remove(_target, added.Handler);
        added.Function.Dispose();
    }

    public override string ToString() => _binding.ClassName + "." + _binding.Name;
}
