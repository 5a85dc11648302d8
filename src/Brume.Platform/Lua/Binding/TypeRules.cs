/*
 * Maps a host type to a rule that builds expression trees for reading it from a Lua stack index
 * and for pushing it. Of picks the rule, and Read and Push run its builders while a binding is
 * being compiled. The trees refer to the shared State and Translator parameters of LuaExpressions,
 * so they work only inside a lambda that declares those same parameters. TryPushBoxedNumber builds
 * no tree and pushes at once.
 */
using System.Linq.Expressions;
using System.Reflection;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>
/// The one table of type handling: for each host type, its <see cref="TypeRule"/>. Exact types (the numbers,
/// text, bytes, object, Lua functions and tables) are rows of the table; the rest fall into families in this
/// order: enums, delegates, nullables, structs that travel by copy, other value types, the maps, lists and arrays
/// a Lua table can stand for, other references.
/// </summary>
internal static class TypeRules
{
    private static readonly MethodInfo ToDouble = Marshal(nameof(LuaMarshal.ToDouble));
    private static readonly MethodInfo ToInteger = Marshal(nameof(LuaMarshal.ToInteger));
    private static readonly MethodInfo ToBoolean = Marshal(nameof(LuaMarshal.ToBoolean));
    private static readonly MethodInfo ToText = Marshal(nameof(LuaMarshal.ToText));
    private static readonly MethodInfo ToBytes = Marshal(nameof(LuaMarshal.ToBytes));
    private static readonly MethodInfo PushDouble = Marshal(nameof(LuaMarshal.PushDouble));
    private static readonly MethodInfo PushInteger = Marshal(nameof(LuaMarshal.PushInteger));
    private static readonly MethodInfo PushBoolean = Marshal(nameof(LuaMarshal.PushBoolean));
    private static readonly MethodInfo PushText = Marshal(nameof(LuaMarshal.PushText));
    private static readonly MethodInfo PushBytes = Marshal(nameof(LuaMarshal.PushBytes));
    private static readonly MethodInfo LuaType = typeof(LuaNative).GetMethod(nameof(lua_type))!;

    private static Expression State => LuaExpressions.State;

    /// <summary>
    /// Narrowing from the 64-bit Lua integer is unchecked: 300 read as a byte gives 44, and
    /// ulong.MaxValue is pushed as -1.
    /// </summary>
    private static readonly TypeRule Integer = new(ArgKind.Number,
        (t, i, _) => Expression.Convert(Expression.Call(ToInteger, State, i), t),
        (_, v) => Expression.Call(PushInteger, State, Expression.Convert(v, typeof(long))),
        static (l, v) => lua_pushinteger(l, EnumInfo.ToLong(v)));

    /// <summary>
    /// Goes through double both ways, so a decimal loses digits beyond double precision, and
    /// reading NaN or a number outside decimal's range throws OverflowException.
    /// </summary>
    private static readonly TypeRule Float = new(ArgKind.Number,
        (t, i, _) => Expression.Convert(Expression.Call(ToDouble, State, i), t),
        (_, v) => Expression.Call(PushDouble, State, Expression.Convert(v, typeof(double))),
        static (l, v) => lua_pushnumber(l, Convert.ToDouble(v)));

    private static readonly TypeRule Any = new(ArgKind.Any,
        (_, i, _) => Translator(nameof(ObjectTranslator.ToAny), null, i),
        PushAny);

    /// <summary>
    /// Integer, Float and Any must stay declared above this table: static fields initialize in
    /// textual order, and a row filled earlier would hold null.
    /// </summary>
    private static readonly Dictionary<Type, TypeRule> Exact = new()
    {
        [typeof(bool)] = new(ArgKind.Boolean, (_, i, _) => Expression.Call(ToBoolean, State, i), (_, v) => Expression.Call(PushBoolean, State, v)),
        [typeof(string)] = new(ArgKind.Text, (_, i, _) => Expression.Call(ToText, State, i), (_, v) => Expression.Call(PushText, State, v)),
        [typeof(double)] = new(ArgKind.Number, (_, i, _) => Expression.Call(ToDouble, State, i), (_, v) => Expression.Call(PushDouble, State, v)),
        [typeof(float)] = Float,
        [typeof(decimal)] = Float,
        [typeof(char)] = Integer,
        [typeof(sbyte)] = Integer,
        [typeof(byte)] = Integer,
        [typeof(short)] = Integer,
        [typeof(ushort)] = Integer,
        [typeof(int)] = Integer,
        [typeof(uint)] = Integer,
        [typeof(long)] = Integer,
        [typeof(ulong)] = Integer,
        [typeof(byte[])] = new(ArgKind.Bytes, (_, i, _) => Expression.Call(ToBytes, State, i), (_, v) => Expression.Call(PushBytes, State, v)),
        [typeof(object)] = Any,
        [typeof(LuaFunction)] = new(ArgKind.Function, (_, i, _) => Translator(nameof(ObjectTranslator.ToFunction), null, i), PushReference),
        [typeof(LuaTable)] = new(ArgKind.Table, (_, i, _) => Translator(nameof(ObjectTranslator.ToTable), null, i), PushReference),
    };

    /// <summary>
    /// EnumInfo.Of runs while the tree is built and is embedded as a constant, so a call does no
    /// lookup. A push widens through the underlying type: a byte enum's 3 becomes byte 3, then long
    /// 3.
    /// </summary>
    private static readonly TypeRule EnumRule = new(ArgKind.Enum,
        (t, i, _) => Expression.Convert(Expression.Convert(
            Translator(nameof(ObjectTranslator.ToEnum), null, i, Expression.Constant(EnumInfo.Of(t))), Enum.GetUnderlyingType(t)), t),
        (t, v) => Expression.Call(PushInteger, State, Expression.Convert(Expression.Convert(v, Enum.GetUnderlyingType(t)), typeof(long))));

