namespace Orin.Engine;

/// <summary>What a skeleton component does each frame.</summary>
public enum SkeletonUpdateMode
{
    Nothing = 0,
    /// <summary>Animation times and callbacks advance; no pose, no mesh.</summary>
    OnlyAnimationStatus = 1,
    /// <summary>Everything but the mesh: bones are posed and world transforms computed.</summary>
    EverythingExceptMesh = 2,
    FullUpdate = 3,
}

/// <summary>Draws a skeleton from its data asset through the mesh renderer and mesh filter of its
/// object (added when missing): one mesh and one draw per skeleton as long as every attachment comes
/// from the same atlas texture. <see cref="SkeletonPlayer"/> adds the animation state.</summary>
public class SkeletonDrawer : ScriptComponent
{
    private readonly SkeletonMeshBuilder builder = new();
    private Mesh? mesh;
    private MeshRenderer? meshRenderer;
    private Material? drawMaterial;

    public SkeletonDataAsset? skeletonDataAsset;
    public string initialSkinName = "";
    public bool initialFlipX;
    public bool initialFlipY;
    public SkeletonUpdateMode updateMode = SkeletonUpdateMode.FullUpdate;

    /// <summary>The mode used while the renderer does not draw.</summary>
    public SkeletonUpdateMode updateWhenInvisible = SkeletonUpdateMode.EverythingExceptMesh;

    /// <summary>Each slot in draw order is drawn this much further back than the one before.</summary>
    public float zSpacing;

    /// <summary>Vertex colours with red, green and blue multiplied by alpha, for premultiplied-alpha atlases.</summary>
    public bool pmaVertexColors;

    public Skeleton? skeleton { get; private set; }

    /// <summary>The mesh renderer's sorting order.</summary>
    public int sortingOrder
    {
        get => meshRenderer?.sortingOrder ?? 0;
        set
        {
            EnsureRenderer();
            if (meshRenderer is not null)
                meshRenderer.sortingOrder = value;
        }
    }

    /// <summary>Draw calls the last mesh needs: 1, or 0 when it is empty.</summary>
    public int drawCallCount => mesh is { vertexCount: > 0 } ? 1 : 0;

    /// <summary>Whether the drawer holds a skeleton made from a readable data asset.</summary>
    public bool valid => skeleton is not null;

    /// <summary>Attachments the last mesh left out (missing region or a second texture).</summary>
    public int skippedAttachments => builder.skipped;

    public Mesh? lastMesh => mesh;

    public bool flipX
    {
        get => skeleton?.flipX ?? initialFlipX;
        set
        {
            if (skeleton is not null)
                skeleton.flipX = value;
            else
                initialFlipX = value;
        }
    }

    public bool flipY
    {
        get => skeleton?.flipY ?? initialFlipY;
        set
        {
            if (skeleton is not null)
                skeleton.flipY = value;
            else
                initialFlipY = value;
        }
    }

    public Color color
    {
        get => skeleton?.color ?? Color.white;
        set
        {
            if (skeleton is not null)
                skeleton.color = value;
        }
    }

    /// <summary>The skin in use, "" for the default skin alone.</summary>
    public string skinName => skeleton?.skin?.name ?? "";

    public string[] GetSkinNames() => skeleton is null ? [] : [.. skeleton.data.skins.Select(s => s.name)];
    public string[] GetAnimationNames() => skeleton is null ? [] : [.. skeleton.data.animations.Select(a => a.name)];
    public string[] GetBoneNames() => skeleton is null ? [] : [.. skeleton.data.bones.Select(b => b.name)];
    public string[] GetSlotNames() => skeleton is null ? [] : [.. skeleton.data.slots.Select(s => s.name)];

    /// <summary>(Re)makes the skeleton from the data asset; with <paramref name="overwrite"/> false an
    /// existing skeleton is kept.</summary>
    public virtual void Initialize(bool overwrite)
    {
        if (skeleton is not null && !overwrite)
            return;
        ClearState();
        SkeletonData? data = skeletonDataAsset?.GetSkeletonData();
        if (data is null)
        {
            if (skeletonDataAsset is null)
                Log.Error($"SkeletonDrawer on '{name}': no skeleton data asset is set");
            return;
        }
        skeleton = new Skeleton(data) { flipX = initialFlipX, flipY = initialFlipY };
        if (!string.IsNullOrEmpty(initialSkinName) && initialSkinName != "default" && !skeleton.SetSkin(initialSkinName))
            Log.Error($"SkeletonDrawer on '{name}': skin '{initialSkinName}' is not in skeleton '{data.name}'");
        skeleton.UpdateWorldTransform();
        OnSkeletonMade();
        if (ownerOrNull is not null)
            RebuildMesh();
    }

    public virtual void ClearState()
    {
        skeleton = null;
        mesh?.Clear();
    }

    /// <summary>Returns false for a skin the data does not have; "" or "default" takes the default skin alone.</summary>
    public bool SetSkin(string skin) => skeleton is not null && skeleton.SetSkin(skin == "default" ? "" : skin);

    public bool SetAttachment(string slotName, string attachmentName) =>
        skeleton is not null && skeleton.SetAttachment(slotName, string.IsNullOrEmpty(attachmentName) ? null : attachmentName);

