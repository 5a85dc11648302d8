namespace Brume.Platform.Lua;

/// <summary>
/// A generated call of one host member from Lua (the public shape of the runtime's own invokers): reads the
/// arguments from <paramref name="first"/> on (<paramref name="count"/> of them), calls, pushes the results and
/// returns how many; a form with checks returns -1 when the arguments do not fit.
/// </summary>
public delegate int LuaEntryInvoker(LuaTranslator translator, IntPtr l, int first, int count);
