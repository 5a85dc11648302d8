using System;
using System.Linq;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Brume.BindingGenerator;

/// <summary>
/// Sorts a host type into its <see cref="ValueKind"/> the way the runtime's type rules do, and writes the C# that
/// reads a value of it from the Lua stack, checks one there, and pushes one. The text calls the binding's
/// LuaEntrySupport (as B), which makes the same calls the compiled path makes.
/// </summary>
internal sealed class TypeShapes(Compilation compilation)
{
    private readonly INamedTypeSymbol? _luaFunction = compilation.GetTypeByMetadataName("Brume.Platform.Lua.LuaFunction");
    private readonly INamedTypeSymbol? _luaTable = compilation.GetTypeByMetadataName("Brume.Platform.Lua.LuaTable");
    private readonly INamedTypeSymbol? _luaReference = compilation.GetTypeByMetadataName("Brume.Platform.Lua.LuaReference");

    private static readonly string[] CollectionDefinitions =
    [
        "System.Collections.Generic.List`1", "System.Collections.Generic.IList`1", "System.Collections.Generic.IReadOnlyList`1",
        "System.Collections.Generic.ICollection`1", "System.Collections.Generic.IReadOnlyCollection`1", "System.Collections.Generic.IEnumerable`1",
        "System.Collections.Generic.Dictionary`2", "System.Collections.Generic.IDictionary`2", "System.Collections.Generic.IReadOnlyDictionary`2",
    ];

    public static string Name(ITypeSymbol type) => type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    /// <summary>The kind of the type, or null when the generator leaves it to the compiled path.</summary>
    public ValueKind? KindOf(ITypeSymbol type)
    {
        if (!compilation.IsSymbolAccessibleWithin(type, compilation.Assembly)) return null;
        switch (type.SpecialType)
        {
            case SpecialType.System_Void: return ValueKind.Void;
            case SpecialType.System_Boolean: return ValueKind.Boolean;
            case SpecialType.System_String: return ValueKind.Text;
            case SpecialType.System_Double: return ValueKind.Double;
            case SpecialType.System_Single: return ValueKind.Single;
            case SpecialType.System_Char:
            case SpecialType.System_SByte:
            case SpecialType.System_Byte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
                return ValueKind.Integer;
            case SpecialType.System_Object: return ValueKind.Any;
            case SpecialType.System_Decimal:
            case SpecialType.System_IntPtr:
            case SpecialType.System_UIntPtr:
            case SpecialType.System_Delegate:
            case SpecialType.System_MulticastDelegate:
            case SpecialType.System_Enum:
            case SpecialType.System_ValueType:
            case SpecialType.System_Array:
                return null;
        }
        if (type is IArrayTypeSymbol array)
        {
            return array.IsSZArray && array.ElementType.SpecialType == SpecialType.System_Byte ? ValueKind.Bytes : null;
        }
        if (type is not INamedTypeSymbol named || type.IsRefLikeType || named.IsUnboundGenericType) return null;
        if (ContainsTypeParameters(named)) return null;
        switch (named.TypeKind)
        {
            case TypeKind.Enum:
                return ValueKind.Enum;
            case TypeKind.Delegate:
                return ValueKind.Delegate;
            case TypeKind.Struct:
                // Nullables, generic structs and structs holding references keep the compiled path.
                if (named.IsGenericType || !named.IsUnmanagedType) return null;
                return ValueKind.Value;
            case TypeKind.Class:
            case TypeKind.Interface:
                if (SymbolEqualityComparer.Default.Equals(named, _luaFunction)) return ValueKind.Function;
                if (SymbolEqualityComparer.Default.Equals(named, _luaTable)) return ValueKind.Table;
                if (_luaReference != null && InheritsFrom(named, _luaReference)) return null;
                if (named.IsGenericType && IsCollection(named)) return null;
                return ValueKind.Object;
            default:
                return null;
        }
    }