    public string GetAttachmentName(string slotName) => skeleton?.FindSlot(slotName)?.attachment?.name ?? "";

    public bool HasBone(string boneName) => skeleton?.FindBone(boneName) is not null;
    public bool HasSlot(string slotName) => skeleton?.FindSlot(slotName) is not null;

    public void SetToSetupPose() => skeleton?.SetToSetupPose();
    public void SetBonesToSetupPose() => skeleton?.SetBonesToSetupPose();
    public void SetSlotsToSetupPose() => skeleton?.SetSlotsToSetupPose();
    public void UpdateWorldTransform() => skeleton?.UpdateWorldTransform();

    /// <summary>The bone's origin in the object's local space (document units times the asset's scale).</summary>
    public Vector3 GetBoneLocalPosition(string boneName) =>
        skeleton?.FindBone(boneName) is { } b ? new Vector3(b.worldX * Scale, b.worldY * Scale, 0f) : Vector3.zero;

    /// <summary>The bone's origin in world space.</summary>
    public Vector3 GetBoneWorldPosition(string boneName) => node.TransformPoint(GetBoneLocalPosition(boneName));

    public float GetBoneWorldRotation(string boneName) => skeleton?.FindBone(boneName)?.worldRotationX ?? 0f;

    /// <summary>The bone's local rotation in degrees, as posed this frame.</summary>
    public float GetBoneRotation(string boneName) => skeleton?.FindBone(boneName)?.rotation ?? 0f;

    public Vector2 GetBoneScale(string boneName) => skeleton?.FindBone(boneName) is { } b ? new Vector2(b.scaleX, b.scaleY) : Vector2.one;

    /// <summary>Moves the bone's local pose; an animation that keys the same property overwrites it in the next frame.</summary>
    public void SetBonePosition(string boneName, float x, float y)
    {
        if (skeleton?.FindBone(boneName) is { } b)
        {
            b.x = x;
            b.y = y;
        }
    }

    public void SetBoneRotation(string boneName, float rotation)
    {
        if (skeleton?.FindBone(boneName) is { } b)
            b.rotation = rotation;
    }

    public void SetBoneScale(string boneName, float scaleX, float scaleY)
    {
        if (skeleton?.FindBone(boneName) is { } b)
        {
            b.scaleX = scaleX;
            b.scaleY = scaleY;
        }
    }

    public void SetSlotColor(string slotName, Color slotColor)
    {
        if (skeleton?.FindSlot(slotName) is { } s)
            s.color = slotColor;
    }

    public Color GetSlotColor(string slotName) => skeleton?.FindSlot(slotName)?.color ?? Color.white;

    /// <summary>Builds the mesh from the current pose now.</summary>
    public void RebuildMesh()
    {
        if (skeleton is null)
            return;
        EnsureRenderer();
        builder.Build(skeleton, skeletonDataAsset?.atlas, Scale, zSpacing, pmaVertexColors, mesh!, $"SkeletonDrawer on '{name}'");
        if (builder.texture is not null && meshRenderer is not null)
        {
            if (drawMaterial is null || !ReferenceEquals(meshRenderer.sharedMaterial, drawMaterial))
            {
                drawMaterial = new Material(meshRenderer.sharedMaterial ?? Material.defaultMaterial) { name = "skeleton" };
                meshRenderer.sharedMaterial = drawMaterial;
            }
            drawMaterial.mainTexture = builder.texture;
        }
    }

    private float Scale => skeletonDataAsset?.scale ?? 1f;

    protected virtual void OnSkeletonMade()
    {
    }

    /// <summary>Advances and poses; the drawer alone has no animation state, so it only poses its world transforms.</summary>
    protected virtual void AdvanceAndPose(SkeletonUpdateMode mode, float delta)
    {
        if (mode >= SkeletonUpdateMode.EverythingExceptMesh)
            skeleton!.UpdateWorldTransform();
    }

    protected override void Awake()
    {
        EnsureRenderer();
        if (skeletonDataAsset is not null)
            Initialize(false);
    }

    protected override void Update()
    {
        // A drawer made in code gets its asset after it wakes; a bad asset is reported once by the asset.
        if (skeleton is null && skeletonDataAsset is not null)
            Initialize(false);
        if (skeleton is null)
            return;
        AdvanceAndPose(CurrentMode, Time.deltaTime);
    }

    protected override void LateUpdate()
    {
        if (skeleton is not null && CurrentMode == SkeletonUpdateMode.FullUpdate)
            RebuildMesh();
    }

    private SkeletonUpdateMode CurrentMode
    {
        get
        {
            bool visible = meshRenderer is null || meshRenderer.isVisible;
            return visible ? updateMode : (SkeletonUpdateMode)Math.Min((int)updateMode, (int)updateWhenInvisible);
        }
    }

    private void EnsureRenderer()
    {
        if (ownerOrNull is null)
            return;
        MeshFilter filter = GetComponent<MeshFilter>() ?? sceneObject.AddComponent<MeshFilter>();
        meshRenderer ??= GetComponent<MeshRenderer>() ?? sceneObject.AddComponent<MeshRenderer>();
        if (mesh is null)
        {
            mesh = new Mesh { name = "skeleton" };
            filter.sharedMesh = mesh;
        }
    }
}
