/*
 * Converts a loaded glTF model into asset files that refer to each other by resource path. Run
 * checks the arguments, loads the model and drains Convert, which writes materials, then meshes,
 * clips and at last the template, because each step needs the paths recorded by earlier ones.
 * NamePaths fixes a unique path for each scene node before ClipOf and NodeObject look paths up.
 * The z mirror is applied separately to vertices, bind matrices, node transforms and animation
 * keys, so a change to it must be made in all four places. Run returns 0 on success, 1 for an
 * unreadable or unconvertible file and 2 for bad arguments.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using EMesh = Orin.Engine.Mesh;
using GMesh = SharpGLTF.Schema2.Mesh;
using NMatrix = System.Numerics.Matrix4x4;
using NQuaternion = System.Numerics.Quaternion;
using NVector3 = System.Numerics.Vector3;

namespace Orin.Tools;

/// <summary>
/// <c>orin-tools import-gltf FILE RESOURCES ASSET</c>: turns a glTF 2.0 file (.gltf or .glb) into the engine's assets
/// under the resources folder: <c>ASSET.json</c> (a template of the file's node tree with mesh, skinned-mesh and
/// animation components), and in the folder <c>ASSET/</c> one <c>.mesh.json</c> per mesh, one <c>.mat.json</c> per
/// material (the lit "Standard" shader with the base colour and texture), the textures, and one <c>.clip.json</c> per
/// animation. glTF is right-handed; the engine is left-handed, so z is mirrored (positions, rotations, matrices) and
/// triangles keep their index order, which the mirror turns into the engine's front-face winding.
/// </summary>
internal static class GltfImport
{
    private const float ClipFrameRate = 30f;

    public static int Run(string[] args, TextWriter output, TextWriter errors)
    {
        if (args.Length != 3)
        {
            errors.WriteLine("usage: orin-tools import-gltf FILE RESOURCES_FOLDER ASSET_PATH (for example Models/hero)");
            return 2;
        }
        // Both slash kinds are accepted and outer ones dropped: "\Models\hero\" becomes
        // "Models/hero".
        string file = args[0], resources = args[1], asset = args[2].Replace('\\', '/').Trim('/');
        // Each segment becomes part of a file path under the resources folder, so empty ones, "."
        // and "..", which would lead elsewhere, are refused along with characters a file name
        // cannot hold.
        if (asset.Length == 0 || asset.Split('/').Any(p => p.Length == 0 || p == "." || p == ".." || p.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0))
        {
            errors.WriteLine($"import-gltf: '{args[2]}' is not a resource path (names joined by '/')");
            return 2;
        }
        ModelRoot model;
        // Loading has its own try so that an unreadable file gets its own message, before anything
        // is written.
        try
        {
            model = ModelRoot.Load(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or FormatException or InvalidOperationException
            or SharpGLTF.Validation.SchemaException or SharpGLTF.Validation.DataException or SharpGLTF.Validation.LinkException or JsonException)
        {
            errors.WriteLine($"import-gltf: '{file}' could not be read as glTF 2.0: {e.Message}");
            return 1;
        }
        try
        {
            // Convert is an iterator, so its work and its exceptions happen inside this loop; the
            // loop must stay within the try. Files written before a failure remain on disk and
            // have already been listed.
            foreach (string written in Convert(model, Path.GetFileNameWithoutExtension(file), resources, asset))
                output.WriteLine("wrote " + written);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentException or InvalidOperationException
            or SharpGLTF.Validation.DataException or SharpGLTF.Validation.LinkException)
        {
            // a file whose parts do not fit together (an index past the vertices, a joint of no skin)
            errors.WriteLine($"import-gltf: '{file}' could not be converted: {e.Message}");
            return 1;
        }
    }

    /// <summary>Writes the assets and yields each file's path as it is written.</summary>
    public static IEnumerable<string> Convert(ModelRoot model, string name, string resources, string asset)
    {
        // With the asset "Models/hero" the parts go into Models/hero/ and the template becomes
        // Models/hero.json beside that folder.
        string folder = Path.Combine(resources, asset.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(folder);
        // One name pool serves materials, images, meshes and clips. References carry no file
        // extension, so a material and a mesh both called "body" need different names: the
        // material keeps "body" and the mesh becomes "body_2".
        var names = new UniqueNames();

        // Maps each material to its resource path, which the mesh step looks up.
        var materials = new Dictionary<Material, string>();
        foreach (Material m in model.LogicalMaterials)
        {
            string materialName = names.Take(m.Name, "material" + m.LogicalIndex);
            var doc = new JsonObject { ["shader"] = "Standard" };
            var props = new JsonObject();
            MaterialChannel? baseColour = m.FindChannel("BaseColor");
            // A material without a base colour channel is still written, with empty properties.
            if (baseColour is { } bc)
            {
                System.Numerics.Vector4 c = bc.Color;
                props["_Color"] = new JsonArray(c.X, c.Y, c.Z, c.W);
                // Only non-empty PNG or JPEG data is written out; with any other image the
                // material keeps its colour and gets no _MainTex.
                if (bc.Texture?.PrimaryImage?.Content is { IsEmpty: false } image && (image.IsPng || image.IsJpg))
                {
                    // An unnamed image is called after its material, so "skin" gives
                    // "skin_albedo".
                    string imageName = names.Take(bc.Texture.PrimaryImage.Name, materialName + "_albedo");
                    string imageFile = Path.Combine(folder, imageName + "." + image.FileExtension);
                    WriteAtomically(imageFile, image.Content.ToArray());
                    yield return imageFile;
                    props["_MainTex"] = new JsonObject { ["texture"] = asset + "/" + imageName };
                }
            }
            // Opaque and alpha-masked materials get no blend entry.
            if (m.Alpha == AlphaMode.BLEND)
                doc["blend"] = "Alpha";
            doc["properties"] = props;
            string path = Path.Combine(folder, materialName + ".mat.json");
            WriteAtomically(path, doc.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            materials[m] = asset + "/" + materialName;
            yield return path;
        }

        // The key includes the skin because the bind poses stored in the mesh file come from it. A
        // mesh used with two skins gives two files, such as "body" and "body_2", while nodes that
        // share both mesh and skin share one file.
        var meshes = new Dictionary<(GMesh, Skin?), (string Path, string? Material)>();
        foreach (Node n in model.LogicalNodes.Where(n => n.Mesh is not null))
        {
            if (meshes.ContainsKey((n.Mesh, n.Skin)))
                continue;
            EMesh mesh = MeshOf(n.Mesh, n.Skin);
            string meshName = names.Take(n.Mesh.Name, "mesh" + n.Mesh.LogicalIndex);
            string path = Path.Combine(folder, meshName + ".mesh.json");
            WriteAtomically(path, Orin.Engine.MeshReader.Write(mesh));
            // The primitives are merged into one mesh, which carries a single material: the first
            // one found. Primitives with none, red and blue give red.
            Material? first = n.Mesh.Primitives.Select(p => p.Material).FirstOrDefault(m => m is not null);
            meshes[(n.Mesh, n.Skin)] = (asset + "/" + meshName, first is null ? null : materials[first]);
            yield return path;
        }

        // The default scene is preferred, then the first one. Nodes outside the chosen scene get
        // no path and do not appear in the template.
        Scene scene = model.DefaultScene ?? model.LogicalScenes.FirstOrDefault() ?? throw new InvalidDataException("the file has no scene");
        var nodePaths = new Dictionary<Node, string>();
        var nodeNames = new Dictionary<Node, string>();
        // The whole tree is named before clips or nodes are written, since a skin may refer to a
        // joint in a branch that NodeObject has not reached yet.
        foreach (Node root in scene.VisualChildren)
            NamePaths(root, name, nodePaths, nodeNames);

        var clips = new List<string>();
        foreach (Animation a in model.LogicalAnimations)
        {
            string clipName = names.Take(a.Name, "clip" + a.LogicalIndex);
            string path = Path.Combine(folder, clipName + ".clip.json");
            WriteAtomically(path, ClipOf(a, clipName, nodePaths, name).ToJsonString());
            clips.Add(asset + "/" + clipName);
            yield return path;
        }

        var components = new JsonArray();
        // The Animation component sits on the template's root, which is why ClipOf writes node
        // paths relative to that root. Without clips the root has no component.
        if (clips.Count > 0)
        {
            components.Add((JsonNode)new JsonObject
            {
                ["type"] = "Animation",
                ["fields"] = new JsonObject
                {
                    ["clips"] = new JsonArray([.. clips.Select(c => (JsonNode)new JsonObject { ["asset"] = c })]),
                    ["playAutomatically"] = false,
                },
            });
        }
        var template = new JsonObject
        {
            ["name"] = name,
            ["components"] = components,
            ["children"] = new JsonArray([.. scene.VisualChildren.Select(c => (JsonNode)NodeObject(c, nodePaths, nodeNames, meshes))]),
        };
        // Written last, when the meshes, materials and clips it refers to are already on disk.
        string templatePath = folder + ".json";
        WriteAtomically(templatePath, template.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        yield return templatePath;
    }

    private static void NamePaths(Node n, string parentPath, Dictionary<Node, string> paths, Dictionary<Node, string> names)
    {
        // A node without a parent is compared with the top nodes of the scenes that show it.
        var siblings = n.VisualParent?.VisualChildren ?? n.VisualScenes.SelectMany(s => s.VisualChildren);
        // A slash inside a name would read as a path separator, so it becomes '_'. An unnamed node
        // is called after its index, for example "node5".
        string own = string.IsNullOrWhiteSpace(n.Name) ? "node" + n.LogicalIndex : n.Name.Replace('/', '_');
        // Every sibling of the same name gets its index, the first one too: two nodes "arm" with
        // indices 4 and 7 become "arm_4" and "arm_7". The test uses the names before any suffix,
        // so the result does not depend on the visiting order.
        if (siblings.Count(s => s != n && (string.IsNullOrWhiteSpace(s.Name) ? "node" + s.LogicalIndex : s.Name.Replace('/', '_')) == own) > 0)
            own += "_" + n.LogicalIndex;
        names[n] = own;
        // Paths begin with the template's name, for example "hero/Armature/Hip"; bone references
        // use them in this full form.
        paths[n] = parentPath + "/" + own;
        foreach (Node c in n.VisualChildren)
            NamePaths(c, paths[n], paths, names);
    }

    private static JsonObject NodeObject(Node n, Dictionary<Node, string> paths, Dictionary<Node, string> names,
        Dictionary<(GMesh, Skin?), (string Path, string? Material)> meshes)
    {
        // A node may hold a matrix instead of separate values, so it is split into translation,
        // rotation and scale here.
        var t = n.LocalTransform.GetDecomposed();
        NVector3 p = t.Translation, s = t.Scale;
        NQuaternion q = t.Rotation;
        var components = new JsonArray();
        if (n.Mesh is not null && meshes.TryGetValue((n.Mesh, n.Skin), out var m))
        {
            JsonObject material = m.Material is null ? new JsonObject { ["asset"] = null } : new JsonObject { ["asset"] = m.Material };
            if (n.Skin is { } skin)
            {
                var bones = new JsonArray();
                // The order must stay that of the skin's joints: the bone indices in the vertex
                // weights and the bind poses in the mesh file both count by it.
                for (int i = 0; i < skin.JointsCount; i++)
                    bones.Add((JsonNode)new JsonObject { ["ref"] = paths[skin.GetJoint(i).Joint] });
                var fields = new JsonObject { ["sharedMesh"] = new JsonObject { ["asset"] = m.Path }, ["bones"] = bones };
                // Without a material the field is left out, not written as null.
                if (m.Material is not null)
                    fields["sharedMaterial"] = material;
                if (skin.JointsCount > 0)
                    fields["rootBone"] = new JsonObject { ["ref"] = paths[skin.GetJoint(0).Joint] };
                components.Add((JsonNode)new JsonObject { ["type"] = "SkinnedMeshRenderer", ["fields"] = fields });
            }
            else
            {
                components.Add((JsonNode)new JsonObject { ["type"] = "MeshFilter", ["fields"] = new JsonObject { ["sharedMesh"] = new JsonObject { ["asset"] = m.Path } } });
                var fields = new JsonObject();
                if (m.Material is not null)
                    fields["sharedMaterial"] = material;
                components.Add((JsonNode)new JsonObject { ["type"] = "MeshRenderer", ["fields"] = fields });
            }
        }
        // Mirroring z negates the position's z and the rotation's x and y, and leaves the scale
        // alone. Position (1, 2, 3) becomes (1, 2, -3); a turn about z keeps its quaternion, while
        // one about x or y changes its sense. The children are local to this node, so each gets
        // the same treatment on its own.
        return new JsonObject
        {
            ["name"] = names[n],
            ["node"] = new JsonObject
            {
                ["position"] = new JsonArray(p.X, p.Y, -p.Z),
                ["rotation"] = new JsonArray(-q.X, -q.Y, q.Z, q.W),
                ["scale"] = new JsonArray(s.X, s.Y, s.Z),
            },
            ["components"] = components,
            ["children"] = new JsonArray([.. n.VisualChildren.Select(c => (JsonNode)NodeObject(c, paths, names, meshes))]),
        };
    }

    /// <summary>All triangle primitives of a mesh as one engine mesh, mirrored in z.</summary>
    private static EMesh MeshOf(GMesh mesh, Skin? skin)
    {
        var v = new List<Orin.Engine.Vector3>();
        var nrm = new List<Orin.Engine.Vector3>();
        var uv = new List<Orin.Engine.Vector2>();
        var colours = new List<Orin.Engine.Color>();
        var weights = new List<Orin.Engine.BoneWeight>();
        var triangles = new List<int>();
        // The attribute lists run parallel to the vertices, so an attribute is usable only if each
        // triangle primitive supplies it; a single one without it clears the flag for the merged
        // mesh.
        bool hasNormals = true, hasUv = true, hasColours = true, hasWeights = skin is not null;
        foreach (MeshPrimitive prim in mesh.Primitives)
        {
            // Points and lines are skipped before anything is added, so they neither shift the
            // indices nor clear a flag.
            if (prim.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
                continue;
            // Indices in a primitive start at 0 and are shifted by the vertices already gathered:
            // after a first primitive of 24 vertices, index 0 of the second becomes 24.
            int offset = v.Count;
            var positions = prim.GetVertexAccessor("POSITION")?.AsVector3Array() ?? throw new InvalidDataException($"mesh '{mesh.Name}' has a primitive without positions");
            foreach (NVector3 p in positions)
                v.Add(new Orin.Engine.Vector3(p.X, p.Y, -p.Z));
            if (prim.GetVertexAccessor("NORMAL")?.AsVector3Array() is { } normals)
                nrm.AddRange(normals.Select(n => new Orin.Engine.Vector3(n.X, n.Y, -n.Z)));
            else
                hasNormals = false;
            if (prim.GetVertexAccessor("TEXCOORD_0")?.AsVector2Array() is { } tex)
                uv.AddRange(tex.Select(t => new Orin.Engine.Vector2(t.X, 1f - t.Y))); // glTF's v runs down the picture
            else
                hasUv = false;
            if (prim.GetVertexAccessor("COLOR_0")?.AsColorArray(1f) is { } cs)
                colours.AddRange(cs.Select(c => new Orin.Engine.Color(c.X, c.Y, c.Z, c.W)));
            else
                hasColours = false;
            var joints = prim.GetVertexAccessor("JOINTS_0")?.AsVector4Array();
            var w = prim.GetVertexAccessor("WEIGHTS_0")?.AsVector4Array();
            // Joints and weights are useful only as a pair; if either is absent, the merged mesh
            // gets no bone weights.
            if (joints is not null && w is not null)
            {
                for (int i = 0; i < joints.Count; i++)
                {
                    weights.Add(new Orin.Engine.BoneWeight
                    {
                        boneIndex0 = (int)joints[i].X,
                        boneIndex1 = (int)joints[i].Y,
                        boneIndex2 = (int)joints[i].Z,
                        boneIndex3 = (int)joints[i].W,
                        weight0 = w[i].X,
                        weight1 = w[i].Y,
                        weight2 = w[i].Z,
                        weight3 = w[i].W,
                    });
                }
            }
            else
            {
                hasWeights = false;
            }
            // Strips and fans arrive here as separate triangles too, so the engine mesh needs only
            // a plain index list.
            foreach (var (a, b, c) in prim.GetTriangleIndices())
                triangles.AddRange([offset + a, offset + b, offset + c]);
        }
        var result = new EMesh { name = mesh.Name ?? "mesh" };
        result.vertices = [.. v];
        result.triangles = [.. triangles];
        // The count is checked as well, because an accessor may be shorter or longer than the
        // positions. If normals are missing or do not fit, all are computed anew, which needs the
        // vertices and triangles set above.
        if (hasNormals && nrm.Count == v.Count)
            result.normals = [.. nrm];
        else
            result.RecalculateNormals();
        if (hasUv && uv.Count == v.Count)
            result.uv = [.. uv];
        if (hasColours && colours.Count == v.Count)
            result.colors = [.. colours];
        // Bind poses are written only together with weights, one per joint and in joint order, so
        // that boneIndex0 = 2 refers to the third joint and the third matrix.
        if (skin is not null && hasWeights && weights.Count == v.Count)
        {
            result.boneWeights = [.. weights];
            result.bindposes = [.. Enumerable.Range(0, skin.JointsCount).Select(i => Mirror(skin.GetJoint(i).InverseBindMatrix))];
        }
        return result;
    }

    /// <summary>A row-vector matrix of the right-handed file as the engine's column-vector matrix, z mirrored.</summary>
    internal static Orin.Engine.Matrix4x4 Mirror(NMatrix n)
    {
        float[,] rows =
        {
            { n.M11, n.M12, n.M13, n.M14 },
            { n.M21, n.M22, n.M23, n.M24 },
            { n.M31, n.M32, n.M33, n.M34 },
            { n.M41, n.M42, n.M43, n.M44 },
        };
        // The sign is applied once for the row and once for the column, which mirrors both the
        // input and the output space. Entries with exactly one index equal to 2 change sign, and
        // [2, 2] is negated twice and stays.
        float[] sign = [1f, 1f, -1f, 1f];
        var m = default(Orin.Engine.Matrix4x4);
        for (int r = 0; r < 4; r++)
        {
            // Reading [c, r] transposes the matrix: a translation (1, 2, 3) in the file's fourth
            // row ends up in the fourth column as (1, 2, -3).
            for (int c = 0; c < 4; c++)
                m[r, c] = rows[c, r] * sign[r] * sign[c];
        }
        return m;
    }

    private static JsonObject ClipOf(Animation a, string name, Dictionary<Node, string> paths, string rootName)
    {
        var curves = new JsonArray();
        // An animation of length 0, such as a single pose, is stretched to one frame so that the
        // clip has a length.
        float duration = Math.Max(a.Duration, 1f / ClipFrameRate);
        // Rounded up so that the keys reach the end: 0.75 s at 30 frames a second is 22.5, hence
        // 23 frames.
        int frames = Math.Max(1, (int)MathF.Ceiling(duration * ClipFrameRate));
        foreach (AnimationChannel ch in a.Channels)
        {
            // Channels aimed at nodes outside the chosen scene are dropped, as the template has no
            // object for them.
            if (ch.TargetNode is null || !paths.TryGetValue(ch.TargetNode, out string? full))
                continue;
            // Cuts the root's name and the slash after it, so "hero/Armature/Hip" becomes
            // "Armature/Hip".
            string path = full.Length > rootName.Length ? full[(rootName.Length + 1)..] : "";
            // Other targets, such as morph weights, match no case and add no curve.
            switch (ch.TargetNodePath)
            {
                case PropertyPath.translation when ch.GetTranslationSampler() is { } ts:
                    {
                        var sampler = ts.CreateCurveSampler(true);
                        AddCurves(curves, path, "localPosition", Sample(frames, duration, t => { NVector3 p = sampler.GetPoint(t); return [p.X, p.Y, -p.Z]; }));
                        break;
                    }
                case PropertyPath.scale when ch.GetScaleSampler() is { } ss:
                    {
                        var sampler = ss.CreateCurveSampler(true);
                        AddCurves(curves, path, "localScale", Sample(frames, duration, t => { NVector3 p = sampler.GetPoint(t); return [p.X, p.Y, p.Z]; }));
                        break;
                    }
                case PropertyPath.rotation when ch.GetRotationSampler() is { } rs:
                    {
                        var sampler = rs.CreateCurveSampler(true);
                        // Holds the previous key's angles between calls of the lambda, so Sample
                        // has to ask for the times in ascending order.
                        float[]? last = null;
                        AddCurves(curves, path, "localEulerAngles", Sample(frames, duration, t =>
                        {
                            NQuaternion q = sampler.GetPoint(t);
                            // The same mirror as in NodeObject, here on the sampled rotation,
                            // before it is turned into Euler angles.
                            Orin.Engine.Vector3 e = new Orin.Engine.Quaternion(-q.X, -q.Y, q.Z, q.W).normalized.eulerAngles;
                            float[] now = [e.x, e.y, e.z];
                            // keep each angle continuous, so the clip does not spin the long way round at 360
                            if (last is not null)
                            {
                                // Adds the shortest turn, from -180 up to but not including 180,
                                // to the previous angle. From 350 to 10 the difference is -340;
                                // adding 540 gives 200, and taking off 180 leaves 20, so the key
                                // is 370. Keys may therefore lie outside 0 to 360.
                                for (int k = 0; k < 3; k++)
                                    now[k] = last[k] + ((now[k] - last[k]) % 360f + 540f) % 360f - 180f;
                            }
                            last = now;
                            return now;
                        }));
                        break;
                    }
            }
        }
        return new JsonObject
        {
            ["name"] = name,
            ["length"] = duration,
            ["frameRate"] = ClipFrameRate,
            ["curves"] = curves,
        };
    }

    private static List<(float T, float[] V)> Sample(int frames, float duration, Func<float, float[]> at)
    {
        var keys = new List<(float, float[])>(frames + 1);
        // Runs to frames inclusive, so there is one key more than there are frames. The curve is
        // baked at a fixed rate, whatever interpolation the file uses between its own keys.
        for (int i = 0; i <= frames; i++)
        {
            // The last key is held to the clip's end: for 0.75 s, frame 23 would fall at about
            // 0.767 and is moved to 0.75.
            float t = Math.Min(duration, i / ClipFrameRate);
            keys.Add((t, at(t)));
        }
        return keys;
    }

    private static void AddCurves(JsonArray curves, string path, string property, List<(float T, float[] V)> keys)
    {
        string[] axes = ["x", "y", "z"];
        // Each axis becomes a curve of its own, named for example "localPosition.x", with [time,
        // value] pairs as keys.
        for (int k = 0; k < 3; k++)
        {
            curves.Add((JsonNode)new JsonObject
            {
                ["path"] = path,
                ["property"] = property + "." + axes[k],
                ["keys"] = new JsonArray([.. keys.Select(key => (JsonNode)new JsonArray(Round(key.T), Round(key.V[k])))]),
            });
        }

        // Keeps seven significant digits, so 0.70710677 is stored as 0.7071068. The invariant
        // culture keeps the round trip independent of the machine's decimal separator.
        static float Round(float f) => float.Parse(f.ToString("G7", CultureInfo.InvariantCulture), CultureInfo.InvariantCulture);
    }

    private static void WriteAtomically(string path, string text) => Orin.Engine.AtomicFile.WriteText(path, text, byteOrderMark: false);

    private static void WriteAtomically(string path, byte[] bytes) => Orin.Engine.AtomicFile.Write(path, bytes);

    /// <summary>File names that neither clash nor leave the folder.</summary>
    private sealed class UniqueNames
    {
        /// <summary>
        /// Case is ignored because "Body" and "body" are the same file on some file systems.
        /// </summary>
        private readonly HashSet<string> taken = new(StringComparer.OrdinalIgnoreCase);

        public string Take(string? wanted, string fallback)
        {
            // Characters other than ASCII letters, digits, '_' and '-' become '_', so
            // "skin/arm.01" turns into "skin_arm_01" and no separator or dot of the model's name
            // survives.
            string s = string.IsNullOrWhiteSpace(wanted) ? fallback : new string([.. wanted.Select(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' ? c : '_')]);
            string name = s;
            // Suffixes start at 2 and the result is reserved too: "body" twice gives "body" and
            // "body_2", and a later "body_2" becomes "body_2_2".
            for (int i = 2; !taken.Add(name); i++)
                name = s + "_" + i;
            return name;
        }
    }
}