    private static bool ContainsTypeParameters(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.ContainingType)
        {
            foreach (var a in t.TypeArguments)
            {
                if (a is ITypeParameterSymbol) return true;
                if (a is INamedTypeSymbol n && ContainsTypeParameters(n)) return true;
                if (a is IArrayTypeSymbol or IPointerTypeSymbol or IFunctionPointerTypeSymbol) return true;
            }
        }
        return false;
    }

    private static bool InheritsFrom(INamedTypeSymbol type, INamedTypeSymbol baseType)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (SymbolEqualityComparer.Default.Equals(t, baseType)) return true;
        }
        return false;
    }

    private static bool IsCollection(INamedTypeSymbol type)
    {
        var definition = type.ConstructedFrom;
        var name = definition.ContainingNamespace.ToDisplayString() + "." + definition.MetadataName;
        return Array.IndexOf(CollectionDefinitions, name) >= 0;
    }

    /// <summary>The type's name as the runtime prints it (Type.ToString): List`1[System.String], Outer+Inner, System.Byte[]; null when it has no such name here.</summary>
    public static string? ReflectionName(ITypeSymbol type)
    {
        if (type is IArrayTypeSymbol array) return array.IsSZArray && ReflectionName(array.ElementType) is { } element ? element + "[]" : null;
        if (type is not INamedTypeSymbol named) return null;
        var name = named.MetadataName;
        for (var t = named.ContainingType; t != null; t = t.ContainingType)
        {
            if (t.IsGenericType) return null;
            name = t.MetadataName + "+" + name;
        }
        if (!named.ContainingNamespace.IsGlobalNamespace) name = named.ContainingNamespace.ToDisplayString() + "." + name;
        if (!named.IsGenericType) return name;
        var args = named.TypeArguments.Select(ReflectionName).ToList();
        return args.Any(a => a == null) ? null : name + "[" + string.Join(",", args) + "]";
    }

    /// <summary>Whether reading, checking or pushing a value of the kind needs the translator.</summary>
    public static bool NeedsTranslator(ValueKind kind, bool push) => kind switch
    {
        ValueKind.Object or ValueKind.Any or ValueKind.Function or ValueKind.Table or ValueKind.Delegate => true,
        ValueKind.Enum => !push,
        ValueKind.Value => push,
        _ => false,
    };

    /// <summary>
    /// The value at stack index <paramref name="index"/>, already accepted by the overload's checks; for a value
    /// type, <paramref name="pointer"/> names the variable holding its bytes' address when the checks found them.
    /// </summary>
    public static string Read(ITypeSymbol type, ValueKind kind, string index, string? pointer = null)
    {
        var name = Name(type);
        switch (kind)
        {
            case ValueKind.Integer: return "unchecked((" + name + ")B.ToInteger(l, " + index + "))";
            case ValueKind.Single: return "(float)B.ToDouble(l, " + index + ")";
            case ValueKind.Double: return "B.ToDouble(l, " + index + ")";
            case ValueKind.Boolean: return "B.ToBoolean(l, " + index + ")";
            case ValueKind.Text: return "B.ToText(l, " + index + ")";
            case ValueKind.Bytes: return "B.ToBytes(l, " + index + ")";
            case ValueKind.Enum:
                var underlying = Name(((INamedTypeSymbol)type).EnumUnderlyingType!);
                return "(" + name + ")unchecked((" + underlying + ")B.ToEnum(t, l, " + index + ", typeof(" + name + ")))";
            case ValueKind.Value:
                return pointer != null ? "B.ReadAt<" + name + ">(" + pointer + ")" : "B.ReadMatchedValue<" + name + ">(t, l, " + index + ")";
            case ValueKind.Object: return "(" + name + ")B.ToObject(t, l, " + index + ")";
            case ValueKind.Any: return "B.ToAny(t, l, " + index + ")";
            case ValueKind.Function: return "B.ToFunction(t, l, " + index + ")";
            case ValueKind.Table: return "B.ToTable(t, l, " + index + ")";
            case ValueKind.Delegate: return "B.ToDelegate<" + name + ">(t, l, " + index + ")";
            default: throw new InvalidOperationException(kind.ToString());
        }
    }

    /// <summary>The check that the value at the index fits (null for a value type, which finds its bytes instead, and for any value).</summary>
    public static string? Check(ITypeSymbol type, ValueKind kind, string index) => kind switch
    {
        ValueKind.Integer or ValueKind.Single or ValueKind.Double => "B.IsNumber(l, " + index + ")",
        ValueKind.Boolean => "B.IsBoolean(l, " + index + ")",
        ValueKind.Text or ValueKind.Bytes => "B.IsTextOrNil(l, " + index + ")",
        ValueKind.Function or ValueKind.Delegate => "B.IsFunctionOrNil(l, " + index + ")",
        ValueKind.Table => "B.IsTableOrNil(l, " + index + ")",
        ValueKind.Enum => "B.IsEnum(l, " + index + ", typeof(" + Name(type) + "))",
        ValueKind.Object => "B.IsObject(t, l, " + index + ", typeof(" + Name(type) + "))",
        _ => null,
    };

    /// <summary>The statement that pushes <paramref name="value"/> of the type.</summary>
    public static string Push(ITypeSymbol type, ValueKind kind, string value)
    {
        switch (kind)
        {
            case ValueKind.Integer: return "B.PushInteger(l, unchecked((long)" + value + "));";
            case ValueKind.Single: return "B.PushDouble(l, (double)" + value + ");";
            case ValueKind.Double: return "B.PushDouble(l, " + value + ");";
            case ValueKind.Boolean: return "B.PushBoolean(l, " + value + ");";
            case ValueKind.Text: return "B.PushText(l, " + value + ");";
            case ValueKind.Bytes: return "B.PushBytes(l, " + value + ");";
            case ValueKind.Enum:
                var underlying = Name(((INamedTypeSymbol)type).EnumUnderlyingType!);
                return "B.PushInteger(l, unchecked((long)(" + underlying + ")" + value + "));";
            case ValueKind.Value: return "B.PushValue<" + Name(type) + ">(t, l, " + value + ");";
            case ValueKind.Function:
            case ValueKind.Table: return "B.PushReference(t, l, " + value + ");";
            case ValueKind.Object:
            case ValueKind.Any:
            case ValueKind.Delegate: return "B.PushAny(t, l, (object)" + value + ");";
            default: throw new InvalidOperationException(kind.ToString());
        }
    }

    /// <summary>Whether the parameter's default value can be written as a C# constant of its type.</summary>
    public static bool CanWriteDefault(IParameterSymbol p)
    {
        var value = p.ExplicitDefaultValue;
        if (value == null) return true;
        if (value is double d && (double.IsNaN(d) || double.IsInfinity(d))) return false;
        if (value is float f && (float.IsNaN(f) || float.IsInfinity(f))) return false;
        return value is string or bool or char or sbyte or byte or short or ushort or int or uint or long or ulong or float or double;
    }

    /// <summary>The parameter's default value as the runtime gives it: the declared constant, or the type's default for none.</summary>
    public static string Default(IParameterSymbol p)
    {
        var value = p.ExplicitDefaultValue;
        if (value == null) return "default(" + Name(p.Type) + ")";
        var text = value switch
        {
            double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "d",
            float f => f.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + "f",
            _ => SymbolDisplay.FormatPrimitive(value, quoteStrings: true, useHexadecimalNumbers: false),
        };
        return "(" + Name(p.Type) + ")(" + text + ")";
    }

    /// <summary>The Lua type number the native argument check compares for a number or a boolean.</summary>
    public static int LuaType(ValueKind kind) => kind == ValueKind.Boolean ? 1 : 3;
}
