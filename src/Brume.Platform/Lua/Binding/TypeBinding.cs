using System.Collections;
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Brume.Platform.Lua;

/// <summary>
/// What Lua can reach of one host type, resolved once per process and shared by every environment: its
/// methods grouped by name, its properties, fields and events as compiled accessors, its constructors, its
/// nested types, and, for an enum, its names. Building it is the only place the binding uses reflection.
/// </summary>
internal sealed class TypeBinding
{
    private static readonly ConcurrentDictionary<Type, Lazy<TypeBinding>> Cache = new();

    private static readonly ConcurrentDictionary<Type, Lazy<TypeBinding>> ReflectedCache = new();

    private TypeBinding(Type type, bool generated)
    {
        // The members are found by reflection either way; the generated entries (if the type's assembly has them)
        // stand in for the compiled expressions of the members they cover.
        _generated = generated ? GeneratedEntries.For(type) : null;
        Type = type;
        Key = TypeKeys.Of(type);
        LuaName = ObjectTranslator.LuaName(type);
        IsValue = ValueTypes.IsValue(type);
        if (IsValue) ValueId = ValueTypes.IdOf(type);
        if (type.IsEnum) Enum = EnumInfo.Of(type);

        var instance = BindingFlags.Public | BindingFlags.Instance;
        var statics = BindingFlags.Public | BindingFlags.Static;
        // An inert type keeps only its metatable: identity, tostring and equality.
        if (ScriptReach.IsInert(type)) return;
        if (!type.IsEnum)
        {
            InstanceMethods = Group(type.GetMethods(instance), false);
            StaticMethods = Group(type.GetMethods(statics), true);
            AddProperties(type.GetProperties(instance), InstanceGetters, InstanceSetters);
            AddFields(type.GetFields(instance), InstanceGetters, InstanceSetters);
            AddEvents(type.GetEvents(instance), InstanceGetters);
        }
        AddProperties(type.GetProperties(statics), StaticGetters, StaticSetters);
        if (!type.IsEnum) AddFields(type.GetFields(statics), StaticGetters, StaticSetters);
        AddEvents(type.GetEvents(statics), StaticGetters);
        foreach (var accessor in InstanceGetters.Values.Concat(InstanceSetters.Values).Concat(StaticGetters.Values).Concat(StaticSetters.Values)) accessor.Owner = type.Name;
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            if (ScriptReach.IsOffered(nested)) NestedTypes[nested.Name] = nested;
        }

        if (!type.IsAbstract && !type.IsEnum && !typeof(Delegate).IsAssignableFrom(type))
        {
            var ctors = type.GetConstructors(instance).Where(ScriptReach.IsOffered).Select(c => TryOverload(type, c, _generated)).OfType<Overload>().ToList();
            if (ctors.Count > 0) Constructors = new MethodGroup(LuaName, "New", true, ctors);
            if (type.IsValueType)
            {
                _defaultBody = Expression.Block(LuaExpressions.Push(type, Expression.Default(type)), Expression.Constant(1));
                // A struct's default pushed as its boxed zero, as its type rule pushes one (a nullable's is nil, left compiled).
                if (System.Nullable.GetUnderlyingType(type) == null)
                {
                    var zero = RuntimeHelpers.GetUninitializedObject(type);
                    _defaultValue = (translator, l, _, _) =>
                    {
                        translator.PushAny(l, zero);
                        return 1;
                    };
                }
            }
        }

