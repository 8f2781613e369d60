/*
 * Keeps one store of named shader values that belongs to a renderer rather than to a material.
 * Setters wrap their value with ShaderValue.Of and file it under the property name, and getters,
 * the emptiness test and Clear work on that same store. Engine code reaches the store through the
 * internal members: as a whole, by a Try lookup, or by copying one block into another.
 */
namespace Orin.Engine;

/// <summary>Per-renderer values that win over the material's, without changing the shared material.</summary>
public sealed class MaterialPropertyBlock
{
    private readonly ShaderValues values = new();

    public bool isEmpty => values.Count == 0;

    public void SetColor(string property, Color value) => values.Set(property, ShaderValue.Of(value));
    /// <summary>
    /// An unset colour reads as clear here but as white from Material.GetColor; TryGetColor tells
    /// unset apart from a stored clear.
    /// </summary>
    public Color GetColor(string property) => values.TryGetColor(property, out Color c) ? c : Color.clear;
    public void SetFloat(string property, float value) => values.Set(property, ShaderValue.Of(value));
    public float GetFloat(string property) => values.GetFloat(property);
    public void SetInt(string property, int value) => values.Set(property, ShaderValue.Of(value));
    public int GetInt(string property) => values.GetInt(property);
    public void SetVector(string property, Vector4 value) => values.Set(property, ShaderValue.Of(value));
    public Vector4 GetVector(string property) => values.GetVector(property);
    public void SetMatrix(string property, Matrix4x4 value) => values.Set(property, ShaderValue.Of(value));
    public Matrix4x4 GetMatrix(string property) => values.GetMatrix(property);
    public void SetTexture(string property, Texture value) => values.Set(property, ShaderValue.Of(value));
    public Texture? GetTexture(string property) => values.GetTexture(property);
    public bool HasProperty(string property) => values.Has(property);

    public void Clear() => values.Clear();

    /// <summary>The values the backend sends after the material's.</summary>
    internal ShaderValues properties => values;

    internal bool TryGetColor(string property, out Color value) => values.TryGetColor(property, out value);
    internal bool TryGetTexture(string property, out Texture? value) => values.TryGetTexture(property, out value);

    /// <summary>
    /// The other block must not be null, as its store is read at once.
    /// </summary>
    internal void CopyFrom(MaterialPropertyBlock other) => values.CopyFrom(other.values);
}
