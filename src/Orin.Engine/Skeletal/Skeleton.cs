namespace Orin.Engine;

/// <summary>A bone's local pose and, after <see cref="Skeleton.UpdateWorldTransform"/>, its world
/// transform in skeleton space: the 2×2 matrix (a b; c d) and the origin (worldX, worldY).</summary>
public sealed class Bone
{
    internal Bone(BoneData data, Bone? parent)
    {
        this.data = data;
        this.parent = parent;
        SetToSetupPose();
    }

    public BoneData data { get; }
    public Bone? parent { get; }
    public string name => data.name;

    public float x, y, rotation, scaleX, scaleY, shearX, shearY;
    public float a { get; private set; }
    public float b { get; private set; }
    public float c { get; private set; }
    public float d { get; private set; }
    public float worldX { get; private set; }
    public float worldY { get; private set; }

    /// <summary>The world rotation of the bone's x axis, degrees.</summary>
    public float worldRotationX => MathF.Atan2(c, a) * Mathf.Rad2Deg;
    public float worldScaleX => MathF.Sqrt(a * a + c * c);
    public float worldScaleY => MathF.Sqrt(b * b + d * d);

    public void SetToSetupPose()
    {
        x = data.x;
        y = data.y;
        rotation = data.rotation;
        scaleX = data.scaleX;
        scaleY = data.scaleY;
        shearX = data.shearX;
        shearY = data.shearY;
    }

    internal void UpdateWorldTransform(Skeleton skeleton)
    {
        float rx = (rotation + shearX) * Mathf.Deg2Rad, ry = (rotation + 90f + shearY) * Mathf.Deg2Rad;
        float la = MathF.Cos(rx) * scaleX, lb = MathF.Cos(ry) * scaleY;
        float lc = MathF.Sin(rx) * scaleX, ld = MathF.Sin(ry) * scaleY;
        if (parent is null)
        {
            float sx = skeleton.flipX ? -1f : 1f, sy = skeleton.flipY ? -1f : 1f;
            a = la * sx;
            b = lb * sx;
            c = lc * sy;
            d = ld * sy;
            worldX = x * sx + skeleton.x;
            worldY = y * sy + skeleton.y;
            return;
        }
        Bone p = parent;
        worldX = p.a * x + p.b * y + p.worldX;
        worldY = p.c * x + p.d * y + p.worldY;
        if (data.inherit == BoneInherit.OnlyTranslation)
        {
            float sx = skeleton.flipX ? -1f : 1f, sy = skeleton.flipY ? -1f : 1f;
            a = la * sx;
            b = lb * sx;
            c = lc * sy;
            d = ld * sy;
            return;
        }
        a = p.a * la + p.b * lc;
        b = p.a * lb + p.b * ld;
        c = p.c * la + p.d * lc;
        d = p.c * lb + p.d * ld;
    }

    /// <summary>A point of the bone's space in skeleton space.</summary>
    public Vector2 LocalToWorld(float localX, float localY) => new(a * localX + b * localY + worldX, c * localX + d * localY + worldY);
}

public sealed class Slot
{
    internal Slot(SlotData data, Bone bone, Skeleton skeleton)
    {
        this.data = data;
        this.bone = bone;
        this.skeleton = skeleton;
    }

    public SlotData data { get; }
    public Bone bone { get; }
    public Skeleton skeleton { get; }
    public string name => data.name;
    public Color color = Color.white;
    public Attachment? attachment { get; set; }

    /// <summary>Shows the attachment of that name from the skeleton's skin (or the default skin); none or
    /// an unknown name hides the slot.</summary>
    public void SetAttachmentByName(string? attachmentName) =>
        attachment = attachmentName is null ? null : skeleton.GetAttachment(data.index, attachmentName);

    public void SetToSetupPose()
    {
        color = data.color;
        SetAttachmentByName(data.attachmentName);
    }
}

/// <summary>One posed instance of a <see cref="SkeletonData"/>: bones, slots, the current draw order and skin.</summary>
public sealed class Skeleton
{
    internal readonly Bone[] boneArray;
    internal readonly Slot[] slotArray;
    internal readonly List<Slot> drawOrderList;

    public Skeleton(SkeletonData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        this.data = data;
        boneArray = new Bone[data.bones.Count];
        foreach (BoneData bd in data.bones)
            boneArray[bd.index] = new Bone(bd, bd.parent is null ? null : boneArray[bd.parent.index]);
        slotArray = new Slot[data.slots.Count];
        foreach (SlotData sd in data.slots)
            slotArray[sd.index] = new Slot(sd, boneArray[sd.bone.index], this);
        drawOrderList = [.. slotArray];
        SetSlotsToSetupPose();
        UpdateWorldTransform();
    }

    public SkeletonData data { get; }
    public IReadOnlyList<Bone> bones => boneArray;
    public IReadOnlyList<Slot> slots => slotArray;
    public IReadOnlyList<Slot> drawOrder => drawOrderList;
    public Skin? skin { get; private set; }
    public Color color = Color.white;
    public float x, y;
    public bool flipX, flipY;

    public Bone? rootBone => boneArray.Length > 0 ? boneArray[0] : null;

    public Bone? FindBone(string boneName) => Array.Find(boneArray, b => b.data.name == boneName);
    public Slot? FindSlot(string slotName) => Array.Find(slotArray, s => s.data.name == slotName);

    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        skin?.GetAttachment(slotIndex, attachmentName) ?? data.defaultSkin?.GetAttachment(slotIndex, attachmentName);

    /// <summary>Changes the skin; slots keep their attachment names, now looked up in the new skin.
    /// Returns false (and changes nothing) for a name the data does not have; none or "" takes the default skin alone.</summary>
    public bool SetSkin(string? skinName)
    {
        Skin? next = null;
        if (!string.IsNullOrEmpty(skinName))
        {
            next = data.FindSkin(skinName);
            if (next is null)
                return false;
        }
        skin = next;
        foreach (Slot s in slotArray)
        {
            string? current = s.attachment?.name ?? s.data.attachmentName;
            s.SetAttachmentByName(current);
        }
        return true;
    }

    /// <summary>Returns false when either name is unknown.</summary>
    public bool SetAttachment(string slotName, string? attachmentName)
    {
        Slot? slot = FindSlot(slotName);
        if (slot is null)
            return false;
        if (attachmentName is null)
        {
            slot.attachment = null;
            return true;
        }
        Attachment? a = GetAttachment(slot.data.index, attachmentName);
        if (a is null)
            return false;
        slot.attachment = a;
        return true;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (Bone b in boneArray)
            b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        drawOrderList.Clear();
        drawOrderList.AddRange(slotArray);
        foreach (Slot s in slotArray)
            s.SetToSetupPose();
    }

    /// <summary>Slot colours and the draw order back to the setup pose; attachments stay.</summary>
    public void ResetColorsAndDrawOrder()
    {
        drawOrderList.Clear();
        drawOrderList.AddRange(slotArray);
        foreach (Slot s in slotArray)
            s.color = s.data.color;
    }

    /// <summary>Bones are stored parents first, so one pass in order computes every world transform.</summary>
    public void UpdateWorldTransform()
    {
        foreach (Bone b in boneArray)
            b.UpdateWorldTransform(this);
    }
}
