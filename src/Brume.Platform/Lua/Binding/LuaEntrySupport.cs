using System.ComponentModel;
using System.Runtime.CompilerServices;

namespace Brume.Platform.Lua;

/// <summary>
/// What the binding entries generated into an assembly call (tools/Brume.BindingGenerator): the reads, checks and
/// pushes of the runtime's type rules, and the ways out of an entry. Each is the very call the compiled path
/// makes; nothing here is for hand-written code.
/// </summary>
[EditorBrowsable(EditorBrowsableState.Never)]
public static unsafe class LuaEntrySupport
{
    // ---- plain values ------------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static long ToInteger(IntPtr l, int index) => LuaMarshal.ToInteger(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ToDouble(IntPtr l, int index) => LuaMarshal.ToDouble(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ToBoolean(IntPtr l, int index) => LuaMarshal.ToBoolean(l, index);

    public static string? ToText(IntPtr l, int index) => LuaMarshal.ToText(l, index);

    public static byte[]? ToBytes(IntPtr l, int index) => LuaMarshal.ToBytes(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushInteger(IntPtr l, long value) => LuaMarshal.PushInteger(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushDouble(IntPtr l, double value) => LuaMarshal.PushDouble(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushBoolean(IntPtr l, bool value) => LuaMarshal.PushBoolean(l, value);

    public static void PushText(IntPtr l, string? value) => LuaMarshal.PushText(l, value);

    public static void PushBytes(IntPtr l, byte[]? value) => LuaMarshal.PushBytes(l, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Top(IntPtr l) => LuaNative.lua_gettop(l);

    // ---- checks (see LuaChecks) --------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsNumber(IntPtr l, int index) => LuaChecks.IsNumber(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsBoolean(IntPtr l, int index) => LuaChecks.IsBoolean(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTextOrNil(IntPtr l, int index) => LuaChecks.IsTextOrNil(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsFunctionOrNil(IntPtr l, int index) => LuaChecks.IsFunctionOrNil(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsTableOrNil(IntPtr l, int index) => LuaChecks.IsTableOrNil(l, index);

    public static bool IsEnum(IntPtr l, int index, Type enumType) => LuaChecks.IsEnum(l, index, enumType);

    public static bool IsObject(LuaTranslator translator, IntPtr l, int index, Type type) =>
        LuaChecks.IsObject(Unsafe.As<ObjectTranslator>(translator), l, index, type);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ArgsAre(IntPtr l, int first, int count, ulong types) => LuaChecks.ArgsAre(l, first, count, types);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool ReadNumbers(IntPtr l, int first, Span<double> values) => LuaChecks.ReadNumbers(l, first, values);

    /// <summary>The address of the bytes of a <typeparamref name="T"/> at the index, or zero when the value is none.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IntPtr ValueAt<T>(IntPtr l, int index) where T : unmanaged => LuaChecks.ValueAt(l, index, ValueTypeId<T>.Get());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadAt<T>(IntPtr bytes) where T : unmanaged => ObjectTranslator.ValueAt<T>(bytes);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool IsValue<T>(LuaTranslator translator, IntPtr l, int index) where T : unmanaged =>
        Unsafe.As<ObjectTranslator>(translator).IsValue(l, index, ValueTypeId<T>.Get());

    // ---- values through the translator -------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static object SelfObject(LuaTranslator translator, IntPtr l, Type type) => Unsafe.As<ObjectTranslator>(translator).SelfObject(l, 1, type);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T? SelfOrNull<T>(LuaTranslator translator, IntPtr l) where T : class => Unsafe.As<ObjectTranslator>(translator).SelfAs<T>(l, 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadValue<T>(LuaTranslator translator, IntPtr l, int index) where T : unmanaged => Unsafe.As<ObjectTranslator>(translator).ReadValue<T>(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static T ReadMatchedValue<T>(LuaTranslator translator, IntPtr l, int index) where T : unmanaged =>
        Unsafe.As<ObjectTranslator>(translator).ReadMatchedValue<T>(l, index);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void WriteValue<T>(LuaTranslator translator, IntPtr l, int index, T value) where T : unmanaged =>
        Unsafe.As<ObjectTranslator>(translator).WriteValue(l, index, value);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushValue<T>(LuaTranslator translator, IntPtr l, T value) where T : unmanaged => Unsafe.As<ObjectTranslator>(translator).PushValue(l, value);

    public static object? ToObject(LuaTranslator translator, IntPtr l, int index) => Unsafe.As<ObjectTranslator>(translator).ToObject(l, index);

    public static object? ToAny(LuaTranslator translator, IntPtr l, int index) => Unsafe.As<ObjectTranslator>(translator).ToAny(l, index);

    public static LuaFunction? ToFunction(LuaTranslator translator, IntPtr l, int index) => Unsafe.As<ObjectTranslator>(translator).ToFunction(l, index);

    public static LuaTable? ToTable(LuaTranslator translator, IntPtr l, int index) => Unsafe.As<ObjectTranslator>(translator).ToTable(l, index);

    public static T? ToDelegate<T>(LuaTranslator translator, IntPtr l, int index) where T : Delegate => Unsafe.As<ObjectTranslator>(translator).ToDelegate<T>(l, index);

    public static long ToEnum(LuaTranslator translator, IntPtr l, int index, Type enumType) =>
        Unsafe.As<ObjectTranslator>(translator).ToEnum(l, index, EnumInfo.Of(enumType));

    /// <summary>A params array: the <paramref name="count"/> values from <paramref name="first"/> on, each read as an argument of the element type.</summary>
    public static TElement[] ReadParams<TElement>(LuaTranslator translator, IntPtr l, int first, int count) =>
        Unsafe.As<ObjectTranslator>(translator).ReadParams<TElement>(l, first, count);

    public static void PushAny(LuaTranslator translator, IntPtr l, object? value) => Unsafe.As<ObjectTranslator>(translator).PushAny(l, value);

    public static void PushReference(LuaTranslator translator, IntPtr l, LuaReference? value) => Unsafe.As<ObjectTranslator>(translator).PushReference(l, value);

    /// <summary>
    /// The members of the class whose calls the binding compiles at run time because no generated entry covers
    /// them (see <c>TypeBinding.CompiledMembers</c>); for tests that hold the start-up classes to their entries.
    /// </summary>
    public static IReadOnlyList<string> CompiledMembers(Type type) => TypeBinding.Of(type).CompiledMembers();

    /// <summary>
    /// Starts noting each piece of binding code compiled at run time on this thread (member calls, value reads
    /// and pushes, delegates, event calls) into the list it returns, until <see cref="StopNotingCompiledCode"/>.
    /// </summary>
    public static IReadOnlyList<string> NoteCompiledCode() => LuaExpressions.Noting = new List<string>();

    public static void StopNotingCompiledCode() => LuaExpressions.Noting = null;

    // ---- ways out of an unmanaged entry (see GeneratedMethod.Entry) --------------------------------------------

    /// <summary>The translator of the running closure.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaTranslator TranslatorOf(IntPtr l) => LuaCallbacks.TranslatorOf(l);

    /// <summary>Runs the running closure's own callable: the path of a call whose checks the entry's did not pass.</summary>
    public static int Slow(IntPtr l) => LuaCallbacks.Slow(l);

    /// <summary>Reports a failure as the running closure's callable would have (never a Lua error over host frames).</summary>
    public static int Failed(IntPtr l, Exception e) => LuaCallbacks.Failed(l, e);
}
