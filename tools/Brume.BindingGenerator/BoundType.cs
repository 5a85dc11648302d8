using System.Collections.Generic;
using System.Linq;
using Microsoft.CodeAnalysis;

namespace Brume.BindingGenerator;

/// <summary>
/// The members of one class that the runtime binding finds by reflection (public methods grouped by name,
/// constructors, properties and fields; instance members with those inherited, static ones declared here), as far
/// as the generator writes entries for them: every parameter and result of a kind it knows, no optional, params,
/// ref or out parameters, nothing generic or obsolete, no name two properties or fields share.
/// </summary>
internal sealed class BoundType
{
    public BoundType(INamedTypeSymbol type, TypeShapes shapes)
    {
        Type = type;
        IsValue = type.TypeKind == TypeKind.Struct;
        CollectMethods(type, shapes);
        CollectAccessors(type, shapes, isStatic: false);
        CollectAccessors(type, shapes, isStatic: true);
    }

    public INamedTypeSymbol Type { get; }

    /// <summary>A struct that travels by copy: its instance members work on a copy written back after the call.</summary>
    public bool IsValue { get; }

    public List<IMethodSymbol> Methods { get; } = new();
    public List<(ISymbol Member, ITypeSymbol Type, ValueKind Kind, bool Get, bool Set)> Accessors { get; } = new();

    public bool IsEmpty => Methods.Count == 0 && Accessors.Count == 0;

    private void CollectMethods(INamedTypeSymbol type, TypeShapes shapes)
    {
        var seen = new HashSet<string>();
        foreach (var m in type.GetMembers().OfType<IMethodSymbol>())
        {
            if (m.MethodKind == MethodKind.Constructor && !m.IsStatic)
            {
                // A struct's parameterless constructor is not a constructor reflection sees unless it is written.
                if (type.IsAbstract || type.IsStatic || (IsValue && m.IsImplicitlyDeclared) || HasRequiredMembers(type)) continue;
                if (IsOffered(m) && Fits(m, shapes, constructor: true)) Methods.Add(m);
            }
            else if (m.MethodKind == MethodKind.Ordinary && m.IsStatic)
            {
                if (IsOffered(m) && Fits(m, shapes, constructor: false)) Methods.Add(m);
            }
        }
        // A static class has object's instance members too, but never an instance to call them on.
        for (var t = type.IsStatic ? null : type; t != null; t = t.BaseType)
        {
            var isObject = t.SpecialType is SpecialType.System_Object or SpecialType.System_ValueType;
            foreach (var m in t.GetMembers().OfType<IMethodSymbol>())
            {
                if (m.MethodKind != MethodKind.Ordinary || m.IsStatic) continue;
                if (isObject && m.Name is not ("ToString" or "Equals" or "GetHashCode" or "GetType")) continue;
                // The most derived form of a signature is the one reflection lists.
                if (!seen.Add(m.Name + "(" + string.Join(",", m.Parameters.Select(p => TypeShapes.Name(p.Type))) + ")")) continue;
                if (IsOffered(m) && Fits(m, shapes, constructor: false)) Methods.Add(m);
            }
        }
    }

    private void CollectAccessors(INamedTypeSymbol type, TypeShapes shapes, bool isStatic)
    {
        var found = new List<ISymbol>();
        if (!isStatic && type.IsStatic) return;
        for (var t = type; t != null; t = isStatic ? null : t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                if (member.IsStatic != isStatic || member.DeclaredAccessibility != Accessibility.Public || !member.CanBeReferencedByName) continue;
                if (member is IPropertySymbol p && !p.IsIndexer && !p.IsOverride) found.Add(p);
                else if (member is IFieldSymbol f && !f.IsImplicitlyDeclared && !f.IsFixedSizeBuffer) found.Add(f);
            }
        }
        // A name held by two members (a property hidden by another, a field and a property) is left to the compiled path.
        foreach (var byName in found.GroupBy(m => m.Name).Where(g => g.Count() == 1))
        {
            var member = byName.Single();
            if (!IsOffered(member)) continue;
            if (member is IPropertySymbol p)
            {
                if (p.ReturnsByRef || p.ReturnsByRefReadonly || shapes.KindOf(p.Type) is not { } kind || kind == ValueKind.Void) continue;
                var get = p.GetMethod is { DeclaredAccessibility: Accessibility.Public };
                var set = p.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false };
                if (get || set) Accessors.Add((p, p.Type, kind, get, set));
            }
            else if (member is IFieldSymbol f)
            {
                if (shapes.KindOf(f.Type) is not { } kind || kind == ValueKind.Void) continue;
                Accessors.Add((f, f.Type, kind, true, !f.IsReadOnly && !f.IsConst));
            }
        }
    }

    /// <summary>A class with required members is made with an initializer that C# demands and reflection does not.</summary>
    private static bool HasRequiredMembers(INamedTypeSymbol type)
    {
        for (var t = type; t != null; t = t.BaseType)
        {
            if (t.GetMembers().Any(m => m is IPropertySymbol { IsRequired: true } or IFieldSymbol { IsRequired: true })) return true;
        }
        return false;
    }

    private static bool Fits(IMethodSymbol m, TypeShapes shapes, bool constructor)
    {
        if (m.DeclaredAccessibility != Accessibility.Public || (!m.CanBeReferencedByName && m.MethodKind != MethodKind.Constructor) || m.IsGenericMethod || m.ReturnsByRef || m.ReturnsByRefReadonly) return false;
        if (!constructor && shapes.KindOf(m.ReturnType) == null) return false;
        foreach (var p in m.Parameters)
        {
            // The binding matches an entry to its member by the parameter types' printed names.
            if (p.RefKind != RefKind.None || TypeShapes.ReflectionName(p.Type) == null) return false;
            if (p.IsParams)
            {
                // A params array's elements are read one by one, as arguments of the element type.
                if (p.Type is not IArrayTypeSymbol { IsSZArray: true } array || shapes.KindOf(array.ElementType) is not { } element || element == ValueKind.Void) return false;
                continue;
            }
            // An optional parameter without a default value of its own takes one C# does not write.
            if (p.IsOptional && !p.HasExplicitDefaultValue) return false;
            if (shapes.KindOf(p.Type) is not { } kind || kind == ValueKind.Void) return false;
            if (p.HasExplicitDefaultValue && !TypeShapes.CanWriteDefault(p)) return false;
        }
        return true;
    }

    /// <summary>Offered to scripts (not marked hidden) and not obsolete, whose use would not compile cleanly.</summary>
    private static bool IsOffered(ISymbol member)
    {
        foreach (var a in member.GetAttributes())
        {
            var name = a.AttributeClass?.ToDisplayString();
            if (name is "Brume.Platform.Lua.ScriptHiddenAttribute" or "System.ObsoleteAttribute") return false;
            if (name != null && name.StartsWith("System.Diagnostics.CodeAnalysis.Experimental", System.StringComparison.Ordinal)) return false;
        }
        return true;
    }
}
