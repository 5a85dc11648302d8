using System.Linq.Expressions;
using System.Reflection;

namespace Brume.Platform.Lua;

/// <summary>One form of a bound method or constructor: its parameters, how many Lua values it takes, and its compiled invoker.</summary>
internal sealed class Overload
{
    private readonly ParameterShape[] _luaParams;

    /// <param name="generated">The entries generated for the owner's members, if any; the form takes its own when there is one.</param>
    public Overload(Type owner, MethodBase method, GeneratedMembers? generated = null)
    {
        Method = method;
        var parameters = method.GetParameters();
        _generated = generated?.Find(method, parameters);
        Params = parameters.Select(p => new ParameterShape(p)).ToArray();
        _luaParams = Params.Where(p => !p.IsOut).ToArray();
        HasParams = _luaParams.Length > 0 && _luaParams[^1].IsParams;
        MaxArgs = HasParams ? int.MaxValue : _luaParams.Length;
        MinArgs = _luaParams.Count(p => !p.IsOptional && !p.IsParams);
        Looseness = _luaParams.Count(p => p.Kind == ArgKind.Any) * 2 + (HasParams ? 1 : 0);
        // An object's instance method reads its self once into a variable; the fused form checks it there.
        _owner = owner;
        _checksSelf = !method.IsStatic && method is MethodInfo && !owner.IsValueType;
        if (_checksSelf) _self = Expression.Variable(typeof(object), "self");
        // The expression is built now, so a member the binding cannot express is left out of its type at once;
        // it is compiled on its first call, so members no script calls cost no compilation. A member with a
        // generated entry needs neither.
        _parameters = parameters;
        if (_generated == null) _body = Compile(null);
        CanFuse = !HasParams && MinArgs == MaxArgs;
        ChecksCount = CanFuse && NativeIndex.ChecksArguments && _luaParams.Length <= 16
            && _luaParams.All(p => p.Kind is ArgKind.Number or ArgKind.Boolean);
    }

    private readonly ParameterInfo[] _parameters;

    private readonly Type _owner;
    private readonly ParameterExpression? _self;
    private readonly bool _checksSelf;
    private readonly GeneratedMethod? _generated;
    private Expression? _body;

    private Expression Body => _body ??= Compile(null);
    private LuaInvoker? _invoker;
    private LuaInvoker? _fused;

    public MethodBase Method { get; }
    public ParameterShape[] Params { get; }
    public int MinArgs { get; }
    public int MaxArgs { get; }
    public bool HasParams { get; }

    /// <summary>Overloads that take anything are tried after the stricter ones.</summary>
    public int Looseness { get; }

    public LuaInvoker Invoker => _invoker ??= _generated != null ? GeneratedMembers.Bind(_generated.Invoke) : LuaExpressions.Compile(
        _self == null ? Body : Expression.Block(typeof(int), [_self], Expression.Assign(_self, LuaExpressions.SelfObject(_owner)), Body),
        Method.Name, Label);

    private string Label => _owner.Name + "." + (Method is ConstructorInfo ? "New" : Method.Name) + "(" + string.Join(", ", Params.Select(p => p.Type.Name)) + ")";

    /// <summary>Whether the form's calls run code the generator wrote when the program was built (else compiled expressions).</summary>
    public bool IsGenerated => _generated != null;

    /// <summary>The generated unmanaged entry of the form as a method group's only form, or zero (see <see cref="GeneratedMethod.Entry"/>).</summary>
    public IntPtr Entry => CanFuse && _generated != null ? _generated.Entry : IntPtr.Zero;

    /// <summary>Whether the overload has a <see cref="Fused"/> form: no optional or params parameters.</summary>
    public bool CanFuse { get; }

    /// <summary>
    /// Whether the <see cref="Fused"/> form counts the arguments itself (its caller passes no count): numbers
    /// and booleans only, checked by one native call rather than a count and a type query each.
    /// </summary>
    public bool ChecksCount { get; }

    /// <summary>Whether the <see cref="Fused"/> form also checks self (an object's instance method), so its caller need not.</summary>
    public bool FusedChecksSelf => CanFuse && _checksSelf;

