using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class RadarChartDragTests : IDisposable
{
    private readonly PanelFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Dragging_a_handle_with_the_pointer_moves_it_and_the_polygon_follows()
    {
        // A chart in the middle of the 400×300 screen, at half scale: a screen pixel is two chart units.
        SceneObject o = PanelFixture.Box(m_f.Canvas, "radar", 200, 150, 10, 10, image: false);
        o.node.localScale = new Vector3(0.5f, 0.5f, 1f);
        RadarChart chart = o.AddComponent<RadarChart>();
        chart._radarPointRadio = [0.5f, 0.5f, 0.5f, 0.5f, 0.5f];
        chart._pointSize = new Vector2(20f, 20f);
        chart.InitRadar();
        PanelFixture.Step();
        // The top handle sits 110 chart units above the centre of the chart's 10 × 10 rectangle,
        // which is 5 units right of and above the pivot: at (202.5, 207.5) on the screen.
        Vector3 start = chart._handlers[0].node.localPosition;
        Assert.Equal(5f, start.x, 3);
        Assert.Equal(115f, start.y, 3);

        m_f.Input.PointerDown(new Vector2(202, 207));
        PanelFixture.Step();
        m_f.Input.PointerMove(new Vector2(217, 207));     // past the drag threshold
        PanelFixture.Step();
        m_f.Input.PointerMove(new Vector2(227, 197));
        PanelFixture.Step();
        m_f.Input.PointerUp();
        PanelFixture.Step();

        // 25 pixels right and 10 down, doubled into chart units; the other corners stay.
        Vector3 moved = chart._handlers[0].node.localPosition;
        Assert.Equal(start.x + 50f, moved.x, 3);
        Assert.Equal(start.y - 20f, moved.y, 3);
        Assert.Equal(moved, chart.BuildMesh().vertices[1].position);
        Assert.Equal(chart._handlers[1].node.localPosition, chart.BuildMesh().vertices[2].position);
        Assert.Equal(0.5f, chart._radarPointRadio[0]);

        // A press away from every handle moves nothing.
        m_f.Input.PointerDown(new Vector2(20, 20));
        PanelFixture.Step();
        m_f.Input.PointerMove(new Vector2(80, 80));
        PanelFixture.Step();
        m_f.Input.PointerUp();
        PanelFixture.Step();
        Assert.Equal(moved, chart._handlers[0].node.localPosition);
    }
}
