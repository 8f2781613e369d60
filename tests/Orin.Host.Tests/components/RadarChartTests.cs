/*
 * Drives a radar chart through its script binding and checks its corner handles, its mesh and the
 * draw list. The constructor puts a chart with five full values under a canvas and hands it to the
 * script as rc; InitRadar then creates the handles, and the mesh takes its corners from where they
 * stand. The values decide only where handles start, so a drag changes the shape and leaves the
 * values alone.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class RadarChartTests : IDisposable
{
    private readonly BindingFixture m_f = new();
    private readonly RadarChart m_chart;

    public RadarChartTests()
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("Canvas", rect: true);
        canvas.AddComponent<Canvas>();
        var o = new SceneObject("radar", rect: true);
        o.node.SetParent(canvas.node, false);
        m_chart = o.AddComponent<RadarChart>();
        m_chart.color = Color.green;
        m_chart._radarPointRadio = [1f, 1f, 1f, 1f, 1f];
        LuaStatic.addObject2Lua(m_f.Script.L, o, "SceneObject");
        LuaDLL.lua_setglobal(m_f.Script.L, "radar");
        m_f.Run("rc = radar:GetComponent('RadarChart')");
    }

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Five_values_make_a_pentagon_from_the_top_and_a_half_value_halves_its_corner()
    {
        // The second call has to replace the first set of handles: the chart ends with 5 children,
        // not 10.
        m_f.Run("rc:InitRadar() rc:InitRadar()");
        Assert.Equal(5, m_chart.node.childCount);
        Vector3 top = m_chart._handlers[0].node.localPosition;
        Assert.Equal(0f, top.x, 3);
        Assert.Equal(220f, top.y, 3);
        // Counter-clockwise: the second corner is 72° further, up and to the left.
        Vector3 second = m_chart._handlers[1].node.localPosition;
        Assert.Equal(220f * MathF.Cos(MathF.PI / 2f + 2f * MathF.PI / 5f), second.x, 3);
        Assert.Equal("Handler4", m_chart._handlers[4].name);

        // A value scales the full radius of 220, so 0.5 puts the top corner at 110.
        m_f.Run("rc:ChangeVertsTemplete(0.5, 1, 1, 1, 1) rc:InitRadar()");
        Assert.Equal(110f, m_chart._handlers[0].node.localPosition.y, 3);

        UIMesh mesh = m_chart.BuildMesh();
        Assert.Equal(6, mesh.vertexCount);
        // Vertex 0 is the centre and 1 to 5 are the corners; each group of three is one slice, and
        // the last closes the ring between corners 5 and 1.
        Assert.Equal([0, 2, 1, 0, 3, 2, 0, 4, 3, 0, 5, 4, 0, 5, 1], mesh.indices);
        var list = new DrawList();
        UIDrawList.Build(list);
        // The chart's five triangles (the handles' images have no sprite and colour (1, 1, 1, 0)).
        Assert.True(list.VertexCount >= 15);
        Assert.Equal(new Vector3(400f, 300f, 0f), list.Vertices[0].position);
    }

    [Fact]
    public void Dragging_reshapes_the_polygon_but_not_the_values_and_no_values_draw_nothing()
    {
        m_f.Run("rc:InitRadar()");
        // OnDrag takes a movement, not a position: (0, 220) plus (10, −20) gives (10, 200). Handle
        // 0 is mesh vertex 1, after the centre.
        m_chart._handlers[0].OnDrag(new Vector2(10f, -20f));
        Vector3 moved = m_chart.BuildMesh().vertices[1].position;
        Assert.Equal(10f, moved.x, 3);
        Assert.Equal(200f, moved.y, 3);
        Assert.Equal(1f, m_chart._radarPointRadio[0]);

        // With an empty list InitRadar also removes the handles of the previous call.
        m_chart._radarPointRadio = [];
        m_f.Run("rc:InitRadar()");
        Assert.Equal(0, m_chart.node.childCount);
        Assert.Equal(0, m_chart.BuildMesh().vertexCount);
        m_f.Run("rc:ChangeVertsTemplete(1, 2, 3, 4, 5)");
        Assert.Contains(m_f.Script.Log.Texts(LogLevel.Error), e => e.Contains("ChangeVertsTemplete needs 5 values"));
    }
}
