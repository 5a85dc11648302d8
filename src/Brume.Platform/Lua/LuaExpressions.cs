/*
 * Supplies the expression tree nodes from which a LuaInvoker is put together and compiled. Callers
 * combine Self, Read or ReadParams for the inputs with Push for the result, then hand the finished
 * body to Compile. The nodes refer to four shared parameter objects, which Compile binds to the
 * invoker's arguments. The type decides the conversion while the tree is built, so the compiled
 * code holds just the chosen call and no type switch.
 */
using System.Linq.Expressions;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>Builds the expression pieces of compiled invokers: reading a typed value from the stack and pushing one.</summary>
internal static class LuaExpressions
{
    /// <summary>
    /// These lookups go by name alone, so each LuaMarshal method must be public and have a single
    /// public overload; a second one makes GetMethod throw and this class fail to initialize.
    /// </summary>
    private static readonly MethodInfo ToDouble = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToDouble))!;
    private static readonly MethodInfo ToInteger = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToInteger))!;
    private static readonly MethodInfo ToBoolean = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToBoolean))!;
    private static readonly MethodInfo ToText = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToText))!;
    private static readonly MethodInfo ToBytes = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ToBytes))!;
    private static readonly MethodInfo PushDouble = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushDouble))!;
    private static readonly MethodInfo PushInteger = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushInteger))!;
    private static readonly MethodInfo PushBoolean = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushBoolean))!;
    private static readonly MethodInfo PushText = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushText))!;
    private static readonly MethodInfo PushBytes = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.PushBytes))!;

    /// <summary>
    /// Expression trees bind parameters by object identity, not by name: a body must use these very
    /// instances, or compiling it fails on an undefined variable.
    /// </summary>
    public static readonly ParameterExpression Translator = Expression.Parameter(typeof(ObjectTranslator), "translator");
    public static readonly ParameterExpression State = Expression.Parameter(typeof(IntPtr), "l");
    public static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");
    public static readonly ParameterExpression Count = Expression.Parameter(typeof(int), "count");

    /// <summary>
    /// The array must keep the parameter order of LuaInvoker, and the body's type must suit its
    /// return type, or building the lambda throws.
    /// </summary>
    public static LuaInvoker Compile(Expression body, string name) =>
        Expression.Lambda<LuaInvoker>(body, name, [Translator, State, First, Count]).Compile();

    private static MethodCallExpression CallTranslator(string method, Type? generic, params Expression[] args)
    {
        // Finds non-public methods too, but again by name alone, so an overload of a translator
        // method used here would make the lookup ambiguous.
        var m = typeof(ObjectTranslator).GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        if (generic != null) m = m.MakeGenericMethod(generic);
        return Expression.Call(Translator, m, args);
    }

    /// <summary>
    /// The value of the given type at the stack index. <paramref name="matched"/> says the value was already
    /// checked against the type (an overload or setter accepted it), so a value type is read without a second check.
    /// </summary>
    public static Expression Read(Type type, Expression index, bool matched = false)
    {
        // Enums come first because Type.GetTypeCode reports an enum's underlying type, so the
        // switch below would treat it as a plain integer.
        if (type.IsEnum)
        {
            var number = CallTranslator(nameof(ObjectTranslator.ToEnum), null, State, index, Expression.Constant(EnumInfo.Of(type)));
            // Goes through the underlying type, so the number is first cut to the enum's own
            // width.
            return Expression.Convert(Expression.Convert(number, Enum.GetUnderlyingType(type)), type);
        }
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return Expression.Call(ToBoolean, State, index);
            case TypeCode.String: return Expression.Call(ToText, State, index);
            case TypeCode.Double: return Expression.Call(ToDouble, State, index);
            case TypeCode.Single:
            // Lua hands over a double, so a Single loses precision here, and a Decimal conversion
            // throws when the number is out of its range.
            case TypeCode.Decimal: return Expression.Convert(Expression.Call(ToDouble, State, index), type);
            case TypeCode.Char:
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            // Convert is unchecked, so a number outside the range wraps instead of failing: 300
            // read as a Byte gives 44.
            case TypeCode.UInt64: return Expression.Convert(Expression.Call(ToInteger, State, index), type);
        }
        if (type == typeof(byte[])) return Expression.Call(ToBytes, State, index);
        if (type == typeof(object)) return CallTranslator(nameof(ObjectTranslator.ToAny), null, State, index);
        if (type == typeof(LuaFunction)) return CallTranslator(nameof(ObjectTranslator.ToFunction), null, State, index);
        if (type == typeof(LuaTable)) return CallTranslator(nameof(ObjectTranslator.ToTable), null, State, index);
        if (typeof(Delegate).IsAssignableFrom(type)) return CallTranslator(nameof(ObjectTranslator.ToDelegate), type, State, index);
        var underlying = Nullable.GetUnderlyingType(type);
        // Nil becomes the empty nullable; anything else is read as the underlying type by a
        // recursive call, which also covers nullable enums and passes the matched flag on.
        if (underlying != null)
        {
            var isNil = Expression.Equal(Expression.Call(typeof(LuaNative).GetMethod(nameof(LuaNative.lua_type))!, State, index), Expression.Constant(LuaNative.TNil));
            return Expression.Condition(isNil, Expression.Default(type), Expression.Convert(Read(underlying, index, matched), type));
        }
        // The matched flag matters only here: it picks the read that skips the type check, so pass
        // true only after the value at this index was accepted for this type.
        if (ValueTypes.IsValue(type)) return CallTranslator(matched ? nameof(ObjectTranslator.ReadMatchedValue) : nameof(ObjectTranslator.ReadValue), type, State, index);
        // Other structs arrive boxed as object and are unboxed by the conversion, which throws if
        // the box holds another type or is null.
        if (type.IsValueType) return Expression.Convert(CallTranslator(nameof(ObjectTranslator.ToAny), null, State, index), type);
        return Expression.Convert(CallTranslator(nameof(ObjectTranslator.ToObject), null, State, index), type);
    }

    /// <summary>Pushes a value of the given static type.</summary>
    public static Expression Push(Type type, Expression value)
    {
        // As in Read, this must precede the switch, which would otherwise see the underlying
        // type's code.
        if (type.IsEnum) return Expression.Call(PushInteger, State, Expression.Convert(Expression.Convert(value, Enum.GetUnderlyingType(type)), typeof(long)));
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Boolean: return Expression.Call(PushBoolean, State, value);
            case TypeCode.String: return Expression.Call(PushText, State, value);
            case TypeCode.Double: return Expression.Call(PushDouble, State, value);
            case TypeCode.Single:
            case TypeCode.Decimal: return Expression.Call(PushDouble, State, Expression.Convert(value, typeof(double)));
            case TypeCode.Char:
            case TypeCode.SByte:
            case TypeCode.Byte:
            case TypeCode.Int16:
            case TypeCode.UInt16:
            case TypeCode.Int32:
            case TypeCode.UInt32:
            case TypeCode.Int64:
            // The conversion to long is unchecked, so a UInt64 above long.MaxValue reaches Lua as
            // a negative integer: ulong.MaxValue becomes -1.
            case TypeCode.UInt64: return Expression.Call(PushInteger, State, Expression.Convert(value, typeof(long)));
        }
        if (type == typeof(byte[])) return Expression.Call(PushBytes, State, value);
        if (typeof(LuaReference).IsAssignableFrom(type)) return CallTranslator(nameof(ObjectTranslator.PushReference), null, State, Expression.Convert(value, typeof(LuaReference)));
        if (ValueTypes.IsValue(type)) return CallTranslator(nameof(ObjectTranslator.PushValue), type, State, value);
        // The explicit conversion boxes value types; Expression.Call doesn't box an argument for
        // an object parameter by itself.
        return CallTranslator(nameof(ObjectTranslator.PushAny), null, State, Expression.Convert(value, typeof(object)));
    }

    /// <summary>The instance a member is called on: the object at stack index 1 (a copy, for a value type).</summary>
    public static Expression Self(Type type)
    {
        // Yields a copy, so a member that changes it has no effect on the userdata until
        // WriteBackSelf runs after the call.
        if (ValueTypes.IsValue(type)) return CallTranslator(nameof(ObjectTranslator.ReadValue), type, State, Expression.Constant(1));
        // Unbox gives a reference into the box rather than a copy, so a call or assignment made
        // directly on this node changes the boxed object itself. That is why WriteBackSelf does
        // nothing for such types.
        if (type.IsValueType) return Expression.Unbox(CallTranslator(nameof(ObjectTranslator.SelfObject), null, State, Expression.Constant(1), Expression.Constant(type)), type);
        return Expression.Convert(CallTranslator(nameof(ObjectTranslator.SelfObject), null, State, Expression.Constant(1), Expression.Constant(type)), type);
    }

    /// <summary>Writes a changed value-type instance back into its userdata at stack index 1.</summary>
    public static Expression WriteBackSelf(Type type, Expression value) =>
        ValueTypes.IsValue(type)
            ? CallTranslator(nameof(ObjectTranslator.WriteValue), type, State, Expression.Constant(1), value)
            : Expression.Empty();

    /// <summary>
    /// Takes the element type, not the array type: int for a params int[]. Index and count are
    /// expressions evaluated on each call, so the count can be worked out from the Count parameter.
    /// </summary>
    public static Expression ReadParams(Type elementType, Expression index, Expression count) =>
        CallTranslator(nameof(ObjectTranslator.ReadParams), elementType, State, index, count);
}