        if (type.IsArray || typeof(IList).IsAssignableFrom(type))
        {
            var element = type.IsArray ? type.GetElementType()! : ListElementType(type);
            ListElement = new ParameterShape(element);
            _listReader = Expression.Lambda<Func<ObjectTranslator, IntPtr, int, object?>>(
                Expression.Convert(LuaExpressions.Read(element, LuaExpressions.First), typeof(object)),
                LuaExpressions.Translator, LuaExpressions.State, LuaExpressions.First);
        }
    }

    private readonly GeneratedMembers? _generated;

    public Type Type { get; }

    /// <summary>The type's key, which an object's userdata header carries.</summary>
    public int Key { get; }
    public string LuaName { get; }
    public bool IsValue { get; }
    public int ValueId { get; }
    public EnumInfo? Enum { get; }

    public Dictionary<string, MethodGroup> InstanceMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MethodGroup> StaticMethods { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberAccessor> InstanceGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberAccessor> InstanceSetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberAccessor> StaticGetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, MemberAccessor> StaticSetters { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, Type> NestedTypes { get; } = new(StringComparer.Ordinal);
    public MethodGroup? Constructors { get; }

    private readonly Expression? _defaultBody;
    private LuaInvoker? _defaultValue;
    private readonly Expression<Func<ObjectTranslator, IntPtr, int, object?>>? _listReader;
    private Func<ObjectTranslator, IntPtr, int, object?>? _readListElement;

    /// <summary>Whether calling the class without arguments makes a default value (a value type).</summary>
    public bool HasDefaultValue => _defaultBody != null;

    /// <summary>For a value type: makes its default value (calling the class without arguments), compiled on first use.</summary>
    public LuaInvoker? DefaultValue => _defaultBody == null ? null : _defaultValue ??= LuaExpressions.Compile(_defaultBody, "default", Type.Name + " default");

    /// <summary>For arrays and lists: the element type, read by index from Lua as in C#.</summary>
    public ParameterShape? ListElement { get; }

    public Func<ObjectTranslator, IntPtr, int, object?>? ReadListElement => _listReader == null ? null : _readListElement ??= CompileNoted(_listReader, Type.Name + " element");

    private static T CompileNoted<T>(Expression<T> lambda, string what)
    {
        LuaExpressions.Note(what);
        return lambda.Compile();
    }

    /// <summary>Forgets every binding built so far, so the next use of a type binds it cold (for measuring).</summary>
    internal static void ForgetAll()
    {
        Cache.Clear();
        ReflectedCache.Clear();
    }

    public static TypeBinding Of(Type type) => Cache.GetOrAdd(type, t => new Lazy<TypeBinding>(() => new TypeBinding(t, true))).Value;

    /// <summary>The binding with no generated entries: every member compiled from expressions (to compare the two paths).</summary>
    internal static TypeBinding Reflected(Type type) => ReflectedCache.GetOrAdd(type, t => new Lazy<TypeBinding>(() => new TypeBinding(t, false))).Value;

    /// <summary>
    /// The members whose calls are compiled from expressions because no generated entry covers them: methods
    /// and constructors as Name(parameter types), readable and writable members as "get Name" and "set Name".
    /// </summary>
    public IReadOnlyList<string> CompiledMembers()
    {
        var names = new List<string>();
        foreach (var group in InstanceMethods.Values.Concat(StaticMethods.Values).Append(Constructors).OfType<MethodGroup>())
        {
            foreach (var o in group.Overloads.Where(o => !o.IsGenerated))
            {
                names.Add(group.Name + "(" + string.Join(", ", o.Method.GetParameters().Select(p => p.ParameterType.Name)) + ")");
            }
        }
        // An event is read as a LuaEvent made by a compiled call; its add and remove are compiled on first use.
        names.AddRange(InstanceGetters.Values.Concat(StaticGetters.Values).Where(a => !a.IsGenerated).Select(a => "get " + a.Name));
        names.AddRange(InstanceSetters.Values.Concat(StaticSetters.Values).Where(a => !a.IsGenerated).Select(a => "set " + a.Name));
        return names.Order(StringComparer.Ordinal).Distinct().ToList();
    }

    private static Type ListElementType(Type type)
    {
        foreach (var i in type.GetInterfaces())
        {
            if (i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IList<>)) return i.GetGenericArguments()[0];
        }
        return typeof(object);
    }

    private Dictionary<string, MethodGroup> Group(MethodInfo[] methods, bool isStatic)
    {
        var result = new Dictionary<string, MethodGroup>(StringComparer.Ordinal);
        foreach (var byName in methods.Where(Bindable).GroupBy(m => m.Name))
        {
            var overloads = byName.Select(m => TryOverload(Type, m, _generated)).OfType<Overload>().ToList();
            if (overloads.Count > 0) result[byName.Key] = new MethodGroup(LuaName, byName.Key, isStatic, overloads);
        }
        return result;
    }

    private static bool Bindable(MethodInfo m)
    {
        if (m.IsSpecialName || m.ContainsGenericParameters || !ScriptReach.IsOffered(m) || m.ReturnType.IsByRefLike || m.ReturnType.IsPointer) return false;
        return m.DeclaringType != typeof(object) || m.Name is "ToString" or "Equals" or "GetHashCode" or "GetType";
    }

    private static Overload? TryOverload(Type owner, MethodBase method, GeneratedMembers? generated)
    {
        if (method.GetParameters().Any(p => p.ParameterType.IsPointer || p.ParameterType.IsByRefLike || (p.ParameterType.GetElementType()?.IsByRefLike ?? false))) return null;
        try
        {
            return new Overload(owner, method, generated);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
            return null;
        }
    }

    private void AddProperties(PropertyInfo[] properties, Dictionary<string, MemberAccessor> getters, Dictionary<string, MemberAccessor> setters)
    {
        foreach (var p in properties)
        {
            if (!ScriptReach.IsOffered(p) || p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer) continue;
            var isStatic = (p.GetMethod ?? p.SetMethod)!.IsStatic;
            if (p.GetMethod is { IsPublic: true })
            {
                TryAdd(getters, p.Name, () => _generated?.Getter(p.Name, isStatic) is { } generated
                    ? new MemberAccessor(p.Name, generated, null, p.PropertyType)
                    : new MemberAccessor(p.Name, GetBody(p, p.PropertyType, isStatic), null, p.PropertyType));
            }
            if (p.SetMethod is { IsPublic: true })
            {
                TryAdd(setters, p.Name, () => _generated?.Setter(p.Name, isStatic) is { } generated
                    ? new MemberAccessor(p.Name, generated, new ParameterShape(p.PropertyType), p.PropertyType)
                    : new MemberAccessor(p.Name, SetBody(p, p.PropertyType, isStatic), new ParameterShape(p.PropertyType), p.PropertyType));
            }
        }
    }

    private void AddFields(FieldInfo[] fields, Dictionary<string, MemberAccessor> getters, Dictionary<string, MemberAccessor> setters)
    {
        foreach (var f in fields)
        {
            if (!ScriptReach.IsOffered(f) || f.FieldType.IsPointer || f.FieldType.IsByRefLike) continue;
            if (f.IsLiteral)
            {
                if (_generated?.Getter(f.Name, true) is { } generatedConstant)
                {
                    getters[f.Name] = new MemberAccessor(f.Name, generatedConstant, null, f.FieldType);
                    continue;
                }
                var constant = Expression.Block(LuaExpressions.Push(f.FieldType, Expression.Constant(f.GetValue(null), f.FieldType)), Expression.Constant(1));
                getters[f.Name] = new MemberAccessor(f.Name, constant, null, f.FieldType);
                continue;
            }
            TryAdd(getters, f.Name, () => _generated?.Getter(f.Name, f.IsStatic) is { } generated
                ? new MemberAccessor(f.Name, generated, null, f.FieldType)
                : new MemberAccessor(f.Name, GetBody(f, f.FieldType, f.IsStatic), null, f.FieldType));
            if (!f.IsInitOnly)
            {
                TryAdd(setters, f.Name, () => _generated?.Setter(f.Name, f.IsStatic) is { } generated
                    ? new MemberAccessor(f.Name, generated, new ParameterShape(f.FieldType), f.FieldType)
                    : new MemberAccessor(f.Name, SetBody(f, f.FieldType, f.IsStatic), new ParameterShape(f.FieldType), f.FieldType));
            }
        }
    }

    private void AddEvents(EventInfo[] events, Dictionary<string, MemberAccessor> getters)
    {
        foreach (var e in events)
        {
            if (!ScriptReach.IsOffered(e) || e.AddMethod is not { IsPublic: true } || e.RemoveMethod == null || e.EventHandlerType == null) continue;
            var binding = new EventBinding(LuaName, e);
            var isStatic = e.AddMethod.IsStatic;
            if (!Type.IsValueType)
            {
                getters[e.Name] = new MemberAccessor(e.Name, EventGetter(binding, isStatic), null, e.EventHandlerType);
                continue;
            }
            var target = isStatic ? (Expression)Expression.Constant(null, typeof(object)) : Expression.Convert(LuaExpressions.Self(Type), typeof(object));
            var make = Expression.New(typeof(LuaEvent).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic)[0], target, Expression.Constant(binding));
            var body = Expression.Block(LuaExpressions.Push(typeof(LuaEvent), make), Expression.Constant(1));
            getters[e.Name] = new MemberAccessor(e.Name, body, null, e.EventHandlerType);
        }
    }

    /// <summary>
    /// The read of an event of a class: a new <see cref="LuaEvent"/> for the object at index 1 (none for a static
    /// event), written out with the cast the compiled read makes.
    /// </summary>
    private LuaInvoker EventGetter(EventBinding binding, bool isStatic)
    {
        var type = Type;
        return (translator, l, _, _) =>
        {
            object? target = null;
            if (!isStatic)
            {
                target = translator.SelfObject(l, 1, type);
                if (!type.IsInstanceOfType(target))
                {
                    throw new InvalidCastException("Unable to cast object of type '" + target.GetType().FullName + "' to type '" + type.FullName + "'.");
                }
            }
            translator.PushAny(l, new LuaEvent(target, binding));
            return 1;
        };
    }

    /// <summary>Members whose types an expression cannot handle are left out rather than failing the whole type.</summary>
    private static void TryAdd(Dictionary<string, MemberAccessor> into, string name, Func<MemberAccessor> build)
    {
        try
        {
            into[name] = build();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or NotSupportedException)
        {
        }
    }

    private Expression GetBody(MemberInfo member, Type memberType, bool isStatic)
    {
        var owner = isStatic ? null : LuaExpressions.Self(Type);
        var access = Expression.MakeMemberAccess(owner, member);
        return Expression.Block(LuaExpressions.Push(memberType, access), Expression.Constant(1));
    }

    private Expression SetBody(MemberInfo member, Type memberType, bool isStatic)
    {
        var value = LuaExpressions.Read(memberType, LuaExpressions.First, matched: true);
        Expression body;
        if (isStatic)
        {
            body = Expression.Assign(Expression.MakeMemberAccess(null, member), value);
        }
        else if (IsValue)
        {
            var self = Expression.Variable(Type, "self");
            body = Expression.Block([self],
                Expression.Assign(self, LuaExpressions.Self(Type)),
                Expression.Assign(Expression.MakeMemberAccess(self, member), value),
                LuaExpressions.WriteBackSelf(Type, self));
        }
        else
        {
            body = Expression.Assign(Expression.MakeMemberAccess(LuaExpressions.Self(Type), member), value);
        }
        return Expression.Block(body, Expression.Constant(0));
    }
}
