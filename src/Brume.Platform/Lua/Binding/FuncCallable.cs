namespace Brume.Platform.Lua;

/// <summary>A small piece of binding glue (collection, name resolution, indexing) written as a host function.</summary>
internal sealed class FuncCallable(ObjectTranslator translator, Func<IntPtr, int> body) : LuaCallable(translator)
{
    public override int Invoke(IntPtr l) => body(l);
}
