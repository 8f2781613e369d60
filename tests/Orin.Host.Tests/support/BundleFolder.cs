using System.Text;
using Orin.Engine;

namespace Orin.Host.Tests;

/// <summary>Writes bundles into a folder as the builder lays them out: one file per bundle name, the
/// script and data bundles encrypted under the current bundle secret, and the manifest bundle.</summary>
public sealed class BundleFolder
{
    public readonly string Path;
    private readonly List<(string Name, IReadOnlyList<string> Deps)> m_bundles = [];

    /// <summary>Every bundle encrypted, as the counting manager reads them.</summary>
    public bool EncryptAll;

    public BundleFolder(string path)
    {
        Path = path.EndsWith('/') ? path : path + "/";
        Directory.CreateDirectory(Path);
    }

    public static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    public BundleFolder Add(string name, string[] deps, params (string Asset, AssetKind Kind, byte[] Payload)[] assets)
    {
        byte[] bytes = AssetBundleFormat.Write(assets);
        if (EncryptAll || name == OrinGlobal.m_luaAssetBundle || name == OrinGlobal.m_dataAssetBundle)
            bytes = BundleCipher.Encrypt(bytes, OrinGlobal.AssetBundlesSecret());
        string file = Path + name;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        m_bundles.Add((name, deps));
        return this;
    }

    /// <summary>Writes the manifest bundle named after the platform.</summary>
    public BundleFolder WriteManifest(params string[] variants)
    {
        var manifest = new AssetBundleManifest(m_bundles, variants);
        byte[] bytes = AssetBundleFormat.Write([("AssetBundleManifest", AssetKind.Manifest, Text(manifest.ToJson()))]);
        File.WriteAllBytes(Path + Utility.GetPlatformName(), EncryptAll ? BundleCipher.Encrypt(bytes, OrinGlobal.AssetBundlesSecret()) : bytes);
        return this;
    }
}

/// <summary>A component to run routines on in tests.</summary>
public sealed class RoutineHost : ScriptComponent
{
    public static RoutineHost Make() => new SceneObject("routines").AddComponent<RoutineHost>();
}
