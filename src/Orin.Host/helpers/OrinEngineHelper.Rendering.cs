using Orin.Engine;

namespace Orin.Host;

public static partial class OrinEngineHelper
{
    /// <summary>Gathers the mesh objects below <paramref name="root"/> by material name; every group of two
    /// or more moves under a new object "Batch"+n (n counting those groups), shares the first object's
    /// material and is merged into one static batch; the batch objects then go under the root.</summary>
    public static void StaticBatching(SceneObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new Dictionary<string, List<(SceneObject Object, MeshRenderer Renderer)>>(StringComparer.Ordinal);
        var order = new List<string>();
        foreach (MeshRenderer r in root.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.sharedMaterial is not { } material)
                continue;
            if (!groups.TryGetValue(material.name, out var group))
            {
                group = [];
                groups.Add(material.name, group);
                order.Add(material.name);
            }
            group.Add((r.sceneObject, r));
        }

        int n = 0;
        foreach (string name in order)
        {
            var group = groups[name];
            if (group.Count < 2)
                continue;
            var batch = new SceneObject("Batch" + n);
            n++;
            Material? shared = group[0].Renderer.sharedMaterial;
            for (int i = 0; i < group.Count; i++)
            {
                // The root cannot go under a batch that goes under the root; its mesh is batched where it is.
                if (group[i].Object != root)
                    group[i].Object.node.SetParent(batch.node);
                if (i > 0)
                    group[i].Renderer.sharedMaterial = shared;
            }
            StaticBatches.Combine([.. group.Select(g => g.Object)], batch);
            batch.node.SetParent(root.node);
        }
    }

    /// <summary>A texture with the picture's colours and the alpha plane's transparency, element for
    /// element in the texture's own order (bottom row first); none when either is missing, the picture
    /// does not decode, or the alpha plane's length is not the picture's element count.</summary>
    public static Texture2D? GenAlphaTexFromJPG(byte[]? jpeg, byte[]? alpha)
    {
        if (jpeg is null || alpha is null)
            return null;
        var decoded = new Texture2D(2, 2, TextureFormat.RGB24, false);
        try
        {
            if (!decoded.LoadImage(jpeg))
                return null;
            Color32[] pixels = decoded.GetPixels32();
            if (pixels.Length != alpha.Length)
                return null;
            for (int i = 0; i < pixels.Length; i++)
                pixels[i].a = alpha[i];
            var result = new Texture2D(decoded.width, decoded.height, TextureFormat.RGBA32, false);
            result.SetPixels32(pixels);
            result.Apply();
            return result;
        }
        finally
        {
            EngineObject.DestroyImmediate(decoded);
        }
    }
}
