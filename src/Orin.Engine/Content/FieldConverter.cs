/*
 * Converts a JSON value into an object that reflection can store in a field or property of a given
 * type. Convert is the centre: it handles null, then objects whose keys mark a reference or an
 * asset, then single values, vectors, arrays and lists, and last plain objects. Arrays, lists and
 * PlainData call Convert again for their parts, handing on the same resolvePath, so a reference
 * deep inside a value is resolved like one at the top. FindSettable, MemberType and SetMember
 * find, describe and set the members that PlainData fills.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Orin.Engine;

/// <summary>Turns JSON values of documents into field values. Failures are <see cref="FormatException"/>s
/// whose text says what was expected and what was given.</summary>
internal static class FieldConverter
{
    /// <summary>
    /// Finds the public instance field or property that a document may set, or null. Names must
    /// match in case. At each level of the class a field is tried before a property.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    public static MemberInfo? FindSettable(Type type, string name)
    {
        // Goes from the type itself to its bases, looking at one level's own members at a time, so
        // the most derived settable member wins. A member that cannot be set does not end the
        // search: a get-only property may hide a settable one of the same name in a base class.
        for (Type? t = type; t is not null; t = t.BaseType)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
            FieldInfo? f = t.GetField(name, flags);
            if (f is not null && !f.IsInitOnly)
                return f;
            // Indexers are left out, as they need arguments that a document cannot give.
            PropertyInfo? p = t.GetProperties(flags).FirstOrDefault(p => p.Name == name && p.GetIndexParameters().Length == 0);
            // The setter is tested by itself, because the Public flag also finds properties of
            // which just the getter is public.
            if (p?.SetMethod is { IsPublic: true })
                return p;
        }
        return null;
    }

    /// <summary>
    /// Expects a field or a property, which is what FindSettable returns; another kind of member
    /// fails in the cast.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    /// <summary>
    /// The target is taken as an object, so a boxed struct is changed inside its box and the
    /// caller's reference sees the change. PlainData relies on this.
    /// </summary>
    public static void SetMember(MemberInfo m, object target, object? value)
    {
        if (m is FieldInfo f)
            f.SetValue(target, value);
        else
            ((PropertyInfo)m).SetValue(target, value);
    }

    /// <summary>
    /// The order of the cases carries meaning: marked objects come before the tests by type, and
    /// the general object case comes last. Array elements, list items and members of plain objects
    /// pass through here again, so they accept the same forms as a top-level value.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    public static object? Convert(JsonElement v, Type type, Func<string, SceneObject?> resolvePath)
    {
        Type? underlying = Nullable.GetUnderlyingType(type);
        // Null fits reference types and nullable value types; for a plain int or a vector it is an
        // error, not zero.
        if (v.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || underlying is not null)
                return null;
            throw Expected(type, v);
        }
        // From here on int? is treated as int. The boxed int this yields can be stored in an int?
        // field by reflection.
        type = underlying ?? type;

        // A "ref" key makes the object a reference whatever the field's type, so plain data with a
        // member of that name cannot be written inline.
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("ref", out JsonElement refPath))
            return Reference(v, refPath, type, resolvePath);
        // Must be tested before "asset", because a bundle asset has both keys: { "bundle": "ui",
        // "asset": "icon" } would otherwise be looked up as the resource path "icon".
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("bundle", out JsonElement bundleName))
            return BundleAsset(bundleName, v, type);
        if (v.ValueKind == JsonValueKind.Object && v.TryGetProperty("asset", out JsonElement assetPath))
            return Asset(assetPath, type);
        // Limited to the two types that can use it, so that "atlas" remains an ordinary member
        // name in the plain data of other types.
        if (v.ValueKind == JsonValueKind.Object && (type == typeof(Sprite) || type == typeof(SpriteAtlas)) && v.TryGetProperty("atlas", out JsonElement tag))
            return AtlasSprite(tag, v, type);

        if (ParticleDocumentValues.Handles(type))
            return ParticleDocumentValues.Read(v, type);
        if (type == typeof(string))
            return v.ValueKind == JsonValueKind.String ? v.GetString() : throw Expected(type, v);
        if (type == typeof(bool))
            return v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : throw Expected(type, v);
        if (type.IsEnum)
            return EnumValue(v, type);
        if (type.IsPrimitive || type == typeof(decimal))
            return Number(v, type);
        if (type == typeof(Vector2))
        {
            float[] f = Floats(v, type, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            float[] f = Floats(v, type, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        // Two numbers are enough, and z is then 0: [3, 4] becomes (3, 4, 0). Fractions such as 4.5
        // are refused, not rounded.
        if (type == typeof(Vector3Int))
        {
            float[] f = Floats(v, type, 2, 3);
            if (f.Any(c => c != MathF.Truncate(c)))
                throw new FormatException($"expected whole numbers for {type.Name}, got {v.GetRawText()}");
            return new Vector3Int((int)f[0], (int)f[1], f.Length == 3 ? (int)f[2] : 0);
        }
        if (type == typeof(Vector4))
        {
            float[] f = Floats(v, type, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Rect))
        {
            float[] f = Floats(v, type, 4);
            return new Rect(f[0], f[1], f[2], f[3]);
        }
        // The count selects the meaning: three numbers are Euler angles, four are the components
        // themselves, which are normalized so that hand-written values still give a rotation of
        // unit length.
        if (type == typeof(Quaternion))
        {
            float[] f = Floats(v, type, 3, 4);
            return f.Length == 3 ? Quaternion.Euler(f[0], f[1], f[2]) : new Quaternion(f[0], f[1], f[2], f[3]).normalized;
        }
        // Three numbers give an opaque colour, with alpha 1.
        if (type == typeof(Color))
        {
            float[] f = Floats(v, type, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        // Takes arrays of one dimension; an empty JSON array gives an array of length 0. Each item
        // is converted to the element type, so a null item is accepted just where that type can
        // hold null.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Expected(type, v);
            Type element = type.GetElementType()!;
            var array = Array.CreateInstance(element, v.GetArrayLength());
            int i = 0;
            foreach (JsonElement item in v.EnumerateArray())
                array.SetValue(Convert(item, element, resolvePath), i++);
            return array;
        }
        // Matches List<T> itself; a field declared as an interface such as IList<T> is not caught
        // here.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            if (v.ValueKind != JsonValueKind.Array)
                throw Expected(type, v);
            Type element = type.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (JsonElement item in v.EnumerateArray())
                list.Add(Convert(item, element, resolvePath));
            return list;
        }
        // A mesh is small data that documents may give inline: vertices, then triangles, uv and colors.
        if (type == typeof(Mesh) && v.ValueKind == JsonValueKind.Object)
            return PlainData(v, type, resolvePath);
        // Stops engine objects from being built as plain data by the case below, which would
        // create a new instance through a constructor; they must be referred to. The inline mesh
        // is let through before this test for the same reason.
        if (typeof(EngineObject).IsAssignableFrom(type))
            throw new FormatException($"expected {{ \"ref\": path }}, {{ \"asset\": path }} or null for {type.Name}, got {Describe(v)}");
        // Value types are admitted by themselves, because GetConstructor finds no parameterless
        // constructor for a struct that does not declare one. Classes need a public one.
        if (v.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null)
            && !typeof(Delegate).IsAssignableFrom(type) && type != typeof(object))
            return PlainData(v, type, resolvePath);
        throw new FormatException($"a field of type {type.Name} cannot be set from a document");
    }

    /// <summary>
    /// Creates an instance and sets the members the document names; the others keep what
    /// construction gave them. An unknown name is an error, so a misspelt key does not pass
    /// unnoticed. If a key occurs twice, the later value remains.
    /// </summary>
    [UnconditionalSuppressMessage("Trimming", "IL2067", Justification = "component types and the types of their fields are in the engine and host assemblies, which the player keeps whole")]
    private static object PlainData(JsonElement v, Type type, Func<string, SceneObject?> resolvePath)
    {
        // A struct is boxed here and stays in this one box until it is returned, so the values set
        // through reflection are kept.
        object target = Activator.CreateInstance(type)!;
        foreach (JsonProperty p in v.EnumerateObject())
        {
            MemberInfo member = FindSettable(type, p.Name)
                ?? throw new FormatException($"{type.Name} has no field or settable property '{p.Name}'");
            SetMember(member, target, Convert(p.Value, MemberType(member), resolvePath));
        }
        return target;
    }

    /// <summary>
    /// Resolves { "ref": path } to a scene object or to one of its components. The field's type
    /// decides which, unless a "component" name asks for a component.
    /// </summary>
    private static object? Reference(JsonElement v, JsonElement refPath, Type type, Func<string, SceneObject?> resolvePath)
    {
        if (refPath.ValueKind != JsonValueKind.String)
            throw new FormatException("\"ref\" must be a path of names");
        string path = refPath.GetString()!;
        SceneObject target = resolvePath(path) ?? throw new FormatException($"reference '{path}' not found in the document");
        string? componentName = v.TryGetProperty("component", out JsonElement cn) && cn.ValueKind == JsonValueKind.String ? cn.GetString() : null;
        // True for a SceneObject field and for one of a base type. With a component name given,
        // such a base-type field goes on to receive the component.
        if (componentName is null && type.IsAssignableFrom(typeof(SceneObject)))
            return target;
        // Lets through component types and the base types of Component; the latter can hold
        // whichever component is named.
        if (!typeof(Component).IsAssignableFrom(type) && !type.IsAssignableFrom(typeof(Component)))
            throw new FormatException($"a reference cannot be stored in a field of type {type.Name}");
        // A named component is looked up by that name and may be of any type, which is why it is
        // tested against the field's type further down; without a name the field's type is the
        // search key.
        Component? component = componentName is not null
            ? target.GetComponent(componentName)
            : target.GetComponent(type);
        if (component is null)
            throw new FormatException($"'{path}' has no component {componentName ?? type.Name}");
        if (!type.IsInstanceOfType(component))
            throw new FormatException($"component {component.GetType().Name} of '{path}' is not a {type.Name}");
        return component;
    }

    /// <summary>
    /// Loads { "asset": path } with the loader that fits the declared type of the field, as the
    /// document itself does not say what kind of asset it means.
    /// </summary>
    private static object? Asset(JsonElement assetPath, Type type)
    {
        if (assetPath.ValueKind != JsonValueKind.String)
            throw new FormatException("\"asset\" must be a resource path");
        string path = assetPath.GetString()!;
        // Exact and narrow types are tested first and base types of SceneObject or TextAsset last.
        // For a component field the path names a loaded object, from which the component is taken.
        // A missing asset, a missing component and a path refused by IsSafe all leave null here
        // and are reported alike as not found.
        object? asset;
        if (type == typeof(TextAsset))
            asset = Resources.Load<TextAsset>(path);
        else if (type == typeof(SceneObject))
            asset = Resources.Load(path);
        else if (typeof(Component).IsAssignableFrom(type))
            asset = Resources.Load(path)?.GetComponent(type);
        else if (MediaResources.Handles(type))
            asset = ContentPaths.IsSafe(path, allowFolders: true) ? MediaResources.Load(type, path) : null;
        else if (type == typeof(Material))
            asset = MaterialResources.Load(path);
        else if (type == typeof(Mesh))
            asset = MeshResources.Load(path);
        else if (type == typeof(Shader))
            asset = Shader.Find(path);
        else if (AnimationResources.Handles(type))
            asset = ContentPaths.IsSafe(path, allowFolders: true) ? AnimationResources.Load(type, path) : null;
        else if (type == typeof(SkeletonDataAsset))
            asset = ContentPaths.IsSafe(path, allowFolders: true) ? SkeletonResources.Load(path) : null;
        else if (type.IsAssignableFrom(typeof(SceneObject)) || type.IsAssignableFrom(typeof(TextAsset)))
            asset = Resources.Load<EngineObject>(path);
        else
            throw new FormatException($"an asset cannot be stored in a field of type {type.Name}");
        return asset ?? throw new FormatException($"asset '{path}' not found for a field of type {type.Name}");
    }

    /// <summary>An asset of a loaded bundle: <c>{ "bundle": B, "asset": A }</c>.</summary>
    private static object BundleAsset(JsonElement bundleName, JsonElement v, Type type)
    {
        // The tests run from left to right, so both names are known to be strings once this check
        // is passed.
        if (bundleName.ValueKind != JsonValueKind.String || !v.TryGetProperty("asset", out JsonElement a) || a.ValueKind != JsonValueKind.String)
            throw new FormatException("a bundle asset is { \"bundle\": name, \"asset\": name }");
        string bundle = bundleName.GetString()!;
        string asset = a.GetString()!;
        // The bundle is looked up among the loaded ones and not loaded on demand, so it must be
        // loaded before the document is converted.
        AssetBundle loaded = AssetBundle.GetLoaded(bundle) ?? throw new FormatException($"asset '{asset}' of bundle '{bundle}': the bundle is not loaded");
        return loaded.LoadAsset(asset, type) ?? throw new FormatException($"bundle '{bundle}' has no asset '{asset}' for a field of type {type.Name}");
    }

    /// <summary>An atlas named by tag, <c>{ "atlas": T }</c>, or one of its sprites, <c>{ "atlas": T, "sprite": S }</c>;
    /// an atlas not registered is asked for (<see cref="SpriteAtlasManager.atlasRequested"/>).</summary>
    private static object AtlasSprite(JsonElement tagValue, JsonElement v, Type type)
    {
        // Convert calls this for Sprite and SpriteAtlas fields alone, so a field that does not
        // want a sprite wants the atlas.
        bool wantsSprite = type == typeof(Sprite);
        JsonElement spriteValue = default;
        // The "sprite" key is demanded for sprite fields; for an atlas field it is not looked at.
        if (tagValue.ValueKind != JsonValueKind.String || (wantsSprite && (!v.TryGetProperty("sprite", out spriteValue) || spriteValue.ValueKind != JsonValueKind.String)))
            throw new FormatException(wantsSprite ? "an atlas sprite is { \"atlas\": tag, \"sprite\": name }" : "an atlas is { \"atlas\": tag }");
        string tag = tagValue.GetString()!;
        // May ask handlers to supply the atlas, so other code can run in the middle of a
        // conversion.
        SpriteAtlas atlas = SpriteAtlasManager.Request(tag)
            ?? throw new FormatException($"atlas '{tag}' is not loaded and no handler of the atlas requests supplied it");
        if (!wantsSprite)
            return atlas;
        string sprite = spriteValue.GetString()!;
        return atlas.GetSprite(sprite) ?? throw new FormatException($"atlas '{tag}' has no sprite '{sprite}'");
    }

    private static object EnumValue(JsonElement v, Type type)
    {
        // TryParse also accepts numbers written as text, such as "3" or "-1"; the tests of the
        // first character turn these away. They come after TryParse, which fails on an empty
        // string, so index 0 exists when they run.
        if (v.ValueKind == JsonValueKind.String && Enum.TryParse(type, v.GetString(), ignoreCase: false, out object? named) && named is not null
            && !char.IsAsciiDigit(v.GetString()![0]) && v.GetString()![0] != '-')
            return named;
        // A whole number need not match a named member, so combined flags can be given this way;
        // 1.5 fails TryGetInt64 and reaches the error.
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n))
            return Enum.ToObject(type, n);
        throw new FormatException($"expected a name of {type.Name} ({string.Join(", ", Enum.GetNames(type))}) or a number, got {Describe(v)}");
    }

    private static object Number(JsonElement v, Type type)
    {
        if (v.ValueKind != JsonValueKind.Number)
            throw Expected(type, v);
        try
        {
            // Floating types and decimal are read through double, so fractions are allowed for
            // them.
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
                return System.Convert.ChangeType(v.GetDouble(), type, CultureInfo.InvariantCulture);
            // Whole numbers go through decimal to stay exact: 9007199254740993 would become
            // 9007199254740992 as a double. The test is on the value, not the spelling, so 3.0
            // passes as 3.
            if (!v.TryGetDecimal(out decimal d) || d != decimal.Truncate(d))
                throw new FormatException($"expected a whole number for {type.Name}, got {v.GetRawText()}");
            return System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            // Raised by ChangeType when the value does not fit, as with 300 for a byte.
            throw new FormatException($"{v.GetRawText()} is out of range for {type.Name}");
        }
        catch (InvalidCastException)
        {
            // Reached by primitive types that take no decimal, such as char.
            throw new FormatException($"a number cannot be stored in {type.Name}");
        }
    }

    /// <summary>
    /// The counts are the lengths the type accepts; where there are two, the caller tells the forms
    /// apart by the length of the result.
    /// </summary>
    private static float[] Floats(JsonElement v, Type type, params int[] counts)
    {
        if (v.ValueKind != JsonValueKind.Array || !counts.Contains(v.GetArrayLength()))
            throw new FormatException($"expected an array of {string.Join(" or ", counts)} numbers for {type.Name}, got {Describe(v)}");
        var result = new float[v.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw new FormatException($"expected numbers for {type.Name}, got {Describe(item)}");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write it in a throw
    /// expression and the compiler sees that the path ends there.
    /// </summary>
    private static FormatException Expected(Type type, JsonElement v) =>
        new($"expected {type.Name}, got {Describe(v)}");

    /// <summary>A JSON value as document errors name it.</summary>
    internal static string Describe(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.Array => $"an array of {v.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => $"the string \"{v.GetString()}\"",
        JsonValueKind.Number => $"the number {v.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => v.GetRawText(),
        _ => "null",
    };
}