    private static readonly TypeRule DelegateRule = new(ArgKind.Function,
        (t, i, _) => Translator(nameof(ObjectTranslator.ToDelegate), t, i),
        PushAny);

    /// <summary>
    /// Boxing a nullable for PushAny yields null when it is empty and the bare underlying value
    /// otherwise, so the push needs no branch.
    /// </summary>
    private static readonly TypeRule NullableRule = new(ArgKind.Nullable,
        (t, i, matched) =>
        {
            // Nil is tested first because the underlying rule has no way to return null: for int?,
            // nil gives null and 5 is read by the Integer rule, then lifted.
            var isNil = Expression.Equal(Expression.Call(LuaType, State, i), Expression.Constant(TNil));
            return Expression.Condition(isNil, Expression.Default(t), Expression.Convert(Read(Nullable.GetUnderlyingType(t)!, i, matched), t));
        },
        PushAny);

    /// <summary>
    /// The one rule that acts on matched itself, choosing ReadMatchedValue once the matcher has
    /// accepted the value; NullableRule only hands the flag on.
    /// </summary>
    private static readonly TypeRule CopiedValue = new(ArgKind.Value,
        (t, i, matched) => Translator(matched ? nameof(ObjectTranslator.ReadMatchedValue) : nameof(ObjectTranslator.ReadValue), t, i),
        (t, v) => Translator(nameof(ObjectTranslator.PushValue), t, v));

    /// <summary>
    /// Takes value types that cannot travel as raw bytes, such as structs holding references, and
    /// nint, which is primitive but has no row. The conversion unboxes, so a null or a box of
    /// another type throws.
    /// </summary>
    private static readonly TypeRule BoxedValue = new(ArgKind.Any,
        (t, i, _) => Expression.Convert(Translator(nameof(ObjectTranslator.ToAny), null, i), t),
        PushAny);

    /// <summary>
    /// The extra argument is the value's position counted from First: with First at 2, index 4
    /// gives 3.
    /// </summary>
    private static readonly TypeRule Collection = new(ArgKind.Collection,
        (t, i, _) => Expression.Convert(Translator(nameof(ObjectTranslator.ToCollection), null, i,
            Expression.Add(Expression.Subtract(i, LuaExpressions.First), Expression.Constant(1)), Expression.Constant(CollectionShape.Of(t))), t),
        PushAny);

    /// <summary>
    /// The push is chosen from the declared type while the tree is built, not from the runtime
    /// value.
    /// </summary>
    private static readonly TypeRule Reference = new(ArgKind.Object,
        (t, i, _) => Expression.Convert(Translator(nameof(ObjectTranslator.ToObject), null, i), t),
        (t, v) => typeof(LuaReference).IsAssignableFrom(t) ? PushReference(t, v) : PushAny(t, v));

    /// <summary>
    /// The order matters. Enums and nullables are value types too, so testing IsValueType earlier
    /// would send them to BoxedValue, and testing it before IsValue would leave CopiedValue
    /// unreachable.
    /// </summary>
    public static TypeRule Of(Type type)
    {
        if (Exact.TryGetValue(type, out var rule)) return rule;
        if (type.IsEnum) return EnumRule;
        if (typeof(Delegate).IsAssignableFrom(type)) return DelegateRule;
        if (Nullable.GetUnderlyingType(type) != null) return NullableRule;
        if (ValueTypes.IsValue(type)) return CopiedValue;
        if (type.IsValueType) return BoxedValue;
        if (CollectionShape.Is(type)) return Collection;
        return Reference;
    }

    /// <summary>The value of the type at the stack index; <paramref name="matched"/>: the matcher already accepted it.</summary>
    public static Expression Read(Type type, Expression index, bool matched = false) => Of(type).Read(type, index, matched);

    public static Expression Push(Type type, Expression value) => Of(type).Push(type, value);

    /// <summary>Pushes a boxed number of a type the fast cases of <see cref="ObjectTranslator.PushAny"/> leave out; false for any other value.</summary>
    public static bool TryPushBoxedNumber(IntPtr l, object value)
    {
        // Matches the exact runtime type, so a boxed enum finds no row; bool and double have rows
        // without PushBoxed and also give false. The value must not be null.
        if (!Exact.TryGetValue(value.GetType(), out var rule) || rule.PushBoxed == null) return false;
        rule.PushBoxed(l, value);
        return true;
    }

    /// <summary>
    /// Converting to object boxes value types, as PushAny goes by the runtime value; the type
    /// parameter is there to fit the rule's push delegate.
    /// </summary>
    private static Expression PushAny(Type type, Expression value) =>
        Translator(nameof(ObjectTranslator.PushAny), null, Expression.Convert(value, typeof(object)));

    private static Expression PushReference(Type type, Expression value) =>
        Translator(nameof(ObjectTranslator.PushReference), null, Expression.Convert(value, typeof(LuaReference)));

    /// <summary>
    /// Finds public methods only and throws on an overloaded name, so each LuaMarshal method used
    /// here needs a unique name.
    /// </summary>
    private static MethodInfo Marshal(string name) => typeof(LuaMarshal).GetMethod(name)!;

    /// <summary>
    /// Puts the Lua state in front of the given arguments, so callers pass only what follows it;
    /// generic closes a generic method over the host type, and null means the method is not
    /// generic.
    /// </summary>
    private static MethodCallExpression Translator(string method, Type? generic, params Expression[] args)
    {
        var m = typeof(ObjectTranslator).GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        if (generic != null) m = m.MakeGenericMethod(generic);
        return Expression.Call(LuaExpressions.Translator, m, [LuaExpressions.State, .. args]);
    }
}
