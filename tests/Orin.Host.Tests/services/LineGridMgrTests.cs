/*
 * Tests OrinLineGridMgr, which lets scripts fill a tile map with a block of cells and highlight
 * some of them. The constructor builds a grid object with a tile map child, publishes both and two
 * sprites as Lua globals, and calls CreatGrid, which the other calls depend on. Each test then
 * drives the manager from Lua and compares the map through Cells, a sorted text of the filled
 * cells. The manager remembers which cells are highlighted, and several tests turn on how that
 * memory differs from what the map holds.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class LineGridMgrTests : IDisposable
{
    private readonly BindingFixture m_f = new();
    private readonly SceneObject m_grid;
    private readonly Tilemap m_map;
    private readonly Sprite m_normal;
    private readonly Sprite m_red;

    public LineGridMgrTests()
    {
        m_grid = new SceneObject("Grid");
        m_grid.AddComponent<Grid>();
        var mapObject = new SceneObject("Tilemap");
        // The tile map sits on a child, so hiding or destroying the grid object takes the map with
        // it.
        mapObject.node.SetParent(m_grid.node, worldPositionStays: false);
        m_map = mapObject.AddComponent<Tilemap>();
        m_normal = Sprite.Create(new Texture2D(2, 2) { name = "normal" });
        m_red = Sprite.Create(new Texture2D(2, 2) { name = "red" });
        Global("gridObject", m_grid, "SceneObject");
        Global("mapObject", mapObject, "SceneObject");
        Global("normal", m_normal, "Sprite");
        Global("red", m_red, "Sprite");
        m_f.Run("mgr = OrinLineGridMgr.GetInstance() mgr:CreatGrid(gridObject, mapObject)");
    }

    public void Dispose() => m_f.Dispose();

    private void Global(string name, object value, string className)
    {
        // Pushes a handle typed as className onto the Lua stack; lua_setglobal then pops it into
        // the global.
        LuaStatic.addObject2Lua(m_f.Script.L, value, className);
        LuaDLL.lua_setglobal(m_f.Script.L, name);
    }

    /// <summary>Every filled cell as "x,y:sprite", sorted.</summary>
    private string Cells() => string.Join(" ", m_map.cells
        .OrderBy(c => c.position.y).ThenBy(c => c.position.x)
        .Select(c => $"{c.position.x},{c.position.y}:{c.sprite?.name}"));

    [Fact]
    public void The_module_has_its_seven_functions_and_no_base()
    {
        // Sorted because pairs visits the table in no fixed order.
        Assert.Equal("ActiveTilemap CreatGrid DeleteTile GetInstance HideTilemap InitData SetRedTile", m_f.Eval(
            "(function() local t = {} for k in pairs(mtOrinLineGridMgr) do t[#t + 1] = k end table.sort(t) return table.concat(t, ' ') end)()"));
        Assert.Equal("true", m_f.Eval("tostring(Object.IsEq(OrinLineGridMgr.GetInstance(), mgr))"));
    }

    [Theory]
    [InlineData(0, 5, "")]
    [InlineData(4, 0, "")]
    [InlineData(-2, 3, "")]
    [InlineData(1, 1, "-94,-9:normal")]
    [InlineData(3, 2, "-94,-9:normal -93,-9:normal -92,-9:normal -94,-8:normal -93,-8:normal -92,-8:normal")]
    public void InitData_fills_the_block_from_the_fixed_origin(int width, int height, string expected)
    {
        // The block grows right and up from (-94, -9): 3 by 2 fills x from -94 to -92 and y from
        // -9 to -8. A zero or negative size on either side fills nothing.
        m_f.Run($"mgr:InitData({width}, {height}, normal)");
        Assert.Equal(expected, Cells());
        // Opposite corners must return the same tile object, so one tile is shared by the block.
        // The guard skips the empty and single-cell cases, which have no cell at (-92, -8).
        if (m_map.tileCount > 1)
            Assert.Same(m_map.GetTile(new Vector3Int(-94, -9, 0)), m_map.GetTile(new Vector3Int(-92, -8, 0)));
    }

    [Fact]
    public void SetRedTile_replaces_the_highlighted_set_and_an_empty_table_restores_it()
    {
        m_f.Run("mgr:InitData(3, 1, normal)");
        // whole-number world points: (-93.7, -9.2) is truncated toward zero to (-93, -9), not floored
        // into (-94, -10); (1, 1) is outside the block
        m_f.Run("mgr:SetRedTile({ { x = -94, y = -9, z = 0 }, { x = -93.7, y = -9.2, z = 0 } }, normal, red)");
        Assert.Equal("-94,-9:red -93,-9:red -92,-9:normal", Cells());
        m_f.Run("mgr:SetRedTile({ { x = 1, y = 1, z = 0 } }, normal, red)");
        // The two earlier highlights go back to the normal sprite before the new one is set, and a
        // highlight outside the block creates a cell there.
        Assert.Equal("-94,-9:normal -93,-9:normal -92,-9:normal 1,1:red", Cells());
        Assert.Equal([new Vector3Int(1, 1, 0)], OrinLineGridMgr.GetInstance().highlighted);

        m_f.Run("mgr:SetRedTile({}, normal, red)");
        // Restoring paints the normal sprite and does not clear the cell, so (1, 1) stays filled
        // although InitData never covered it.
        Assert.Equal("-94,-9:normal -93,-9:normal -92,-9:normal 1,1:normal", Cells());
        Assert.Empty(OrinLineGridMgr.GetInstance().highlighted);
    }

    [Fact]
    public void DeleteTile_empties_the_map_but_keeps_the_highlights_for_the_next_update()
    {
        m_f.Run("mgr:InitData(2, 2, normal)");
        m_f.Run("mgr:SetRedTile({ { x = -93, y = -8, z = 0 } }, normal, red)");
        m_f.Run("mgr:DeleteTile()");
        Assert.Equal(0, m_map.tileCount);
        Assert.Single(OrinLineGridMgr.GetInstance().highlighted);
        m_f.Run("mgr:SetRedTile({}, normal, red)");
        // The remembered highlight is restored onto the emptied map, so exactly that one cell
        // comes back.
        Assert.Equal("-93,-8:normal", Cells());
    }

    [Fact]
    public void Hide_and_show_switch_the_grid_object()
    {
        m_f.Run("mgr:HideTilemap()");
        Assert.False(m_grid.activeSelf);
        // Only the parent was switched off, but a component counts as active only while its whole
        // parent chain is.
        Assert.False(m_map.isActiveAndEnabled);
        m_f.Run("mgr:ActiveTilemap()");
        Assert.True(m_grid.activeSelf);
    }

    [Fact]
    public void Wrong_handles_and_a_missing_tile_map_are_script_errors()
    {
        Assert.StartsWith("nullobj call", m_f.Error("OrinLineGridMgr.InitData(gridObject, 1, 1, normal)"));
        Assert.StartsWith("nullobj call", m_f.Error("OrinLineGridMgr.SetRedTile(normal, {}, normal, red)"));
        Assert.StartsWith("nullobj call", m_f.Error("OrinLineGridMgr.DeleteTile(nil)"));
        // The tile map is on the child, so passing the grid object as the map fails: only the
        // given object is searched.
        Assert.Contains("'Grid' has no Tilemap", m_f.Error("mgr:CreatGrid(gridObject, gridObject)"));
        Assert.Contains("SetRedTile: expected a table of vector3", m_f.Error("mgr:SetRedTile('x', normal, red)"));

        // once the map is gone the manager says what to do instead of failing on nothing
        EngineObject.DestroyImmediate(m_grid);
        // The manager outlives the grid, so its handle still works and the error comes from the
        // lost map.
        Assert.Contains("call CreatGrid first", m_f.Error("mgr:InitData(1, 1, normal)"));
    }
}
