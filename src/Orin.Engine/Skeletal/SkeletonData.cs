/*
 * Holds the unposed description of a skeleton: its bones, slots, skins, events and animations.
 * Constructors and setters are internal, so code in the engine assembly fills these objects while
 * callers elsewhere only read them. A slot points at its bone and a bone at its parent, and each
 * carries an index equal to its place in the list it was added to. Skins are keyed by that slot
 * index rather than by slot name, so reordering a list after loading would break these links.
 */
namespace Orin.Engine;

/// <summary>How a bone takes its parent's transform.</summary>
public enum BoneInherit
{
    Normal = 0,
    OnlyTranslation = 1,
}

public sealed class BoneData
{
    /// <summary>
    /// A null parent marks a root bone. The index must be the bone's position in boneList, because
    /// timelines and mesh weights name bones by number.
    /// </summary>
    internal BoneData(int index, string name, BoneData? parent)
    {
        this.index = index;
        this.name = name;
        this.parent = parent;
    }

    public int index { get; }
    public string name { get; }
    public BoneData? parent { get; }
    public float length { get; internal set; }
    public float x { get; internal set; }
    public float y { get; internal set; }
    /// <summary>Degrees, counter-clockwise.</summary>
    public float rotation { get; internal set; }
    public float scaleX { get; internal set; } = 1f;
    public float scaleY { get; internal set; } = 1f;
    public float shearX { get; internal set; }
    public float shearY { get; internal set; }
    public BoneInherit inherit { get; internal set; }
}

public sealed class SlotData
{
    internal SlotData(int index, string name, BoneData bone)
    {
        this.index = index;
        this.name = name;
        this.bone = bone;
    }

    public int index { get; }
    public string name { get; }
    public BoneData bone { get; }
    public Color color { get; internal set; } = Color.white;
    /// <summary>The attachment shown in the setup pose, or none.</summary>
    public string? attachmentName { get; internal set; }
}

public sealed class SkeletonEventData
{
    internal SkeletonEventData(string name) => this.name = name;

    public string name { get; }
    public int intValue { get; internal set; }
    public float floatValue { get; internal set; }
    public string stringValue { get; internal set; } = "";
}

/// <summary>An event fired by an animation's event timeline.</summary>
public sealed class SkeletonEvent
{
    /// <summary>
    /// The values belong to this one key of the timeline. The reader copies in the defaults from
    /// the event's data for whatever the key leaves out, so a listener needs no fallback of its
    /// own.
    /// </summary>
    internal SkeletonEvent(SkeletonEventData data, float time, int intValue, float floatValue, string stringValue)
    {
        this.data = data;
        this.time = time;
        this.intValue = intValue;
        this.floatValue = floatValue;
        this.stringValue = stringValue;
    }

    public SkeletonEventData data { get; }
    public string name => data.name;
    public float time { get; }
    public int intValue { get; }
    public float floatValue { get; }
    public string stringValue { get; }
}

/// <summary>Attachments by slot and name.</summary>
public sealed class Skin
{
    /// <summary>
    /// The slot index is part of the key, so two slots can each have an attachment of the same name
    /// without clashing.
    /// </summary>
    private readonly Dictionary<(int Slot, string Name), Attachment> attachments = [];

    internal Skin(string name) => this.name = name;

    public string name { get; }

    /// <summary>
    /// Adding the same slot and name again replaces the earlier attachment instead of throwing.
    /// </summary>
    internal void Add(int slotIndex, string attachmentName, Attachment attachment) => attachments[(slotIndex, attachmentName)] = attachment;

    /// <summary>
    /// Gives null when this skin lacks the pair. It looks in this skin alone, so falling back to
    /// the default skin is left to the caller.
    /// </summary>
    public Attachment? GetAttachment(int slotIndex, string attachmentName) =>
        attachments.GetValueOrDefault((slotIndex, attachmentName));

    internal IEnumerable<Attachment> Attachments => attachments.Values;
}

/// <summary>The setup of a skeleton: bones (parents first), slots in setup draw order, skins, events
/// and animations. Read from JSON with <see cref="SkeletonJson"/>; shared by every <see cref="Skeleton"/> made from it.</summary>
public sealed class SkeletonData : EngineObject
{
    /// <summary>
    /// Position equals the element's index here and in slotList, so entries may only be appended
    /// while loading.
    /// </summary>
    internal readonly List<BoneData> boneList = [];
    internal readonly List<SlotData> slotList = [];
    internal readonly List<Skin> skinList = [];
    internal readonly List<SkeletonEventData> eventList = [];
    internal readonly List<SkeletonAnimation> animationList = [];

    public IReadOnlyList<BoneData> bones => boneList;
    public IReadOnlyList<SlotData> slots => slotList;
    public IReadOnlyList<Skin> skins => skinList;
    public IReadOnlyList<SkeletonAnimation> animations => animationList;
    public IReadOnlyList<SkeletonEventData> events => eventList;

    /// <summary>The skin named "default", whose attachments every skin falls back to.</summary>
    public Skin? defaultSkin { get; internal set; }

    /// <summary>
    /// These lookups scan the list from the start, compare names exactly, case included, and give
    /// null when nothing matches. Code that needs a bone or slot every frame does better to keep
    /// the result than to search again.
    /// </summary>
    public BoneData? FindBone(string boneName) => boneList.Find(b => b.name == boneName);
    public SlotData? FindSlot(string slotName) => slotList.Find(s => s.name == slotName);
    public Skin? FindSkin(string skinName) => skinList.Find(s => s.name == skinName);
    public SkeletonAnimation? FindAnimation(string animationName) => animationList.Find(a => a.name == animationName);
    public SkeletonEventData? FindEvent(string eventName) => eventList.Find(e => e.name == eventName);
}
