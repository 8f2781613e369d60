namespace Orin.Engine;

/// <summary>Base of everything a camera draws. A renderer draws while it is enabled and its object is
/// active; the colour "_Color" and texture "_MainTex" of its property block win over its material's.</summary>
public abstract class Renderer : Behaviour, IIndexedItem
{
    private int indexedSlot = -1;

    int IIndexedItem.indexedSlot
    {
        get => indexedSlot;
        set => indexedSlot = value;
    }

    private static readonly IndexedList<Renderer> enabledRenderers = new();
    private MaterialPropertyBlock? block;

    // Sort keys of the last draw-list build that saw this renderer.
    internal int drawStamp, drawIndex, drawQueue;
    internal float drawDistance;
    private Material? instance;
    private Material? shared;
    private int sortingLayer, sortingOrderValue;

    /// <summary>The read of <see cref="RendererChanges"/> this renderer was last noted at.</summary>
    internal int changeNoted = -1;

    /// <summary>Changes whenever a renderer starts or stops drawing, so a kept draw list knows its set still holds.</summary>
    internal static int enabledVersion;

    public Material? sharedMaterial
    {
        get => shared;
        set
        {
            shared = value;
            LooksChanged();
        }
    }

    /// <summary>This renderer's own copy of its material, made on first use.</summary>
    public Material material
    {
        get
        {
            if (instance is null || !ReferenceEquals(sharedMaterial, instance))
            {
                instance = new Material(sharedMaterial ?? Material.defaultMaterial);
                sharedMaterial = instance;
            }
            return instance;
        }
    }

    /// <summary>Renderers draw by ascending sorting layer, then order, then from far to near.</summary>
    public int sortingLayerID
    {
        get => sortingLayer;
        set
        {
            sortingLayer = value;
            LooksChanged();
        }
    }

    public int sortingOrder
    {
        get => sortingOrderValue;
        set
        {
            sortingOrderValue = value;
            LooksChanged();
        }
    }

    /// <summary>What this renderer draws or where it sorts may differ now: the kept draw lists redraw it.</summary>
    internal void LooksChanged() => RendererChanges.Note(this);

    /// <summary>Whether <see cref="Emit"/> gives the same vertices while the renderer's node keeps its world
    /// matrix and nothing is set on the renderer, its material or the camera; other renderers are drawn
    /// again every frame.</summary>
    internal virtual bool KeepsEmit => false;

    /// <summary>The block as kept, for drawing; none when empty.</summary>
    internal MaterialPropertyBlock? Block => block is { isEmpty: false } ? block : null;

    /// <summary>The material that draws: the shared one, else the default.</summary>
    internal Material DrawMaterial => sharedMaterial ?? Material.defaultMaterial;

    /// <summary>The point lights are chosen for: the renderer's node.</summary>
    internal virtual Vector3 LightingCentre => node.position;

    public bool HasPropertyBlock() => block is { isEmpty: false };

    /// <summary>Copies the renderer's block into <paramref name="properties"/> (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        if (block is null)
            properties.Clear();
        else
            properties.CopyFrom(block);
    }

    /// <summary>Keeps a copy of <paramref name="properties"/>; none removes the block.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? properties)
    {
        LooksChanged();
        if (properties is null)
        {
            block = null;
            return;
        }
        block ??= new MaterialPropertyBlock();
        block.CopyFrom(properties);
    }

    /// <summary>Whether the renderer draws at all now.</summary>
    public bool isVisible => isActiveAndEnabled;

    /// <summary>The tint of the material or of the block.</summary>
    public Color effectiveColor =>
        block is not null && block.TryGetColor(Material.ColorProperty, out Color c) ? c : (sharedMaterial ?? Material.defaultMaterial).color;

    internal Texture? EffectiveTexture(Texture? fallback) =>
        block is not null && block.TryGetTexture(Material.MainTextureProperty, out Texture? t) ? t : (sharedMaterial?.mainTexture ?? fallback);

    // The tint and texture of the last draw, and what they were read from.
    private Color keptColor;
    private Material? keptShared, keptDrawn;
    private MaterialPropertyBlock? keptBlock;
    private int keptMaterialVersion, keptBlockVersion;
    private Texture? keptFallback, keptTexture;
    private Color32 keptTint;
    private bool kept;

    /// <summary><paramref name="color"/> × <see cref="effectiveColor"/> and <see cref="EffectiveTexture"/>, read
    /// again only when the colour, the material, its values, the block or its values changed.</summary>
    internal Color32 TintAndTexture(in Color color, Texture? fallback, out Texture? texture)
    {
        Material drawn = sharedMaterial ?? Material.defaultMaterial;
        int materialVersion = drawn.properties.Version, blockVersion = block?.properties.Version ?? 0;
        if (!kept || !color.Equals(keptColor) || !ReferenceEquals(sharedMaterial, keptShared) || !ReferenceEquals(drawn, keptDrawn)
            || materialVersion != keptMaterialVersion || !ReferenceEquals(block, keptBlock) || blockVersion != keptBlockVersion
            || !ReferenceEquals(fallback, keptFallback))
        {
            keptTint = color * effectiveColor;
            keptTexture = EffectiveTexture(fallback);
            (keptColor, keptShared, keptDrawn, keptMaterialVersion, keptBlock, keptBlockVersion, keptFallback, kept) =
                (color, sharedMaterial, drawn, materialVersion, block, blockVersion, fallback, true);
        }
        texture = keptTexture;
        return keptTint;
    }

    /// <summary>Adds this renderer's triangles in world space.</summary>
    internal abstract void Emit(DrawList list, Camera camera);

    internal static IReadOnlyList<Renderer> Enabled => enabledRenderers;

    internal static void ResetAll()
    {
        enabledRenderers.Clear();
        enabledVersion++;
        RendererChanges.Reset();
    }

    internal override void LifecycleEnable()
    {
        enabledRenderers.Add(this);
        enabledVersion++;
    }

    internal override void LifecycleDisable()
    {
        enabledRenderers.Remove(this);
        enabledVersion++;
    }
}
