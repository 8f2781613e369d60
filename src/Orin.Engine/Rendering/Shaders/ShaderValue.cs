/*
 * Holds the named values that shaders receive as uniforms, and reads them back with a fallback
 * when a name is absent or its type doesn't fit. ShaderValue packs any supported kind into one
 * struct, and ShaderValues maps names to such structs. Writes go through Set, Clear or CopyFrom,
 * which end in Changed so that Version moves on and users of derived results can notice. Reads go
 * through the typed TryGet, which decides which kinds may stand in for each other.
 */
namespace Orin.Engine;

/// <summary>The kinds of value a material passes to its shader.</summary>
public enum ShaderPropertyType
{
    Color = 0,
    Vector = 1,
    Float = 2,
    Range = 3,
    Texture = 4,
    Int = 5,
    Matrix = 6,
}

/// <summary>One named material value as the backend sends it: a uniform of the property's name.</summary>
internal readonly struct ShaderValue
{
    public ShaderValue(ShaderPropertyType type, Vector4 vector, Texture? texture = null, Matrix4x4 matrix = default)
    {
        Type = type;
        Vector = vector;
        Texture = texture;
        Matrix = matrix;
    }

    public ShaderPropertyType Type { get; }

    /// <summary>A colour, a vector, or a float or integer in x.</summary>
    public Vector4 Vector { get; }

    public Texture? Texture { get; }
    public Matrix4x4 Matrix { get; }

    public static ShaderValue Of(float f) => new(ShaderPropertyType.Float, new Vector4(f, 0f, 0f, 0f));
    /// <summary>
    /// The integer travels as a float, which holds whole numbers exactly up to 16,777,216 in size.
    /// </summary>
    public static ShaderValue Of(int i) => new(ShaderPropertyType.Int, new Vector4(i, 0f, 0f, 0f));
    public static ShaderValue Of(Color c) => new(ShaderPropertyType.Color, new Vector4(c.r, c.g, c.b, c.a));
    public static ShaderValue Of(Vector4 v) => new(ShaderPropertyType.Vector, v);
    public static ShaderValue Of(Matrix4x4 m) => new(ShaderPropertyType.Matrix, default, null, m);
    /// <summary>
    /// A null texture still makes an entry, so a name set to null counts as present in Has and
    /// TryGetTexture.
    /// </summary>
    public static ShaderValue Of(Texture? t) => new(ShaderPropertyType.Texture, default, t);
}

/// <summary>Named shader values of a material, a property block or the global set.</summary>
internal sealed class ShaderValues
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "_Color" and "_color" are two entries.
    /// </summary>
    private readonly Dictionary<string, ShaderValue> values = new(StringComparer.Ordinal);
    private readonly bool ofMaterial;

    /// <param name="ofMaterial">The values of a material: every change also counts in <see cref="Material.changes"/>.</param>
    public ShaderValues(bool ofMaterial = false)
    {
        this.ofMaterial = ofMaterial;
    }

    public int Count => values.Count;

    /// <summary>Changes with every change of the values, so a tint read from them can be kept.</summary>
    public int Version { get; private set; }

    /// <summary>Enumerated without allocation by the backend.</summary>
    public Dictionary<string, ShaderValue>.Enumerator GetEnumerator() => values.GetEnumerator();

    public bool Has(string name) => values.ContainsKey(name);

    /// <summary>
    /// Counts as a change even when the same value is written again.
    /// </summary>
    public void Set(string name, ShaderValue value)
    {
        ArgumentNullException.ThrowIfNull(name);
        values[name] = value;
        Changed();
    }

    public bool TryGet(string name, out ShaderValue value) => values.TryGetValue(name, out value);

    /// <summary>
    /// Float, Int and Range can be read as one another, and so can Vector and Color; Texture and
    /// Matrix need an exact match. On a type mismatch the result is false, yet the out value still
    /// holds the stored entry, so check the result before using it.
    /// </summary>
    public bool TryGet(string name, ShaderPropertyType type, out ShaderValue value) =>
        values.TryGetValue(name, out value) && (value.Type == type || (IsNumber(type) && IsNumber(value.Type)) || (IsVector(type) && IsVector(value.Type)));

    public float GetFloat(string name) => TryGet(name, ShaderPropertyType.Float, out ShaderValue v) ? v.Vector.x : 0f;
    /// <summary>
    /// The cast drops the fraction: a stored float of 2.9 reads as 2, and -2.9 as -2.
    /// </summary>
    public int GetInt(string name) => TryGet(name, ShaderPropertyType.Int, out ShaderValue v) ? (int)v.Vector.x : 0;
    public Vector4 GetVector(string name) => TryGet(name, ShaderPropertyType.Vector, out ShaderValue v) ? v.Vector : default;
    /// <summary>
    /// Falls back to the identity, not to zeros as the vector getter does, so an unset matrix
    /// leaves what it multiplies unchanged.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => TryGet(name, ShaderPropertyType.Matrix, out ShaderValue v) ? v.Matrix : Matrix4x4.identity;
    public Texture? GetTexture(string name) => TryGet(name, ShaderPropertyType.Texture, out ShaderValue v) ? v.Texture : null;

    public bool TryGetColor(string name, out Color c)
    {
        if (TryGet(name, ShaderPropertyType.Color, out ShaderValue v))
        {
            c = new Color(v.Vector.x, v.Vector.y, v.Vector.z, v.Vector.w);
            return true;
        }
        c = default;
        return false;
    }

    public bool TryGetTexture(string name, out Texture? t)
    {
        bool found = TryGet(name, ShaderPropertyType.Texture, out ShaderValue v);
        // Needs no check of the result: a missing name leaves the default struct, and the Of
        // overloads for other kinds store no texture. True with a null texture means the name was
        // set to null.
        t = v.Texture;
        return found;
    }

    public void Clear()
    {
        values.Clear();
        Changed();
    }

    /// <summary>
    /// Replaces the whole content and counts as a single change. The other set must not be this
    /// one, since this one is emptied before the other is read.
    /// </summary>
    public void CopyFrom(ShaderValues other)
    {
        values.Clear();
        foreach (var kv in other.values)
            values[kv.Key] = kv.Value;
        Changed();
    }

    /// <summary>
    /// Every method that alters the dictionary has to end here, or results kept against Version
    /// would go stale. Version belongs to this set, while Material.changes is one counter shared by
    /// the sets created for materials.
    /// </summary>
    private void Changed()
    {
        Version++;
        if (ofMaterial)
            Material.changes++;
    }

    /// <summary>
    /// Matches the exact type, unlike TryGet: asking for Float leaves out Int and Range entries.
    /// </summary>
    public string[] Names(ShaderPropertyType type) => [.. values.Where(kv => kv.Value.Type == type).Select(kv => kv.Key)];

    private static bool IsNumber(ShaderPropertyType t) => t is ShaderPropertyType.Float or ShaderPropertyType.Int or ShaderPropertyType.Range;
    private static bool IsVector(ShaderPropertyType t) => t is ShaderPropertyType.Vector or ShaderPropertyType.Color;
}
