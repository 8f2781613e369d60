/*
 * Builds a small skinned mesh with one animation clip in memory and saves it as a binary glTF
 * file, giving tests a model whose shape and pose are known in numbers. Write makes the node tree
 * first, because the skin and the clip refer to those nodes, then the mesh with its material, and
 * saves last. The generic Accessor helper turns each vertex array into a buffer view of the same
 * model.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using SharpGLTF.Schema2;
using Animation = SharpGLTF.Schema2.Animation;
using Material = SharpGLTF.Schema2.Material;
using Matrix4x4 = System.Numerics.Matrix4x4;
using Mesh = SharpGLTF.Schema2.Mesh;
using Quaternion = System.Numerics.Quaternion;
using Scene = SharpGLTF.Schema2.Scene;
using Skin = SharpGLTF.Schema2.Skin;
using Vector3 = System.Numerics.Vector3;
using Vector4 = System.Numerics.Vector4;

namespace Orin.Tests.Support;

/// <summary>A small glTF file made in code: an arm strip 0.4 wide and 2 high in the x-y plane facing +z, skinned to
/// an upper-arm joint at the origin and a forearm joint one unit up (the middle row half on each), and a clip "bend"
/// that turns the forearm from nothing to 90° about z in one second. Material "skin": base colour red.</summary>
internal static class GltfArm
{
    public static void Write(string path)
    {
        ModelRoot model = ModelRoot.CreateModel();
        Scene scene = model.UseScene("arm");
        Node root = scene.CreateNode("Arm");
        Node upper = root.CreateNode("Upper");
        Node fore = upper.CreateNode("Fore");
        // The offset is relative to Upper, which has no transform of its own, so the forearm joint
        // sits at height 1, level with the middle vertex row.
        fore.LocalMatrix = Matrix4x4.CreateTranslation(0f, 1f, 0f);
        Node body = root.CreateNode("Body");

        Vector3[] positions = [new(-0.2f, 0f, 0f), new(0.2f, 0f, 0f), new(-0.2f, 1f, 0f), new(0.2f, 1f, 0f), new(-0.2f, 2f, 0f), new(0.2f, 2f, 0f)];
        Vector3[] normals = [.. Enumerable.Repeat(Vector3.UnitZ, 6)];
        // The numbers are positions in the BindJoints list below: 0 is upper, 1 is fore. The last
        // two slots are unused and carry weight 0.
        Vector4[] joints = [new(0, 1, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0)];
        // Weights of each vertex sum to 1. At the end of the clip the vertex (0.2, 2, 0), which is
        // (0.2, 1, 0) seen from fore, turns to (-1, 0.2, 0) and lands at (-1, 1.2, 0).
        Vector4[] weights = [new(1, 0, 0, 0), new(1, 0, 0, 0), new(0.5f, 0.5f, 0, 0), new(0.5f, 0.5f, 0, 0), new(0, 1, 0, 0), new(0, 1, 0, 0)];
        // counter-clockwise seen from +z
        uint[] indices = [0, 1, 3, 0, 3, 2, 2, 3, 5, 2, 5, 4];

        Mesh mesh = model.CreateMesh("arm");
        MeshPrimitive prim = mesh.CreatePrimitive();
        prim.SetVertexAccessor("POSITION", Accessor(model, positions, DimensionType.VEC3));
        prim.SetVertexAccessor("NORMAL", Accessor(model, normals, DimensionType.VEC3));
        prim.SetVertexAccessor("JOINTS_0", Accessor(model, joints, DimensionType.VEC4));
        prim.SetVertexAccessor("WEIGHTS_0", Accessor(model, weights, DimensionType.VEC4));
        // Four bytes per index, so 12 indices give 48 bytes; the UNSIGNED_INT encoding below has
        // to match this width.
        byte[] indexBytes = MemoryMarshal.AsBytes(indices.AsSpan()).ToArray();
        Accessor index = model.CreateAccessor();
        index.SetIndexData(model.UseBufferView(indexBytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER), 0, indices.Length, IndexEncodingType.UNSIGNED_INT);
        prim.SetIndexAccessor(index);
        Material skinMaterial = model.CreateMaterial("skin");
        skinMaterial.InitializePBRMetallicRoughness();
        MaterialChannel baseColour = skinMaterial.FindChannel("BaseColor")!.Value;
        baseColour.Color = new Vector4(1f, 0f, 0f, 1f);
        prim.Material = skinMaterial;

        body.Mesh = mesh;
        Skin skin = model.CreateSkin("armature");
        // The bind pose comes from where the joints stand at this call, so fore must already have
        // its translation.
        skin.BindJoints(upper, fore);
        body.Skin = skin;

        Animation bend = model.CreateAnimation("bend");
        // Keys are seconds and are interpolated linearly: at 0.5 the forearm stands at 45°.
        bend.CreateRotationChannel(fore, new Dictionary<float, Quaternion>
        {
            [0f] = Quaternion.Identity,
            [1f] = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f),
        });
        model.SaveGLB(path);
    }

    /// <summary>
    /// T must be made of tightly packed floats, as many as the dimension says: Vector3 with VEC3,
    /// Vector4 with VEC4. Otherwise the bytes would be read at the wrong stride.
    /// </summary>
    private static Accessor Accessor<T>(ModelRoot model, T[] items, DimensionType dimension) where T : unmanaged
    {
        byte[] bytes = MemoryMarshal.AsBytes(items.AsSpan()).ToArray();
        Accessor a = model.CreateAccessor();
        a.SetVertexData(model.UseBufferView(bytes, 0, null, 0, BufferMode.ARRAY_BUFFER), 0, items.Length, new SharpGLTF.Memory.AttributeFormat(dimension, EncodingType.FLOAT, false));
        return a;
    }
}
