using System.Collections.Generic;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Brume.BindingGenerator;

/// <summary>
/// Writes the entries of one class. Each method or constructor k gets I{k} (its arguments already matched by the
/// overload matcher), F{k} (the checks of a single form, -1 when the arguments do not fit) and, for a method,
/// E{k}: the unmanaged function Lua calls for a group of that one form, which takes the group's own path when
/// its checks fail. Each property or field gets G{k} and S{k}. The order of reads, the checks and the pushes are
/// those of the runtime's compiled expressions.
/// </summary>
internal sealed class TypeWriter(BoundType bound, TypeShapes shapes, string className)
{
    private readonly StringBuilder _text = new();
    private readonly StringBuilder _members = new();
    private readonly List<(int K, bool Fused, bool Entry)> _methods = new();
    private readonly List<int> _getters = new();
    private readonly List<int> _setters = new();
    private readonly string _type = TypeShapes.Name(bound.Type);

    public string Write()
    {
        _text.Append(LuaEntryGenerator.Header);
        _text.Append("namespace BrumeLuaEntries\n{\n");
        _text.Append("    using System;\n    using System.Runtime.CompilerServices;\n    using System.Runtime.InteropServices;\n    using Brume.Platform.Lua;\n    using B = Brume.Platform.Lua.LuaEntrySupport;\n\n");
        _text.Append("    /// <summary>The generated entries of ").Append(bound.Type.ToDisplayString().Replace("<", "&lt;").Replace(">", "&gt;")).Append(".</summary>\n");
        _text.Append("    internal static unsafe class ").Append(className).Append("\n    {\n");
        // The entries are instance methods of the table, so a delegate to one is bound to it as a compiled one is
        // to its closure; the unmanaged entries call them on the shared table.
        Line("internal sealed class Table : LuaEntryTable");
        Line("{");
        _indent = "    ";
        Line("private static readonly Table Shared = new();");
        Line("");
        var k = 0;
        foreach (var m in bound.Methods) WriteMethod(m, k++);
        k = 0;
        foreach (var a in bound.Accessors) WriteAccessor(a.Member, a.Type, a.Kind, a.Get, a.Set, k++);
        // Binding the class reads only this text; the entries are reached by number when a member is first called.
        _text.Append("            public override string Members =>\n                \"").Append(_members.ToString().Replace("\t", "\\t").Replace("\n", "\\n\"\n                + \"")).Append("\";\n\n");
        Switch("LuaEntryInvoker", "Call", _methods.Select(m => (m.K, "I" + m.K)));
        Switch("LuaEntryInvoker", "Check", _methods.Where(m => m.Fused).Select(m => (m.K, "F" + m.K)));
        Switch("IntPtr", "Entry", _methods.Where(m => m.Entry).Select(m => (m.K, "(IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&E" + m.K)));
        Switch("LuaEntryInvoker", "Get", _getters.Select(k => (k, "G" + k)));
        Switch("LuaEntryInvoker", "Set", _setters.Select(k => (k, "S" + k)), last: true);
        _indent = "";
        Line("}");
        _text.Append("    }\n}\n");
        return _text.ToString();
    }

    private void Switch(string type, string name, IEnumerable<(int K, string Value)> cases, bool last = false)
    {
        Line("public override " + type + " " + name + "(int k)");
        Line("{");
        Line("    switch (k)");
        Line("    {");
        foreach (var (k, value) in cases) Line("        case " + k + ": return " + value + ";");
        Line("        default: return " + (type == "IntPtr" ? "IntPtr.Zero" : "null") + ";");
        Line("    }");
        Line("}");
        if (!last) Line("");
    }

    private static string Id(string name) => "@" + name;

    private void WriteMethod(IMethodSymbol m, int k)
    {
        var isConstructor = m.MethodKind == MethodKind.Constructor;
        var isInstance = !m.IsStatic && !isConstructor;
        // A params array stands here as its element type (read by ReadParams); see WriteCall.
        var parameters = m.Parameters.Select(p => p.IsParams
            ? (Type: ((IArrayTypeSymbol)p.Type).ElementType, Kind: shapes.KindOf(((IArrayTypeSymbol)p.Type).ElementType)!.Value)
            : (p.Type, Kind: shapes.KindOf(p.Type)!.Value)).ToList();
        // Optional and params parameters are matched form by form; only a form without them has checks of its own.
        var single = m.Parameters.All(p => !p.IsParams && !p.HasExplicitDefaultValue);
        var result = isConstructor ? ((ITypeSymbol)bound.Type, bound.IsValue ? ValueKind.Value : ValueKind.Object) : (m.ReturnType, shapes.KindOf(m.ReturnType)!.Value);
        var numbersOnly = parameters.Count <= 16 && parameters.All(p => p.Kind is ValueKind.Integer or ValueKind.Single or ValueKind.Double or ValueKind.Boolean);

        // I{k}: called after the matcher accepted the arguments.
        Line("private int I" + k + "(LuaTranslator t, IntPtr l, int first, int count)");
        Line("{");
        if (isInstance) Line(bound.IsValue ? "    var self = B.ReadValue<" + _type + ">(t, l, 1);" : "    var self = (" + _type + ")B.SelfObject(t, l, typeof(" + _type + "));");
        WriteCall(m, isConstructor, isInstance, parameters, result, null);
        Line("}");
        Line("");

        var entry = "IntPtr.Zero";
        var fused = "null";
        if (single)
        {
            WriteChecked(m, k, isConstructor, isInstance, parameters, result, numbersOnly);
            fused = "F" + k;
            if (!isConstructor) entry = WriteEntry(k, isInstance, parameters, result, numbersOnly);
        }

        var name = isConstructor ? ".ctor" : m.Name;
        _members.Append("M\t").Append(name).Append('\t').Append(m.IsStatic ? '1' : '0').Append('\t')
            .Append(string.Join(";", m.Parameters.Select(p => TypeShapes.ReflectionName(p.Type)))).Append('\t').Append(k)
            .Append('\t').Append(fused != "null" ? '1' : '0').Append('\t').Append(entry != "IntPtr.Zero" ? '1' : '0').Append('\n');
        _methods.Add((k, fused != "null", entry != "IntPtr.Zero"));
    }

