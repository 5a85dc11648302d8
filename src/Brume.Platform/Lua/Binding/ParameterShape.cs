/*
 * Sorts a parameter or element type into an ArgKind once, at construction, so that Accepts can
 * test a Lua stack value with a switch and no conversion. Overload.Matches calls Accepts for each
 * argument, while Overload.WithChecks compiles the number, boolean, value and any cases inline, so
 * a change to those cases must be made in both. Params arrays and nullables carry a nested shape
 * in Inner that judges the element or underlying value.
 */
using System.Reflection;
using static Brume.Platform.Lua.LuaNative;

namespace Brume.Platform.Lua;

/// <summary>One parameter of a bound method as the overload matcher sees it.</summary>
internal sealed class ParameterShape
{
    public ParameterShape(Type type)
    {
        Type = type;
        Kind = KindOf(type);
        if (Kind == ArgKind.Value) ValueId = ValueTypes.IdOf(type);
        if (Kind == ArgKind.Nullable) Inner = new ParameterShape(System.Nullable.GetUnderlyingType(type)!);
    }

    public ParameterShape(ParameterInfo parameter)
        : this(parameter.ParameterType.IsByRef ? parameter.ParameterType.GetElementType()! : parameter.ParameterType)
    {
        // The by-ref test matters because an Out attribute on an ordinary parameter also sets
        // ParameterInfo.IsOut. An in parameter is by-ref but not out, so it counts as IsRef.
        IsOut = parameter.IsOut && parameter.ParameterType.IsByRef;
        IsRef = !IsOut && parameter.ParameterType.IsByRef;
        IsOptional = parameter.HasDefaultValue || parameter.IsOptional;
        IsParams = parameter.IsDefined(typeof(ParamArrayAttribute), false);
        if (IsParams) Inner = new ParameterShape(Type.GetElementType()!);
    }

    public Type Type { get; }
    public ArgKind Kind { get; }
    public int ValueId { get; }
    public bool IsOut { get; }
    public bool IsRef { get; }
    public bool IsOptional { get; }
    public bool IsParams { get; }

    /// <summary>The element of a params array, or the underlying type of a nullable.</summary>
    public ParameterShape? Inner { get; }

    public unsafe bool Accepts(ObjectTranslator translator, IntPtr l, int index)
    {
        var type = lua_type(l, index);
        switch (Kind)
        {
            // Nothing is coerced: the string "5" has type TString and is refused here.
            case ArgKind.Number: return type == TNumber;
            case ArgKind.Boolean: return type == TBoolean;
            case ArgKind.Text:
            case ArgKind.Bytes: return type == TString || type == TNil;
            case ArgKind.Enum: return LuaChecks.IsEnum(l, index, Type);
            case ArgKind.Function: return type == TFunction || type == TNil;
            case ArgKind.Table: return type == TTable || type == TNil;
            case ArgKind.Value: return type == TUserData && translator.IsValue(l, index, ValueId);
            case ArgKind.Object: return LuaChecks.IsObject(translator, l, index, Type);
            case ArgKind.Collection:
                if (type == TNil) return true;
                // A table that ClassTableType maps to a type stands for that class, so it is not
                // taken as a list of elements.
                if (type == TTable) return translator.ClassTableType(l, index) == null;
                if (type != TUserData || !translator.IsHostObject(l, index, out var held)) return false;
                return held == null || ObjectTranslator.IsOfType(held, Type);
            case ArgKind.Nullable: return type == TNil || Inner!.Accepts(translator, l, index);
            default: return true;
        }
    }

    public static ArgKind KindOf(Type type) => TypeRules.Of(type).Kind;
}
