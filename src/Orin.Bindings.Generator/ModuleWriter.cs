using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Orin.Bindings.Generator;

/// <summary>Writes one module: Register, SetMtLink, and a host function per script function. Every
/// body runs inside the boundary's try (LuaBoundary.Run, or the function's own try handing its exception to
/// LuaBoundary.Fail), so host errors reach the script as errors with a traceback.</summary>
internal sealed class ModuleWriter
{
    private const string Dll = "global::Orin.Host.LuaDLL";

    private static readonly HashSet<string> s_objectMembers = ["ToString", "Equals", "GetHashCode", "GetType", "Finalize", "MemberwiseClone", "CompareTo"];

    private static readonly Dictionary<string, (string Metadata, string Symbol)> s_operators = new()
    {
        ["__eq"] = ("op_Equality", "=="),
        ["__mul"] = ("op_Multiply", "*"),
        ["__add"] = ("op_Addition", "+"),
        ["__sub"] = ("op_Subtraction", "-"),
        ["__div"] = ("op_Division", "/"),
    };

    private readonly ModuleModel m_module;
    private readonly BindingCatalog m_catalog;
    private readonly string m_bound;
    private readonly List<(string Script, string Pointer)> m_table = [];
    private readonly List<(string Script, string Pointer)> m_classFields = [];
    private readonly HashSet<string> m_names = [];
    private readonly StringBuilder m_bodies = new();
    private readonly List<CatalogEntry> m_entries = [];
    private readonly List<Diagnostic> m_diagnostics = [];

    /// <summary>What the module offers scripts, filled by <see cref="Write"/>.</summary>
    public IReadOnlyList<CatalogEntry> Entries => m_entries;

    /// <summary>What <see cref="Write"/> found wrong with the declaration or left out of the module.</summary>
    public IReadOnlyList<Diagnostic> Diagnostics => m_diagnostics;

    public ModuleWriter(ModuleModel module, BindingCatalog catalog)
    {
        m_module = module;
        m_catalog = catalog;
        m_bound = module.Bound.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
    }

    public string Write()
    {
        foreach (var (script, method, isBody) in m_module.HandWritten)
        {
            m_entries.Add(new CatalogEntry(script, script.StartsWith("__", System.StringComparison.Ordinal) ? "metamethod" : "hand-written", script + "(...)"));
            m_names.Add(script);
            string pointer = "&" + method;
            if (isBody)
            {
                pointer = "&Fn_" + script;
                m_bodies.Append("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]\n");
                m_bodies.Append("    private static int Fn_").Append(script).Append("(global::System.IntPtr L) => global::Orin.Host.LuaBoundary.Run(L, &").Append(method).Append(");\n\n");
            }
            (script.StartsWith("__", System.StringComparison.Ordinal) ? m_classFields : m_table).Add((script, pointer));
        }
        if (m_module.Creatable) AddConstructor();
        AddMembers();
        if (m_module.IsEngineObject && !m_names.Contains("get_isnil"))
        {
            m_entries.Add(new CatalogEntry("isnil", "property", "isnil: boolean (read)"));
            AddFunction("get_isnil", "        " + Dll + ".lua_pushboolean(L, global::Orin.Host.Funcs.IsNil(L, 1));\n        return 1;\n", m_table);
        }
        foreach (string op in m_module.Operators) AddOperator(op);
        CheckNames("Exclude", m_module.Exclude);
        if (m_module.Only is not null) CheckNames("Only", m_module.Only);
        return Assemble();
    }

    // ---- members ---------------------------------------------------------------------------

    private void CheckNames(string option, IEnumerable<string> names)
    {
        var declared = new HashSet<string>(m_module.Bound.GetMembers().Where(m => m.DeclaredAccessibility == Accessibility.Public).Select(m => m.Name));
        foreach (string name in names.OrderBy(n => n, System.StringComparer.Ordinal))
        {
            if (!declared.Contains(name))
                m_diagnostics.Add(Diagnostic.Create(Generator.Diagnostics.UnknownMember, m_module.Location, option, name, m_module.Bound.Name));
        }
    }

