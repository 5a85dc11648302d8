namespace Brume.Platform.Lua;

/// <summary>
/// A compiled call of one host member from Lua: reads its arguments from the stack of <paramref name="l"/>
/// starting at <paramref name="first"/> (<paramref name="count"/> of them are present), calls the member and
/// pushes its results, returning how many it pushed.
/// </summary>
internal delegate int LuaInvoker(ObjectTranslator translator, IntPtr l, int first, int count);
