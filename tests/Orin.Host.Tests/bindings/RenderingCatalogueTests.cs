/*
 * Checks that the rendering modules are in the catalogue and that scripts can reach the
 * enumerations their members need. One test compares a fixed name list with
 * Lua_Register.ModuleNames, another collects enum types by reflection from the keys of
 * Lua_Register.ClassNames and asks the script state for a table for each. The last runs static
 * batching from a script and looks at the result on the C# side.
 */
using System.Reflection;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>The rendering kind of the module catalogue and the enumeration tables the bound members need.</summary>
public sealed class RenderingCatalogueTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    // renderers of meshes, skinned meshes, sprites and lines; materials and property blocks; shaders; meshes and mesh
    // holders; textures, 2D textures, render targets; sprites and atlases; cameras; lights; render and quality
    // settings; 3D text; static batching; particle systems
    private static readonly string[] s_rendering =
    [
        "Renderer", "MeshRenderer", "SkinnedMeshRenderer", "SpriteRenderer", "LineRenderer", "Material", "MaterialPropertyBlock",
        "Shader", "Mesh", "MeshFilter", "Texture", "Texture2D", "RenderTexture", "Sprite", "SpriteAtlas", "Camera", "Light",
        "RenderSettings", "QualitySettings", "TextMesh", "StaticBatchingUtility", "ParticleSystem",
    ];

    [Fact]
    public void The_rendering_kind_has_its_twenty_two_modules()
    {
        Assert.Equal(22, s_rendering.Length);
        Assert.All(s_rendering, c => Assert.Contains(c, Lua_Register.ModuleNames));
        Assert.All(s_rendering, c => Assert.Equal("table", m_f.Eval($"type(mt{c})")));
    }

    [Fact]
    public void Every_enumeration_a_bound_member_uses_is_published()
    {
        var needed = new SortedSet<string>(StringComparer.Ordinal);
        // DeclaredOnly leaves inherited members out, so a base type's members count only if that
        // base is itself a key of ClassNames.
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (Type t in Lua_Register.ClassNames.Keys)
        {
            // Field types, property types, method parameters and return types are gathered;
            // constructor parameters are not among them.
            IEnumerable<Type> used = t.GetFields(flags).Select(f => f.FieldType)
                .Concat(t.GetProperties(flags).Select(p => p.PropertyType))
                .Concat(t.GetMethods(flags).SelectMany(m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType)));
            foreach (Type u in used)
            {
                // A nullable enum is not an enum to reflection, so it is unwrapped first; other
                // types pass through unchanged.
                Type e = Nullable.GetUnderlyingType(u) ?? u;
                // && binds tighter than ||, so this accepts a top-level public enum or a nested
                // public one. Both tests are needed because IsPublic is false for nested types.
                if (e.IsEnum && e.IsPublic || e.IsEnum && e.IsNestedPublic)
                    needed.Add(e.IsNested ? e.DeclaringType!.Name + "." + e.Name : e.Name);
            }
        }
        // A nested enum is stored as "Outer.Inner" and looked up as "Inner", with "Image.Type"
        // mapped to "ImageType". A name without a dot stays whole, since IndexOf gives -1 and the
        // slice then starts at 0. An unpublished name evaluates to type "nil" and lands in
        // missing.
        var missing = needed.Where(n => m_f.Eval($"type({TableName(n)})") != "table").ToArray();
        Assert.Empty(missing);
        // An empty set would pass the check above, so one enum known to be used proves that the
        // scan found something.
        Assert.Contains("ParticleSystemShapeType", needed);
        Assert.Equal("2 1 4 10", m_f.Eval("BlendMode.Additive .. ' ' .. LightType.Directional .. ' ' .. ParticleSystemShapeType.Cone .. ' ' .. ParticleSystemShapeType.Circle"));
    }

    [Fact]
    public void Static_batching_from_a_script_merges_the_meshes_under_a_root()
    {
        var root = new SceneObject("yard");
        foreach (string name in new[] { "a", "b" })
        {
            var part = new SceneObject(name);
            part.node.SetParent(root.node, false);
            part.AddComponent<MeshFilter>().sharedMesh = PrimitiveMeshes.Quad();
            part.AddComponent<MeshRenderer>().sharedMaterial = new Material("Unlit/Color");
        }
        // The script finds the root by name, so the hierarchy must be complete, with meshes and
        // materials set, before this call.
        m_f.Run("StaticBatchingUtility.Combine(SceneObject.Find('yard'))");
        Assert.All(root.node.GetComponentsInChildren<MeshRenderer>().Where(r => r.sceneObject.name is "a" or "b"), r => Assert.True(r.isPartOfStaticBatch));
    }

    /// <summary>Nested enumerations are published under their own name, and an image's type as "ImageType".</summary>
    private static string TableName(string n) => n switch
    {
        "Image.Type" => "ImageType",
        _ => n[(n.IndexOf('.') + 1)..],
    };
}
