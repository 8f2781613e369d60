/*
 * Turns the pointer position into a ray from the camera on the same object and reports collider
 * hits for EventSystem.RaycastAll to merge with those of the other raycasters.
 */
namespace Orin.Engine;

/// <summary>On a camera: hits the 3D colliders along the camera's ray through the pointer, nearest first.</summary>
public sealed class PhysicsRaycaster : BaseRaycaster
{
    /// <summary>Layers that can be hit, and-ed with the camera's culling mask.</summary>
    public int eventMask = -1;

    public float maxRayDistance = 100f;

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ArgumentNullException.ThrowIfNull(results);
        Camera? cam = GetComponent<Camera>();
        if (cam is not { isActiveAndEnabled: true })
            return;
        var screen = new Vector3(eventData.position.x, eventData.position.y, 0f);
        if (!cam.pixelRect.Contains(eventData.position))
            return;
        Ray ray = cam.ScreenPointToRay(screen);
        // The shorter limit wins: with near 1, far 51 and the default maxRayDistance of 100, the
        // ray reaches 50.
        float distance = Mathf.Min(maxRayDistance, cam.farClipPlane - cam.nearClipPlane);
        RaycastHit[] hits = Physics.RaycastAll(ray, distance, eventMask & cam.cullingMask);
        Array.Sort(hits, static (a, b) => a.distance.CompareTo(b.distance));
        foreach (RaycastHit hit in hits)
        {
            if (hit.sceneObject is not { } obj)
                continue;
            // The merged sort compares depth before distance, so a hit from a camera of higher
            // depth goes ahead of a nearer one from a lower camera. The cast drops fractions: 1.9
            // counts as 1.
            results.Add(new RaycastResult
            {
                gameObject = obj,
                module = this,
                distance = hit.distance,
                worldPosition = hit.point,
                screenPosition = eventData.position,
                depth = (int)cam.depth,
            });
        }
    }
}