    private void Skipped(ISymbol member, string reason)
    {
        if (m_module.Exclude.Contains(member.Name) || m_names.Contains("get_" + member.Name) || m_names.Contains("set_" + member.Name)) return;
        m_diagnostics.Add(Diagnostic.Create(Generator.Diagnostics.SkippedMember, m_module.Location, m_module.Bound.Name, member.Name, reason));
    }

    private string? Unsupported(ITypeSymbol type) =>
        TypeMarshal.For(type, m_catalog) is null ? "its type " + type.ToDisplayString() + " cannot cross" : null;

    private void AddMembers()
    {
        var overloads = new Dictionary<string, int>();
        var skippedMethods = new List<(IMethodSymbol Method, string Reason)>();
        foreach (ISymbol member in m_module.Bound.GetMembers())
        {
            if (member.DeclaredAccessibility != Accessibility.Public || member.IsImplicitlyDeclared) continue;
            if (!m_module.Wants(member.Name) || member.GetAttributes().Any(a => a.AttributeClass?.Name == "ObsoleteAttribute")) continue;
            switch (member)
            {
                case IPropertySymbol { IsIndexer: false } property:
                    AddProperty(property);
                    break;
                case IFieldSymbol field:
                    AddField(field);
                    break;
                case IMethodSymbol { MethodKind: MethodKind.Ordinary } method when !s_objectMembers.Contains(method.Name):
                    if (method.IsGenericMethod)
                    {
                        skippedMethods.Add((method, "generic methods cannot cross"));
                        break;
                    }
                    IParameterSymbol? bad = method.Parameters.FirstOrDefault(p => p.RefKind != RefKind.None || TypeMarshal.For(p.Type, m_catalog) is not { CanRead: true });
                    if (bad is not null)
                    {
                        skippedMethods.Add((method, bad.RefKind != RefKind.None
                            ? "parameter '" + bad.Name + "' is " + bad.RefKind.ToString().ToLowerInvariant()
                            : "parameter '" + bad.Name + "' of type " + bad.Type.ToDisplayString() + " cannot cross"));
                        break;
                    }
                    if (!method.ReturnsVoid && Unsupported(method.ReturnType) is string noReturn)
                    {
                        skippedMethods.Add((method, "the result: " + noReturn));
                        break;
                    }
                    overloads.TryGetValue(method.Name, out int seen);
                    overloads[method.Name] = seen + 1;
                    string name = seen == 0 ? method.Name : method.Name + "_" + (seen + 1).ToString(CultureInfo.InvariantCulture);
                    if (!m_names.Contains(name))
                    {
                        m_entries.Add(new CatalogEntry(name, method.IsStatic ? "function" : "method", Signature(name, method.IsStatic ? "." : ":", method.Parameters, method.ReturnsVoid ? null : method.ReturnType)));
                        AddFunction(name, MethodBody(method, name), m_table);
                    }
                    break;
            }
        }
        // An overload that cannot cross beside one that can is the naming rule at work; a name with
        // none bound (and none written by hand) is reported.
        foreach (var (method, reason) in skippedMethods)
        {
            if (!overloads.ContainsKey(method.Name) && !m_names.Contains(method.Name)) Skipped(method, reason);
        }
    }

