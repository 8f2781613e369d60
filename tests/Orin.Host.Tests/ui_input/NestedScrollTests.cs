/*
 * Checks that a drag inside nested scroll views moves the view whose direction it follows. Make
 * builds a horizontal outer view with a vertical inner view in its content, and Drag plays a
 * press, a series of moves and a release, one frame apiece. The tests then compare the content
 * positions. A second test sends drags through ScrollRectTransfer, first to the outer view and
 * then to its own object.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class NestedScrollTests : IDisposable
{
    private readonly PanelFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    /// <summary>
    /// Finds the canvas by name, so the fixture must already exist. Each content is 600 long in a
    /// view of 200, which leaves 400 to scroll; the inner one starts at y -400.
    /// </summary>
    private static (CustomScrollRect Outer, CustomScrollRect Inner) Make()
    {
        SceneObject canvas = SceneObject.Find("Canvas")!;
        SceneObject outerView = PanelFixture.Box(canvas, "outer", 0, 0, 200, 200);
        SceneObject outerContent = PanelFixture.Box(outerView, "outerContent", 0, 0, 600, 200, image: false);
        SceneObject innerView = PanelFixture.Box(outerContent, "inner", 0, 0, 200, 200);
        SceneObject innerContent = PanelFixture.Box(innerView, "innerContent", 0, -400, 200, 600, image: false);
        // Fields set before the views wake, as a scene document sets them.
        outerView.SetActive(false);
        CustomScrollRect outer = outerView.AddComponent<CustomScrollRect>();
        outer.vertical = false;
        outer.content = (RectNode)outerContent.node;
        CustomScrollRect inner = innerView.AddComponent<CustomScrollRect>();
        inner.horizontal = false;
        inner.content = (RectNode)innerContent.node;
        outerView.SetActive(true);
        return (outer, inner);
    }

    /// <summary>
    /// Moves are measured from the press point: from (150, 100) with step (-12, 1) and 5 steps, the
    /// pointer ends at (90, 105).
    /// </summary>
    private void Drag(Vector2 from, Vector2 step, int steps)
    {
        m_f.Input.PointerDown(from);
        PanelFixture.Step();
        for (int i = 1; i <= steps; i++)
        {
            m_f.Input.PointerMove(from + step * i);
            PanelFixture.Step();
        }
        m_f.Input.PointerUp();
        PanelFixture.Step();
    }

    [Fact]
    public void A_drag_across_the_inner_views_direction_goes_to_the_outer_view()
    {
        (CustomScrollRect outer, CustomScrollRect inner) = Make();
        PanelFixture.Step();
        Assert.Same(outer, inner.m_Parent);
        Assert.Equal(CustomScrollRect.Direction.Vertical, inner.m_Direction);

        // Goes 60 left and 5 up, so it counts as horizontal; the vertical inner view must pass it
        // on and stay exactly where it was.
        Drag(new Vector2(150, 100), new Vector2(-12, 1), 5);
        Assert.True(outer.content!.anchoredPosition.x < -20f, $"the outer view did not move: {outer.content.anchoredPosition}");
        Assert.Equal(-400f, inner.content!.anchoredPosition.y, 3);
        Assert.Equal(CustomScrollRect.Direction.Horizontal, inner.m_BeginDragDirection);

        // Ends any movement left over from the first drag, which would otherwise shift the outer
        // view and spoil the comparison after the second.
        outer.StopMovement();
        float outerX = outer.content.anchoredPosition.x;
        // Now 60 up and 5 across, so the inner view keeps the drag and the outer one must stay in
        // place.
        Drag(new Vector2(100, 50), new Vector2(1, 12), 5);
        Assert.True(inner.content.anchoredPosition.y > -380f, $"the inner view did not move: {inner.content.anchoredPosition}");
        Assert.Equal(outerX, outer.content.anchoredPosition.x, 0);
    }

    [Fact]
    public void A_transfer_relays_drags_to_its_target_and_does_not_loop_back_to_itself()
    {
        (CustomScrollRect outer, _) = Make();
        SceneObject handle = PanelFixture.Box(SceneObject.Find("Canvas")!, "handle", 300, 0, 50, 50);
        ScrollRectTransfer transfer = handle.AddComponent<ScrollRectTransfer>();
        transfer.target = outer.sceneObject;
        PanelFixture.Step();
        Drag(new Vector2(320, 20), new Vector2(-15, 0), 4);
        Assert.True(outer.content!.anchoredPosition.x < -20f, "the drag on the handle did not reach the view");

        // With itself as the target, a relayed drag would come straight back. The test passes if
        // the drag ends normally and no error or exception is logged.
        transfer.target = handle;
        Drag(new Vector2(320, 20), new Vector2(-15, 0), 2);
        Assert.Empty(m_f.Script.Log.Texts(LogLevel.Error));
        Assert.Empty(m_f.Script.Log.Texts(LogLevel.Exception));
    }
}
