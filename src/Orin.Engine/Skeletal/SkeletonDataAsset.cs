namespace Orin.Engine;

/// <summary>A skeleton's JSON document with the atlas its attachments are drawn from. The data is read
/// on first use and shared by every drawer of the asset; a bad document is logged once and gives none.</summary>
public sealed class SkeletonDataAsset : EngineObject
{
    private SkeletonData? data;
    private SkeletonStateData? stateData;
    private bool failed;

    public TextAsset? skeletonJSON;
    public SpriteAtlas? atlas;

    /// <summary>Skeleton units per world unit are divided by this: 0.01 draws 100 document units as 1.</summary>
    public float scale = 0.01f;

    public float defaultMix = 0.2f;

    public SkeletonData? GetSkeletonData(bool quiet = false)
    {
        if (data is not null || failed)
            return data;
        if (skeletonJSON is null)
        {
            failed = true;
            if (!quiet)
                Log.Error($"SkeletonDataAsset '{name}': no skeleton JSON is set");
            return null;
        }
        try
        {
            data = SkeletonJson.Read(skeletonJSON.text, string.IsNullOrEmpty(name) ? skeletonJSON.name : name);
        }
        catch (InvalidDataException e)
        {
            failed = true;
            Log.Error(e.Message);
        }
        return data;
    }

    public SkeletonStateData? GetStateData()
    {
        SkeletonData? d = GetSkeletonData();
        if (d is null)
            return null;
        return stateData ??= new SkeletonStateData(d) { defaultMix = defaultMix };
    }

    /// <summary>Forgets the read data, so the next use reads the document again.</summary>
    public void Clear()
    {
        data = null;
        stateData = null;
        failed = false;
    }
}