    private void AddProperty(IPropertySymbol property)
    {
        TypeMarshal? marshal = TypeMarshal.For(property.Type, m_catalog);
        if (marshal is null)
        {
            Skipped(property, Unsupported(property.Type)!);
            return;
        }
        string target = property.IsStatic ? m_bound : "self";
        bool read = property.GetMethod is { DeclaredAccessibility: Accessibility.Public } && !m_names.Contains("get_" + property.Name);
        bool write = property.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false } && marshal.CanRead && !m_names.Contains("set_" + property.Name);
        AddPropertyEntry(property.Name, property.Type, property.IsStatic, read, write);
        if (read)
        {
            AddFunction("get_" + property.Name, Self(property.IsStatic, getter: true) + "        " + marshal.Push(target + "." + property.Name) + "\n        return 1;\n", m_table);
        }
        if (write)
        {
            string pos = property.IsStatic ? "1" : "2";
            AddFunction("set_" + property.Name, Self(property.IsStatic, getter: false) + "        " + target + "." + property.Name + " = " + marshal.Read(pos, "set_" + property.Name) + ";\n" + StoreBack(property.IsStatic) + "        return 0;\n", m_table);
        }
    }

    private void AddField(IFieldSymbol field)
    {
        TypeMarshal? marshal = TypeMarshal.For(field.Type, m_catalog);
        if (marshal is null)
        {
            Skipped(field, Unsupported(field.Type)!);
            return;
        }
        bool isStatic = field.IsStatic || field.IsConst;
        string target = isStatic ? m_bound : "self";
        bool read = !m_names.Contains("get_" + field.Name);
        bool write = !field.IsReadOnly && !field.IsConst && marshal.CanRead && !m_names.Contains("set_" + field.Name);
        AddPropertyEntry(field.Name, field.Type, isStatic, read, write);
        if (read)
        {
            AddFunction("get_" + field.Name, Self(isStatic, getter: true) + "        " + marshal.Push(target + "." + field.Name) + "\n        return 1;\n", m_table);
        }
        if (write)
        {
            string pos = isStatic ? "1" : "2";
            AddFunction("set_" + field.Name, Self(isStatic, getter: false) + "        " + target + "." + field.Name + " = " + marshal.Read(pos, "set_" + field.Name) + ";\n" + StoreBack(isStatic) + "        return 0;\n", m_table);
        }
    }

    private string MethodBody(IMethodSymbol method, string script)
    {
        var body = new StringBuilder(Self(method.IsStatic, getter: method.IsReadOnly));
        int first = method.IsStatic ? 1 : 2;
        if (method.Parameters.Any(p => p.HasExplicitDefaultValue))
        {
            body.Append("        int top = ").Append(Dll).Append(".lua_gettop(L);\n");
        }
        var args = new List<string>();
        foreach (IParameterSymbol p in method.Parameters)
        {
            string pos = (first + p.Ordinal).ToString(CultureInfo.InvariantCulture);
            string read = TypeMarshal.For(p.Type, m_catalog)!.Read(pos, script);
            if (p.HasExplicitDefaultValue) read = "top >= " + pos + " ? " + read + " : " + DefaultLiteral(p);
            body.Append("        var a").Append(p.Ordinal).Append(" = ").Append(read).Append(";\n");
            args.Add("a" + p.Ordinal.ToString(CultureInfo.InvariantCulture));
        }
        string call = (method.IsStatic ? m_bound : "self") + "." + method.Name + "(" + string.Join(", ", args) + ")";
        if (method.ReturnsVoid)
        {
            body.Append("        ").Append(call).Append(";\n").Append(method.IsReadOnly ? "" : StoreBack(method.IsStatic)).Append("        return 0;\n");
        }
        else
        {
            body.Append("        var r = ").Append(call).Append(";\n").Append(method.IsReadOnly ? "" : StoreBack(method.IsStatic));
            body.Append("        ").Append(TypeMarshal.For(method.ReturnType, m_catalog)!.Push("r")).Append("\n        return 1;\n");
        }
        return body.ToString();
    }

    private string Self(bool isStatic, bool getter)
    {
        if (isStatic) return "";
        if (m_module.IsValueType)
        {
            return "        var self = global::Orin.Host.Funcs.SelfValue<" + m_bound + ">(L, out " + (getter ? "_" : "long key") + ");\n";
        }
        string lookup = m_module.DirectLookup ? "SelfDirect" : "Self";
        // Fast path with an exact cast; the slow path only to raise the right error.
        string dead = m_module.IsEngineObject ? " || self == null" : "";
        return "        var self = global::Orin.Host.Funcs.HandleObject(L) as " + m_bound + ";\n"
            + "        if (self is null" + dead + ") self = global::Orin.Host.Funcs." + lookup + "<" + m_bound + ">(L);\n";
    }

    // A value-type copy changed by the call goes back under the handle's key.
    private string StoreBack(bool isStatic) =>
        m_module.IsValueType && !isStatic ? "        global::Orin.Host.LuaStatic.objs[key] = self;\n" : "";

    private static string DefaultLiteral(IParameterSymbol p)
    {
        object? v = p.ExplicitDefaultValue;
        string type = p.Type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        if (v is null) return "default(" + type + ")!";
        if (p.Type.TypeKind == TypeKind.Enum) return "(" + type + ")" + System.Convert.ToInt64(v, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);
        return v switch
        {
            bool b => b ? "true" : "false",
            string s => SymbolDisplay.FormatLiteral(s, true),
            float f when float.IsPositiveInfinity(f) => "float.PositiveInfinity",
            float f when float.IsNegativeInfinity(f) => "float.NegativeInfinity",
            float f when float.IsNaN(f) => "float.NaN",
            float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
            double d when double.IsPositiveInfinity(d) => "double.PositiveInfinity",
            double d when double.IsNegativeInfinity(d) => "double.NegativeInfinity",
            double d when double.IsNaN(d) => "double.NaN",
            double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
            _ => "(" + type + ")" + System.Convert.ToString(v, CultureInfo.InvariantCulture),
        };
    }

    // ---- constructor and operators -----------------------------------------------------------

    private void AddConstructor()
    {
        if (m_names.Contains(m_module.ClassName)) return;
        var body = new StringBuilder("        int top = " + Dll + ".lua_gettop(L);\n");
        var ctors = m_module.Bound.InstanceConstructors
            .Where(c => c.DeclaredAccessibility == Accessibility.Public)
            .Where(c => c.Parameters.All(p => p.RefKind == RefKind.None && TypeMarshal.For(p.Type, m_catalog) is { CanRead: true }))
            .Select(c => (Ctor: c, Min: c.Parameters.Count(p => !p.HasExplicitDefaultValue), Max: c.Parameters.Length))
            .ToList();
        bool hasEmpty = ctors.Any(c => c.Min == 0);
        foreach (var (ctor, _, _) in ctors)
            m_entries.Add(new CatalogEntry(m_module.ClassName, "constructor", Signature(m_module.ClassName, "", ctor.Parameters, m_module.Bound)));
        if (m_module.IsValueType && !hasEmpty)
            m_entries.Add(new CatalogEntry(m_module.ClassName, "constructor", m_module.ClassName + "() → " + m_module.ClassName));
        foreach (var (ctor, min, max) in ctors)
        {
            // Where another constructor takes as many arguments, the arguments' kinds choose.
            bool ambiguous = ctors.Any(o => !SymbolEqualityComparer.Default.Equals(o.Ctor, ctor) && o.Min <= max && min <= o.Max);
            var condition = new StringBuilder(min == max ? "top == " + min : "top >= " + min + " && top <= " + max);
            var args = new List<string>();
            foreach (IParameterSymbol p in ctor.Parameters)
            {
                string pos = (p.Ordinal + 1).ToString(CultureInfo.InvariantCulture);
                TypeMarshal marshal = TypeMarshal.For(p.Type, m_catalog)!;
                string read = marshal.Read(pos, m_module.ClassName);
                if (p.HasExplicitDefaultValue) read = "top >= " + pos + " ? " + read + " : " + DefaultLiteral(p);
                else if (ambiguous) condition.Append(" && ").Append(marshal.Test(pos));
                args.Add(read);
            }
            body.Append("        if (").Append(condition).Append(")\n        {\n");
            body.Append("            global::Orin.Host.LuaStatic.addObject2Lua(L, new ").Append(m_bound).Append("(").Append(string.Join(", ", args)).Append("), \"").Append(m_module.ClassName).Append("\");\n            return 1;\n        }\n");
        }
        if (m_module.IsValueType && !hasEmpty)
        {
            body.Append("        if (top == 0)\n        {\n            global::Orin.Host.LuaStatic.addObject2Lua(L, default(").Append(m_bound).Append("), \"").Append(m_module.ClassName).Append("\");\n            return 1;\n        }\n");
        }
        body.Append("        var given = new string[top];\n");
        body.Append("        for (int i = 0; i < top; i++) given[i] = ").Append(Dll).Append(".lua_typename(L, ").Append(Dll).Append(".lua_type(L, i + 1));\n");
        body.Append("        throw new global::System.ArgumentException(\"no constructor of ").Append(m_module.ClassName).Append(" takes \" + top + \" arguments (\" + string.Join(\", \", given) + \")\");\n");
        AddFunction(m_module.ClassName, body.ToString(), m_table);
    }

    private void AddOperator(string op)
    {
        if (!s_operators.TryGetValue(op, out var info))
        {
            m_diagnostics.Add(Diagnostic.Create(Generator.Diagnostics.UnknownOperator, m_module.Location, op,
                "which is not one of " + string.Join(", ", s_operators.Keys)));
            return;
        }
        if (m_names.Contains(op)) return;
        var body = new StringBuilder();
        bool any = false;
        foreach (IMethodSymbol method in m_module.Bound.GetMembers(info.Metadata).OfType<IMethodSymbol>())
        {
            if (method.Parameters.Length != 2) continue;
            TypeMarshal? left = TypeMarshal.For(method.Parameters[0].Type, m_catalog);
            TypeMarshal? right = TypeMarshal.For(method.Parameters[1].Type, m_catalog);
            TypeMarshal? result = TypeMarshal.For(method.ReturnType, m_catalog);
            if (left is null || right is null || result is null) continue;
            m_entries.Add(new CatalogEntry(op, "operator", CatalogWriter.Kind(method.Parameters[0].Type, m_catalog) + " " + info.Symbol + " "
                + CatalogWriter.Kind(method.Parameters[1].Type, m_catalog) + " → " + CatalogWriter.Kind(method.ReturnType, m_catalog)));
            any = true;
            body.Append("        if (").Append(left.Test("1")).Append(" && ").Append(right.Test("2")).Append(")\n        {\n");
            body.Append("            var r = ").Append(left.Read("1", op)).Append(' ').Append(info.Symbol).Append(' ').Append(right.Read("2", op)).Append(";\n");
            body.Append("            ").Append(result.Push("r")).Append("\n            return 1;\n        }\n");
        }
        body.Append("        throw new global::System.ArgumentException(\"operator ").Append(info.Symbol).Append(" of ").Append(m_module.ClassName)
            .Append(" does not take \" + ").Append(Dll).Append(".lua_typename(L, ").Append(Dll).Append(".lua_type(L, 1)) + \" and \" + ")
            .Append(Dll).Append(".lua_typename(L, ").Append(Dll).Append(".lua_type(L, 2)));\n");
        if (!any)
        {
            m_diagnostics.Add(Diagnostic.Create(Generator.Diagnostics.UnknownOperator, m_module.Location, op,
                "but " + m_module.Bound.Name + " declares no " + info.Metadata + " whose operands can cross"));
            return;
        }
        AddFunction(op, body.ToString(), m_classFields);
    }

    // ---- catalogue -----------------------------------------------------------------------------

    private void AddPropertyEntry(string name, ITypeSymbol type, bool isStatic, bool read, bool write)
    {
        if (!read && !write) return;
        string access = read && write ? "read, write" : read ? "read" : "write";
        m_entries.Add(new CatalogEntry(name, isStatic ? "static property" : "property", name + ": " + CatalogWriter.Kind(type, m_catalog) + " (" + access + ")"));
    }

    private string Signature(string name, string call, IEnumerable<IParameterSymbol> parameters, ITypeSymbol? result)
    {
        string args = string.Join(", ", parameters.Select(p => p.Name + ": " + CatalogWriter.Kind(p.Type, m_catalog) + (p.HasExplicitDefaultValue ? " (optional)" : "")));
        string prefix = call.Length == 0 ? "" : (call == ":" ? "obj:" : m_module.ClassName + ".");
        return prefix + name + "(" + args + ")" + (result is null ? "" : " → " + CatalogWriter.Kind(result, m_catalog));
    }

    // ---- output ------------------------------------------------------------------------------

    private void AddFunction(string script, string body, List<(string Script, string Pointer)> target)
    {
        m_names.Add(script);
        string id = "Fn_" + script;
        target.Add((script, "&" + id));
        m_bodies.Append("    [global::System.Runtime.InteropServices.UnmanagedCallersOnly]\n");
        // The body is called directly inside the function's own try, kept out of line: inlined, its
        // locals would live into the handler and stay in memory.
        m_bodies.Append("    private static int ").Append(id).Append("(global::System.IntPtr L)\n    {\n")
            .Append("        try { return global::Orin.Host.LuaBoundary.Checked(L, Body_").Append(script).Append("(L)); }\n")
            .Append("        catch (global::System.Exception e) { return global::Orin.Host.LuaBoundary.Fail(L, e); }\n    }\n\n");
        m_bodies.Append("    [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]\n");
        m_bodies.Append("    private static int Body_").Append(script).Append("(global::System.IntPtr L)\n    {\n").Append(body).Append("    }\n\n");
    }

    private string Assemble()
    {
        string c = m_module.ClassName;
        string? baseClass = m_catalog.BaseClassOf(m_module);
        var sb = new StringBuilder();
        sb.Append("// <auto-generated/>\n#nullable enable\n");
        string ns = m_module.Declaration.ContainingNamespace.ToDisplayString();
        sb.Append("namespace ").Append(ns).Append(";\n\n");
        sb.Append("unsafe partial class ").Append(m_module.Declaration.Name).Append("\n{\n");
        sb.Append("    public const string ClassName = \"").Append(c).Append("\";\n\n");
        sb.Append("    public const int FunctionCount = ").Append(m_table.Count).Append(";\n\n");
        sb.Append("    public static void Register(global::System.IntPtr L)\n    {\n");
        sb.Append("        ").Append(Dll).Append(".lua_createtable(L, 0, ").Append(m_table.Count).Append(");\n");
        foreach (var (script, pointer) in m_table)
        {
            sb.Append("        ").Append(Dll).Append(".lua_pushstdcallcfunction(L, ").Append(pointer).Append(");\n");
            sb.Append("        ").Append(Dll).Append(".lua_setfield(L, -2, \"").Append(script).Append("\");\n");
        }
        sb.Append("        ").Append(Dll).Append(".lua_pushvalue(L, -1);\n");
        sb.Append("        ").Append(Dll).Append(".lua_setglobal(L, \"mt").Append(c).Append("\");\n");
        sb.Append("        ").Append(Dll).Append(".lua_createtable(L, 0, 1);\n");
        sb.Append("        ").Append(Dll).Append(".lua_pushvalue(L, -2);\n");
        sb.Append("        ").Append(Dll).Append(".lua_setfield(L, -2, \"__index\");\n");
        sb.Append("        ").Append(Dll).Append(".lua_setglobal(L, \"mtp").Append(c).Append("\");\n");
        sb.Append("        ").Append(Dll).Append(".lua_pop(L, 1);\n    }\n\n");

        sb.Append("    public static void SetMtLink(global::System.IntPtr L)\n    {\n");
        sb.Append("        global::Orin.Host.ClassTables.Link(L, \"").Append(c).Append("\", ")
            .Append(baseClass is null ? "null" : "\"" + baseClass + "\"").Append(", &PushOperators);\n    }\n\n");
        sb.Append("    private static void PushOperators(global::System.IntPtr L)\n    {\n");
        foreach (var (script, pointer) in m_classFields)
        {
            sb.Append("        ").Append(Dll).Append(".lua_pushstdcallcfunction(L, ").Append(pointer).Append(");\n");
            sb.Append("        ").Append(Dll).Append(".lua_setfield(L, -2, \"").Append(script).Append("\");\n");
        }
        sb.Append("    }\n\n");
        sb.Append(m_bodies);
        sb.Append("}\n");
        return sb.ToString();
    }
}
