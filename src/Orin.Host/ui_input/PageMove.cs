using Orin.Engine;

namespace Orin.Host;

/// <summary>Moves the horizontal scroll view on its object to a position, easing in each frame.</summary>
public sealed class PageMove : ScriptComponent
{
    /// <summary>The position to move to (0 to 1).</summary>
    public float pageNum;
    public bool isDragEnd;
    public ScrollRect? sRect;
    public float normalSpeed = 5f;
    public float normalError = 0.0001f;

    public void SetMove(float position)
    {
        pageNum = position;
        isDragEnd = true;
    }

    public void SetIsDragEnd(bool running) => isDragEnd = running;

    protected override void Awake() => sRect = GetComponent<ScrollRect>();

    protected override void Update()
    {
        if (!isDragEnd || sRect is null || sRect == null)
            return;
        float next = Mathf.Lerp(sRect.horizontalNormalizedPosition, pageNum, Time.deltaTime * normalSpeed);
        sRect.horizontalNormalizedPosition = next;
        if (next == pageNum || MathF.Abs(pageNum - next) < normalError)
            isDragEnd = false;
    }
}
