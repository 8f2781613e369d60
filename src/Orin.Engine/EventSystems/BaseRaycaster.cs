namespace Orin.Engine;

/// <summary>Finds what lies under a pointer for the event system. Raycasters take part while enabled.</summary>
public abstract class BaseRaycaster : Behaviour
{
    private static readonly List<BaseRaycaster> enabledRaycasters = [];

    internal static IReadOnlyList<BaseRaycaster> all => enabledRaycasters;

    /// <summary>Hits go before those of raycasters with a lower priority (UI over the 3D world).</summary>
    public virtual int sortOrderPriority => 0;

    /// <summary>Adds the hits for the pointer's position to <paramref name="results"/>, front first.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    internal static void ResetAll() => enabledRaycasters.Clear();

    internal override void LifecycleEnable() => enabledRaycasters.Add(this);

    internal override void LifecycleDisable() => enabledRaycasters.Remove(this);
}
