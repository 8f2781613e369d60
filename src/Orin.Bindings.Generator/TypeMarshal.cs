/*
 * Maps a Roslyn type to three templates of C# source: reading an argument from the script stack,
 * pushing a value, and testing an argument's kind. For picks them by trying special types, enums,
 * named host types, arrays, structs and classes in that order, and returns null when nothing fits.
 * ModuleWriter uses that null, together with CanRead, to decide what can be bound, then pastes the
 * results of Read, Push and Test into function bodies where the script state is called L.
 */
using Microsoft.CodeAnalysis;

namespace Orin.Bindings.Generator;

/// <summary>How one host type crosses to and from the script stack, as code. Null where a type
/// cannot cross; members using it are left out of the module.</summary>
internal sealed class TypeMarshal
{
    /// <summary>
    /// These are string.Format templates, so a literal brace in one must be doubled. A read
    /// template may omit {1}, since surplus arguments are ignored.
    /// </summary>
    private readonly string m_read;
    private readonly string m_push;
    private readonly string m_test;

    private TypeMarshal(string read, string push, string test)
    {
        m_read = read;
        m_push = push;
        m_test = test;
    }

    /// <summary>Whether scripts can hand a value of this kind to the host (arrays travel one way only).</summary>
    public bool CanRead => !m_read.StartsWith("throw ", System.StringComparison.Ordinal);

    /// <summary>Code reading the argument at stack position {0}; a wrong kind is reported as a bad
    /// argument to the script function named {1}.</summary>
    public string Read(string position, string function) =>
        string.Format(m_read, position, Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(function, true));

    /// <summary>Code (a statement) pushing the value of expression {0}.</summary>
    public string Push(string expr) => string.Format(m_push, expr);

    /// <summary>Code testing whether the argument at {0} is of this kind (for operator overloads).</summary>
    public string Test(string position) => string.Format(m_test, position);

    /// <summary>
    /// A cast written in front covers the whole call: for an int, Read("2", "set_Hp") gives
    /// (int)...lua_tonumber(L, 2).
    /// </summary>
    private const string Num = "global::Orin.Host.LuaDLL.lua_tonumber(L, {0})";
    private const string PushNum = "global::Orin.Host.LuaDLL.lua_pushnumber(L, {0});";
    /// <summary>
    /// Compares the actual type, so the string "5" fails this test although lua_tonumber would
    /// convert it. That keeps string and number overloads apart.
    /// </summary>
    private const string IsNum = "global::Orin.Host.LuaDLL.lua_type(L, {0}) == global::Orin.Host.LuaDLL.LUA_TNUMBER";
    private const string IsTable = "global::Orin.Host.LuaDLL.lua_type(L, {0}) == global::Orin.Host.LuaDLL.LUA_TTABLE";