    /// <summary>
    /// For a method without optional or params parameters: the invoker with the argument checks compiled in,
    /// answering -1 when the arguments (and self, see <see cref="FusedChecksSelf"/>) do not fit. A method group
    /// of one form calls only this.
    /// </summary>
    public LuaInvoker Fused => _fused ??= _generated?.Fused is { } fused ? GeneratedMembers.Bind(fused) : LuaExpressions.Compile(WithChecks(), Method.Name, Label);

    public bool Matches(ObjectTranslator translator, IntPtr l, int first, int count)
    {
        if (count < MinArgs || count > MaxArgs) return false;
        var fixedCount = HasParams ? _luaParams.Length - 1 : _luaParams.Length;
        var n = Math.Min(count, fixedCount);
        for (var i = 0; i < n; i++)
        {
            if (!_luaParams[i].Accepts(translator, l, first + i)) return false;
        }
        if (HasParams)
        {
            var element = _luaParams[^1].Inner!;
            for (var i = fixedCount; i < count; i++)
            {
                if (!element.Accepts(translator, l, first + i)) return false;
            }
        }
        return true;
    }

    private Expression WithChecks()
    {
        var luaType = typeof(LuaNative).GetMethod(nameof(LuaNative.lua_type))!;
        var accepts = typeof(ParameterShape).GetMethod(nameof(ParameterShape.Accepts))!;
        var valuePointer = typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ValuePointer))!;
        // A value argument's check finds its bytes; the body reads them from there rather than asking Lua again.
        var pointers = new Dictionary<int, ParameterExpression>();
        Expression fits = Expression.Equal(LuaExpressions.Count, Expression.Constant(_luaParams.Length));
        if (ChecksCount)
        {
            ulong types = 0;
            for (var i = 0; i < _luaParams.Length; i++) types |= (ulong)(_luaParams[i].Kind == ArgKind.Number ? LuaNative.TNumber : LuaNative.TBoolean) << (4 * i);
            fits = Expression.Call(typeof(NativeIndex).GetMethod(nameof(NativeIndex.ArgsAre))!, LuaExpressions.State, LuaExpressions.First,
                Expression.Constant(_luaParams.Length), Expression.Constant(types));
        }
        for (var i = 0; i < _luaParams.Length && !ChecksCount; i++)
        {
            var parameter = _luaParams[i];
            var index = Expression.Add(LuaExpressions.First, Expression.Constant(i));
            Expression check;
            if (parameter.Kind == ArgKind.Value)
            {
                var pointer = pointers[i] = Expression.Variable(typeof(IntPtr), "value" + i);
                check = Expression.AndAlso(
                    Expression.Equal(Expression.Call(luaType, LuaExpressions.State, index), Expression.Constant(LuaNative.TUserData)),
                    Expression.NotEqual(
                        Expression.Assign(pointer, Expression.Call(LuaExpressions.Translator, valuePointer, LuaExpressions.State, index, Expression.Constant(parameter.ValueId))),
                        Expression.Constant(IntPtr.Zero)));
            }
            else
            {
                check = parameter.Kind switch
                {
                    ArgKind.Number => Expression.Equal(Expression.Call(luaType, LuaExpressions.State, index), Expression.Constant(LuaNative.TNumber)),
                    ArgKind.Boolean => Expression.Equal(Expression.Call(luaType, LuaExpressions.State, index), Expression.Constant(LuaNative.TBoolean)),
                    ArgKind.Any => Expression.Constant(true),
                    _ => Expression.Call(Expression.Constant(parameter), accepts, LuaExpressions.Translator, LuaExpressions.State, index),
                };
            }
            fits = Expression.AndAlso(fits, check);
        }
        var body = pointers.Count == 0 ? Body : Compile(pointers);
        var variables = new List<ParameterExpression>(pointers.Values);
        var steps = new List<Expression>();
        if (_self != null)
        {
            variables.Add(_self);
            steps.Add(Expression.Assign(_self, LuaExpressions.SelfOrNull(_owner)));
            fits = Expression.AndAlso(Expression.NotEqual(_self, Expression.Constant(null)), fits);
        }
        steps.Add(Expression.Condition(fits, body, Expression.Constant(-1)));
        return Expression.Block(typeof(int), variables, steps);
    }

    /// <summary>
    /// The call's body. <paramref name="valuePointers"/>, by Lua argument number, holds variables with the
    /// address of a value argument's bytes, set by the fused form's checks; those arguments are read from there.
    /// </summary>
    private Expression Compile(Dictionary<int, ParameterExpression>? valuePointers)
    {
        var (owner, method, parameters) = (_owner, Method, _parameters);
        var E = LuaExpressions.First;
        var variables = new List<ParameterExpression>();
        var body = new List<Expression>();
        var args = new Expression[parameters.Length];
        var byRef = new List<(ParameterExpression Var, Type Type)>();
        var luaIndex = 0;
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            var parameter = new ParameterShape(p);
            var type = parameter.Type;
            if (parameter.IsOut)
            {
                var v = Expression.Variable(type, p.Name);
                variables.Add(v);
                args[i] = v;
                byRef.Add((v, type));
                continue;
            }
            var index = Expression.Add(E, Expression.Constant(luaIndex));
            var present = Expression.GreaterThan(LuaExpressions.Count, Expression.Constant(luaIndex));
            Expression value;
            if (parameter.IsParams)
            {
                value = LuaExpressions.ReadParams(type.GetElementType()!, index, Expression.Subtract(LuaExpressions.Count, Expression.Constant(luaIndex)));
            }
            else
            {
                value = valuePointers != null && valuePointers.TryGetValue(luaIndex, out var pointer)
                    ? Expression.Call(typeof(ObjectTranslator).GetMethod(nameof(ObjectTranslator.ValueAt))!.MakeGenericMethod(type), pointer)
                    : LuaExpressions.Read(type, index, matched: true);
                if (parameter.IsOptional)
                {
                    var fallback = p.HasDefaultValue && p.DefaultValue != null ? Expression.Convert(Expression.Constant(p.DefaultValue), type) : (Expression)Expression.Default(type);
                    value = Expression.Condition(present, value, fallback);
                }
            }
            luaIndex++;
            if (parameter.IsRef)
            {
                var v = Expression.Variable(type, p.Name);
                variables.Add(v);
                body.Add(Expression.Assign(v, value));
                args[i] = v;
                byRef.Add((v, type));
            }
            else
            {
                args[i] = value;
            }
        }

        var results = 0;
        ParameterExpression? self = null;
        if (!method.IsStatic && method is MethodInfo)
        {
            self = Expression.Variable(owner.IsValueType && ValueTypes.IsValue(owner) ? owner : owner, "self");
            if (ValueTypes.IsValue(owner))
            {
                variables.Add(self);
                body.Insert(0, Expression.Assign(self, LuaExpressions.Self(owner)));
            }
        }

        Expression call = method switch
        {
            ConstructorInfo ctor => Expression.New(ctor, args),
            MethodInfo m when m.IsStatic => Expression.Call(m, args),
            MethodInfo m when ValueTypes.IsValue(owner) => Expression.Call(self!, m, args),
            MethodInfo m when _self != null => Expression.Call(Expression.Convert(_self, owner), m, args),
            MethodInfo m => Expression.Call(LuaExpressions.Self(owner), m, args),
            _ => throw new NotSupportedException(method.ToString()),
        };
        var returnType = method is MethodInfo info ? info.ReturnType : owner;
        if (returnType == typeof(void))
        {
            body.Add(call);
        }
        else
        {
            body.Add(LuaExpressions.Push(returnType, call));
            results++;
        }
        if (self != null && ValueTypes.IsValue(owner)) body.Add(LuaExpressions.WriteBackSelf(owner, self));
        foreach (var (v, type) in byRef)
        {
            body.Add(LuaExpressions.Push(type, v));
            results++;
        }
        body.Add(Expression.Constant(results));
        return Expression.Block(typeof(int), variables, body);
    }
}