    /// <summary>F{k}: self, then the count and each argument, in the order the compiled checks test them.</summary>
    private void WriteChecked(IMethodSymbol m, int k, bool isConstructor, bool isInstance, List<(ITypeSymbol Type, ValueKind Kind)> parameters,
        (ITypeSymbol, ValueKind) result, bool numbersOnly)
    {
        // Inlined into X{k}, whose constant first and count it then folds.
        Line("[MethodImpl(MethodImplOptions.AggressiveInlining)]");
        Line("private int F" + k + "(LuaTranslator t, IntPtr l, int first, int count)");
        Line("{");
        if (isInstance && !bound.IsValue)
        {
            Line("    var self = B.SelfOrNull<" + _type + ">(t, l);");
            Line("    if (self == null) return -1;");
        }
        var pointers = new Dictionary<int, string>();
        List<string>? numbers = null;
        if (numbersOnly && parameters.Count > 0 && parameters.All(p => p.Kind is ValueKind.Single or ValueKind.Double))
        {
            // Floating-point numbers only: the check and every read in one call.
            Line("    Span<double> v = stackalloc double[" + parameters.Count + "];");
            Line("    if (!B.ReadNumbers(l, first, v)) return -1;");
            numbers = parameters.Select((p, i) => p.Kind == ValueKind.Single ? "(float)v[" + i + "]" : "v[" + i + "]").ToList();
        }
        else if (numbersOnly)
        {
            ulong luaTypes = 0;
            for (var i = 0; i < parameters.Count; i++) luaTypes |= (ulong)TypeShapes.LuaType(parameters[i].Kind) << (4 * i);
            Line("    if (!B.ArgsAre(l, first, " + parameters.Count + ", 0x" + luaTypes.ToString("X") + "UL)) return -1;");
        }
        else
        {
            Line("    if (count != " + parameters.Count + ") return -1;");
            for (var i = 0; i < parameters.Count; i++)
            {
                var (type, kind) = parameters[i];
                if (kind == ValueKind.Value)
                {
                    pointers[i] = "p" + i;
                    Line("    var p" + i + " = B.ValueAt<" + TypeShapes.Name(type) + ">(l, first + " + i + ");");
                    Line("    if (p" + i + " == IntPtr.Zero) return -1;");
                }
                else if (TypeShapes.Check(type, kind, "first + " + i) is { } check)
                {
                    Line("    if (!" + check + ") return -1;");
                }
            }
        }
        if (isInstance && bound.IsValue) Line("    var self = B.ReadValue<" + _type + ">(t, l, 1);");
        WriteCall(m, isConstructor, isInstance, parameters, result, pointers, numbers);
        Line("}");
        Line("");
    }

    /// <summary>E{k}: Lua's own C function for a group of this one form; X{k} keeps the library calls out of the protected region.</summary>
    private string WriteEntry(int k, bool isInstance, List<(ITypeSymbol Type, ValueKind Kind)> parameters, (ITypeSymbol, ValueKind) result, bool numbersOnly)
    {
        var first = isInstance ? 2 : 1;
        var needsTranslator = isInstance || parameters.Any(p => TypeShapes.NeedsTranslator(p.Kind, push: false))
            || TypeShapes.NeedsTranslator(result.Item2, push: true);
        Line("[UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]");
        Line("private static int E" + k + "(IntPtr l)");
        Line("{");
        Line("    try");
        Line("    {");
        Line("        return X" + k + "(l);");
        Line("    }");
        Line("    catch (Exception e)");
        Line("    {");
        Line("        return B.Failed(l, e);");
        Line("    }");
        Line("}");
        Line("");
        Line("[MethodImpl(MethodImplOptions.NoInlining)]");
        Line("private static int X" + k + "(IntPtr l)");
        Line("{");
        Line("    var t = " + (needsTranslator ? "B.TranslatorOf(l)" : "(LuaTranslator)null") + ";");
        if (isInstance && bound.IsValue) Line("    if (!B.IsValue<" + _type + ">(t, l, 1)) return B.Slow(l);");
        var count = numbersOnly ? "0" : "Math.Max(0, B.Top(l) - " + (first - 1) + ")";
        Line("    var n = Shared.F" + k + "(t, l, " + first + ", " + count + ");");
        Line("    return n >= 0 ? n : B.Slow(l);");
        Line("}");
        Line("");
        return "(IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&E" + k;
    }