    public static TypeMarshal? For(ITypeSymbol type, BindingCatalog catalog)
    {
        string full = type.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        switch (type.SpecialType)
        {
            case SpecialType.System_Boolean:
                return new("global::Orin.Host.LuaDLL.lua_toboolean(L, {0}) != 0", "global::Orin.Host.LuaDLL.lua_pushboolean(L, {0});",
                    "global::Orin.Host.LuaDLL.lua_type(L, {0}) == global::Orin.Host.LuaDLL.LUA_TBOOLEAN");
            case SpecialType.System_Int32:
                return new("(int)" + Num, PushNum, IsNum);
            // The number goes through int before narrowing: in an unchecked context, 300 read as a
            // byte becomes 44.
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
                return new("(" + full + ")(int)" + Num, PushNum, IsNum);
            // Going through long gives negative input a defined result: in an unchecked context -1
            // becomes 4294967295, whereas a direct cast from double to uint is unspecified out of
            // range.
            case SpecialType.System_UInt32:
                return new("(uint)(long)" + Num, PushNum, IsNum);
            case SpecialType.System_Int64:
                return new("(long)" + Num, PushNum, IsNum);
            case SpecialType.System_UInt64:
                return new("(ulong)" + Num, PushNum, IsNum);
            case SpecialType.System_Single:
                return new("(float)" + Num, PushNum, IsNum);
            case SpecialType.System_Double:
                return new(Num, PushNum, IsNum);
            // Only an explicit string? passes true. A string from code without nullable
            // annotations is treated like a non-nullable one.
            case SpecialType.System_String:
                // nil only where the host declares it takes none
                return new(type.NullableAnnotation == NullableAnnotation.Annotated
                        ? "global::Orin.Host.Funcs.GetString(L, {0}, {1}, true)"
                        : "global::Orin.Host.Funcs.GetString(L, {0}, {1}, false)!", "global::Orin.Host.LuaDLL.lua_pushstring(L, {0});",
                    "global::Orin.Host.LuaDLL.lua_type(L, {0}) == global::Orin.Host.LuaDLL.LUA_TSTRING");
            // The test accepts any argument, so an object parameter does nothing to tell overloads
            // apart.
            case SpecialType.System_Object:
                return new("global::Orin.Host.Funcs.GetObj(L, {0})!", "global::Orin.Host.Funcs.PushAny(L, {0});", "true");
        }
        if (type.TypeKind == TypeKind.Enum)
        {
            // The push template's cast binds to the first operand only, so the expression given to
            // Push must be a simple one, such as r or self.Mode.
            return new("(" + full + ")(int)" + Num, "global::Orin.Host.LuaDLL.lua_pushnumber(L, (int){0});", IsNum);
        }
        // Matching by name ahead of the struct branch lets these types cross without a class name
        // in the catalog.
        switch (full)
        {
            case "global::Orin.Host.LUACALLBACKFUNC":
                return new("global::Orin.Host.Funcs.GetCallback(L, {0})!", "global::Orin.Host.Funcs.PushAny(L, {0});",
                    "global::Orin.Host.LuaDLL.lua_isfunction(L, {0})");
            case "global::Orin.Engine.Vector3Int":
                // cells cross as the scripts' vector3 tables, components truncated toward zero
                return new("global::Orin.Host.LuaStatic.ReadVector3IntFromLua(L, {0})", "global::Orin.Host.LuaStatic.WriteVector3ToLua(L, {0});", IsTable);
            case "global::Orin.Engine.Vector2":
            case "global::Orin.Engine.Vector3":
            case "global::Orin.Engine.Vector4":
            case "global::Orin.Engine.Rect":
                // The type name is spliced into the helper names, so Vector2 uses
                // ReadVector2FromLua and WriteVector2ToLua. A type added to these cases needs such
                // a pair on LuaStatic.
                string n = type.Name;
                return new("global::Orin.Host.LuaStatic.Read" + n + "FromLua(L, {0})", "global::Orin.Host.LuaStatic.Write" + n + "ToLua(L, {0});", IsTable);
        }
        if (type is IArrayTypeSymbol array)
        {
            if (array.Rank != 1) return null;
            // Must come before the general array rule, which would make byte arrays push-only.
            if (array.ElementType.SpecialType == SpecialType.System_Byte)
            {
                return new("global::Orin.Host.Funcs.GetBytes(L, {0}, {1})!", "global::Orin.Host.Funcs.PushAny(L, {0});", "true");
            }
            // arrays travel to scripts only
            ITypeSymbol element = array.ElementType;
            // An array crosses only if its element type does; an array of structs the catalog does
            // not name is refused here.
            if (For(element, catalog) is null) return null;
            if (element.IsReferenceType && !(element.SpecialType == SpecialType.System_String))
            {
                // The leading "throw " is what CanRead looks for. It makes ModuleWriter emit a
                // getter but no setter for such a property, and skip methods taking such a
                // parameter.
                return new("throw new global::System.NotSupportedException()", "global::Orin.Host.Funcs.PushArray(L, {0}, \"" + ObjectClassName(element, catalog) + "\");", "false");
            }
            return new("throw new global::System.NotSupportedException()", "global::Orin.Host.Funcs.PushValues(L, {0});", "false");
        }
        if (type.TypeKind == TypeKind.Struct)
        {
            // value types scripts modify in place travel as handles holding a copy
            if (catalog.ClassNameOf(type) is not string valueClass) return null;
            return new("global::Orin.Host.Funcs.GetValue<" + full + ">(L, {0}, {1}, \"" + valueClass + "\")",
                "global::Orin.Host.LuaStatic.addObject2Lua(L, {0}, \"" + valueClass + "\");",
                "global::Orin.Host.Funcs.Holds<" + full + ">(L, {0})");
        }
        // Interfaces, type parameters and delegates other than LUACALLBACKFUNC are not
        // TypeKind.Class, so they end at the final null.
        if (type.TypeKind == TypeKind.Class && !IsUnsupportedClass(type))
        {
            string nonNull = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            // A non-null value of an abstract type is always of some subclass, so a bound abstract
            // class is pushed without a class name. Otherwise the declared type's name is passed,
            // even if the value is of a derived type.
            string push = type.IsAbstract && catalog.IsBound(type)
                ? "global::Orin.Host.LuaStatic.addObject2Lua(L, {0});"
                : "global::Orin.Host.LuaStatic.addObject2Lua(L, {0}, \"" + ObjectClassName(type, catalog) + "\");";
            return new("global::Orin.Host.Funcs.GetObject<" + nonNull + ">(L, {0}, {1}, \"" + ObjectClassName(type, catalog) + "\")!", push, "global::Orin.Host.Funcs.Holds<" + nonNull + ">(L, {0})");
        }
        return null;
    }

    /// <summary>
    /// A class the catalog does not name still crosses under its simple name, without namespace.
    /// </summary>
    private static string ObjectClassName(ITypeSymbol type, BindingCatalog catalog) => catalog.ClassNameOf(type) ?? type.Name;

    private static bool IsUnsupportedClass(ITypeSymbol type)
    {
        if (type is INamedTypeSymbol { IsGenericType: true }) return true;
        // This display format has no global:: prefix, unlike the one in For, and would print a
        // nullable type as System.Type?, which the equality test would miss; hence the annotation
        // is removed first.
        string full = type.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString();
        return full == "System.Type" || full.StartsWith("System.Delegate", System.StringComparison.Ordinal)
            || full.StartsWith("System.Reflection.", System.StringComparison.Ordinal);
    }
}
