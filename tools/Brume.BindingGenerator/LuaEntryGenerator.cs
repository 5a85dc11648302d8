using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brume.BindingGenerator;

/// <summary>
/// Writes, when an assembly is built, the host entries of the members of its classes that scripts reach: per
/// method or constructor, the call with its arguments already matched and the call with its checks, and per
/// method an unmanaged function Lua calls directly; per property and field, its read and its write. They read
/// and push with the same helpers and in the same order as the expressions the runtime would otherwise compile,
/// and the assembly names the class that hands them out, so binding a class compiles nothing for them.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class LuaEntryGenerator : IIncrementalGenerator
{
    private const string Reachable = "Brume.Platform.Lua.ScriptReachableAttribute";
    private const string Hidden = "Brume.Platform.Lua.ScriptHiddenAttribute";
    private static readonly string[] HostNamespaces = ["Brume.Platform.Lua", "Brume.Platform.Hosting"];

    /// <summary>Classes of the host namespaces that scripts do not reach by name but whose values they use.</summary>
    private static readonly string[] HostValues = ["Brume.Platform.Lua.LuaEvent"];

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        context.RegisterSourceOutput(context.CompilationProvider, static (output, compilation) =>
        {
            foreach (var (name, text) in Emit(compilation)) output.AddSource(name, text);
        });
    }

    /// <summary>The generated files (hint name and text) for the compilation; none when it reaches no class or cannot see the binding.</summary>
    public static List<(string Name, string Text)> Emit(Compilation compilation)
    {
        var files = new List<(string, string)>();
        var mark = compilation.GetTypeByMetadataName("Brume.Platform.Lua.LuaEntriesAttribute");
        if (mark == null || !compilation.IsSymbolAccessibleWithin(mark, compilation.Assembly)) return files;
        var marked = compilation.Assembly.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == Reachable);
        var shapes = new TypeShapes(compilation);
        var types = new List<BoundType>();
        foreach (var type in AllTypes(compilation.Assembly.GlobalNamespace))
        {
            if (!IsBound(type, marked, compilation, shapes)) continue;
            var bound = new BoundType(type, shapes);
            if (!bound.IsEmpty) types.Add(bound);
        }
        // The binding's own assembly also answers for the .NET classes scripts reach (see ScriptReach).
        if (compilation.GetTypeByMetadataName("Brume.Platform.Lua.ScriptReach") is { } reach && SymbolEqualityComparer.Default.Equals(reach.ContainingAssembly, compilation.Assembly))
        {
            foreach (var type in SystemTypes(compilation))
            {
                var bound = new BoundType(type, shapes);
                if (!bound.IsEmpty) types.Add(bound);
            }
        }
        if (types.Count == 0) return files;

        var source = "LuaEntries_" + new string(compilation.AssemblyName!.Select(c => char.IsLetterOrDigit(c) ? c : '_').ToArray());
        var registry = new StringBuilder();
        registry.Append(Header);
        registry.Append("[assembly: global::Brume.Platform.Lua.LuaEntriesAttribute(typeof(global::BrumeLuaEntries.").Append(source).Append("))]\n\n");
        registry.Append("namespace BrumeLuaEntries\n{\n");
        registry.Append("    internal sealed class ").Append(source).Append(" : global::Brume.Platform.Lua.ILuaEntrySource\n    {\n");
        registry.Append("        public global::Brume.Platform.Lua.GeneratedMembers Find(global::System.Type type)\n        {\n");
        registry.Append("            var own = type.Assembly == typeof(").Append(source).Append(").Assembly;\n");
        registry.Append("            switch (type.FullName)\n            {\n");
        for (var i = 0; i < types.Count; i++)
        {
            var type = types[i].Type;
            // Own classes are told from those of other assemblies by the assembly; the .NET classes by name alone.
            var own = SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, compilation.Assembly);
            var entries = "global::BrumeLuaEntries." + source + "_" + i;
            registry.Append("                case \"").Append(RuntimeName(type)).Append("\": return ").Append(own ? "own ? " : "")
                .Append("new global::Brume.Platform.Lua.GeneratedMembers(").Append(entries).Append(".Members, ").Append(entries).Append(".Call, ")
                .Append(entries).Append(".Check, ").Append(entries).Append(".Entry, ").Append(entries).Append(".Get, ").Append(entries).Append(".Set)")
                .Append(own ? " : null" : "").Append(";\n");
            files.Add((source + "_" + i + ".g.cs", new TypeWriter(types[i], shapes, source + "_" + i).Write()));
        }
        registry.Append("                default: return null;\n            }\n        }\n    }\n}\n");
        files.Add((source + ".g.cs", registry.ToString()));
        return files;
    }

    /// <summary>The .NET classes of ScriptReach.SystemTypes that have members of their own, and the vector types of System.Numerics.</summary>
    private static IEnumerable<INamedTypeSymbol> SystemTypes(Compilation compilation)
    {
        foreach (var name in new[] { "System.TimeSpan", "System.Uri", "System.IO.File", "System.IO.FileInfo", "System.IO.Directory", "System.IO.DirectoryInfo" })
        {
            if (compilation.GetTypeByMetadataName(name) is { } type) yield return type;
        }
        if (compilation.GetTypeByMetadataName("System.Numerics.Vector3") is not { } vector) yield break;
        foreach (var type in vector.ContainingNamespace.GetTypeMembers())
        {
            if (SymbolEqualityComparer.Default.Equals(type.ContainingAssembly, vector.ContainingAssembly) && type.DeclaredAccessibility == Accessibility.Public
                && !type.IsGenericType && type.TypeKind is TypeKind.Struct or TypeKind.Class)
            {
                yield return type;
            }
        }
    }

    internal const string Header = "// <auto-generated/>\n#pragma warning disable\n#nullable disable\n\n";

    private static IEnumerable<INamedTypeSymbol> AllTypes(INamespaceSymbol ns)
    {
        foreach (var type in ns.GetTypeMembers())
        {
            foreach (var t in WithNested(type)) yield return t;
        }
        foreach (var inner in ns.GetNamespaceMembers())
        {
            foreach (var t in AllTypes(inner)) yield return t;
        }
    }

    private static IEnumerable<INamedTypeSymbol> WithNested(INamedTypeSymbol type)
    {
        yield return type;
        foreach (var nested in type.GetTypeMembers())
        {
            foreach (var t in WithNested(nested)) yield return t;
        }
    }

    /// <summary>Whether scripts reach the class by the rule of the runtime's ScriptReach and the generator can write its entries.</summary>
    private static bool IsBound(INamedTypeSymbol type, bool assemblyMarked, Compilation compilation, TypeShapes shapes)
    {
        if (type.TypeKind is not (TypeKind.Class or TypeKind.Struct) || type.IsGenericType || type.IsRefLikeType) return false;
        if (!compilation.IsSymbolAccessibleWithin(type, compilation.Assembly)) return false;
        if (type.TypeKind == TypeKind.Struct && shapes.KindOf(type) != ValueKind.Value) return false;
        for (var t = type; t != null; t = t.ContainingType)
        {
            if (t.IsGenericType || t.DeclaredAccessibility != Accessibility.Public || Has(t, Hidden)) return false;
        }
        var outer = type;
        while (outer.ContainingType != null) outer = outer.ContainingType;
        if (!assemblyMarked) return Has(outer, Reachable);
        if (System.Array.IndexOf(HostValues, RuntimeName(type)) >= 0) return true;
        var ns = type.ContainingNamespace.IsGlobalNamespace ? "" : type.ContainingNamespace.ToDisplayString();
        return !HostNamespaces.Any(h => ns == h || ns.StartsWith(h + ".", System.StringComparison.Ordinal));
    }

    private static bool Has(ISymbol symbol, string attribute) => symbol.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == attribute);

    /// <summary>The type's name as the runtime spells it (Type.FullName): namespace, then nested types joined by '+'.</summary>
    private static string RuntimeName(INamedTypeSymbol type)
    {
        var name = type.MetadataName;
        for (var t = type.ContainingType; t != null; t = t.ContainingType) name = t.MetadataName + "+" + name;
        return type.ContainingNamespace.IsGlobalNamespace ? name : type.ContainingNamespace.ToDisplayString() + "." + name;
    }
}