    /// <summary>The call and its results: the result first, then a struct's self written back; returns how many values were pushed.</summary>
    private void WriteCall(IMethodSymbol m, bool isConstructor, bool isInstance, List<(ITypeSymbol Type, ValueKind Kind)> parameters,
        (ITypeSymbol Type, ValueKind Kind) result, Dictionary<int, string>? pointers, List<string>? numbers = null)
    {
        var args = new List<string>();
        for (var i = 0; i < parameters.Count; i++)
        {
            var declared = m.Parameters[i];
            if (numbers != null)
            {
                args.Add(numbers[i]);
                continue;
            }
            if (declared.IsParams)
            {
                args.Add("B.ReadParams<" + TypeShapes.Name(parameters[i].Type) + ">(t, l, first + " + i + ", count - " + i + ")");
                continue;
            }
            string? pointer = null;
            pointers?.TryGetValue(i, out pointer);
            var read = TypeShapes.Read(parameters[i].Type, parameters[i].Kind, "first + " + i, pointer);
            args.Add(declared.HasExplicitDefaultValue ? "(count > " + i + " ? " + read + " : " + TypeShapes.Default(declared) + ")" : read);
        }
        var argText = string.Join(", ", args);
        string call;
        if (isConstructor) call = "new " + _type + "(" + argText + ")";
        else if (m.IsStatic) call = TypeShapes.Name(m.ContainingType) + "." + Id(m.Name) + "(" + argText + ")";
        else if (bound.IsValue) call = "self." + Id(m.Name) + "(" + argText + ")";
        else call = "((" + TypeShapes.Name(Root(m).ContainingType) + ")self)." + Id(m.Name) + "(" + argText + ")";

        var results = 0;
        if (result.Kind == ValueKind.Void)
        {
            Line("    " + call + ";");
        }
        else
        {
            Line("    var result = " + call + ";");
            Line("    " + TypeShapes.Push(result.Type, result.Kind, "result"));
            results++;
        }
        if (isInstance && bound.IsValue) Line("    B.WriteValue(t, l, 1, self);");
        Line("    return " + results + ";");
    }

    /// <summary>
    /// The first declaration of an overridden method: calling through its declaring type picks exactly that
    /// signature (a more derived class's other overloads are not candidates), and the call stays virtual.
    /// </summary>
    private static IMethodSymbol Root(IMethodSymbol m)
    {
        while (m.OverriddenMethod != null) m = m.OverriddenMethod;
        return m;
    }

    private void WriteAccessor(ISymbol member, ITypeSymbol type, ValueKind kind, bool get, bool set, int k)
    {
        var owner = member.IsStatic ? TypeShapes.Name(bound.Type)
            : bound.IsValue ? "B.ReadValue<" + _type + ">(t, l, 1)"
            : "((" + _type + ")B.SelfObject(t, l, typeof(" + _type + ")))";
        if (get)
        {
            Line("private int G" + k + "(LuaTranslator t, IntPtr l, int first, int count)");
            Line("{");
            Line("    " + TypeShapes.Push(type, kind, owner + "." + Id(member.Name)));
            Line("    return 1;");
            Line("}");
            Line("");
            _members.Append("G\t").Append(member.Name).Append('\t').Append(member.IsStatic ? '1' : '0').Append('\t').Append(k).Append('\n');
            _getters.Add(k);
        }
        if (set)
        {
            Line("private int S" + k + "(LuaTranslator t, IntPtr l, int first, int count)");
            Line("{");
            var value = TypeShapes.Read(type, kind, "first");
            if (!member.IsStatic && bound.IsValue)
            {
                Line("    var self = B.ReadValue<" + _type + ">(t, l, 1);");
                Line("    self." + Id(member.Name) + " = " + value + ";");
                Line("    B.WriteValue(t, l, 1, self);");
            }
            else
            {
                Line("    " + owner + "." + Id(member.Name) + " = " + value + ";");
            }
            Line("    return 0;");
            Line("}");
            Line("");
            _members.Append("S\t").Append(member.Name).Append('\t').Append(member.IsStatic ? '1' : '0').Append('\t').Append(k).Append('\n');
            _setters.Add(k);
        }
    }

    private string _indent = "";

    private void Line(string text)
    {
        if (text.Length > 0) _text.Append("        ").Append(_indent).Append(text);
        _text.Append('\n');
    }
}
