/*
 * Builds a grid with a tilemap in C#, hands the scene object and a sprite to Lua as globals, and
 * lets a script place and query tiles. Script and C# work on the same map, so a tile set on one
 * side is checked from the other. The fixture holds the Lua state and is released by Dispose.
 */
using Orin.Engine;

namespace Orin.Host.Tests;

public sealed class TilemapModuleTests : IDisposable
{
    private readonly BindingFixture m_f = new();

    public void Dispose() => m_f.Dispose();

    [Fact]
    public void Scripts_fill_and_read_a_map_with_cells_as_vector_tables()
    {
        var grid = new SceneObject("Grid").AddComponent<Grid>();
        // Cells of two units keep world and cell coordinates apart: world (-0.5, 3.9) divides to
        // (-0.25, 1.95) and floors to cell (-1, 1).
        grid.cellSize = new Vector3(2f, 2f, 0f);
        Tilemap map = grid.sceneObject.AddComponent<Tilemap>();
        grid.sceneObject.AddComponent<TilemapRenderer>();
        LuaStatic.addObject2Lua(m_f.Script.L, grid.sceneObject, "SceneObject");
        // Pops the object pushed just before, so the stack is level again for the next push.
        LuaDLL.lua_setglobal(m_f.Script.L, "board");
        LuaStatic.addObject2Lua(m_f.Script.L, Sprite.Create(new Texture2D(2, 2) { name = "s" }), "Sprite");
        LuaDLL.lua_setglobal(m_f.Script.L, "s");

        m_f.Run(@"
            map = board:GetComponent('Tilemap')
            t = Tile()
            t.sprite = s
            map:SetTile({ x = 1.9, y = -2.7, z = 0 }, t)
            cell = map:WorldToCell({ x = -0.5, y = 3.9, z = 0 })");
        // script numbers are truncated toward zero into cells; world points floor into them
        Assert.Equal("s", map.GetTile(new Vector3Int(1, -2, 0))!.sprite!.name);
        Assert.Equal("-1 1 0", m_f.Eval("cell.x .. ' ' .. cell.y .. ' ' .. cell.z"));
        Assert.Equal("true false 1", m_f.Eval(
            "tostring(map:HasTile({ x = 1, y = -2, z = 0 })) .. ' ' .. tostring(map:HasTile({ x = 0, y = 0, z = 0 })) .. ' ' .. map.tileCount"));
        Assert.Equal("true 2", m_f.Eval("tostring(Object.IsEq(map:GetTile({ x = 1, y = -2, z = 0 }), t)) .. ' ' .. board:GetComponent('Grid').cellSize.x"));
        Assert.Equal("true", m_f.Eval("tostring(board:GetComponent('TilemapRenderer').enabled)"));
        m_f.Run("map:ClearAllTiles()");
        Assert.Equal(0, map.tileCount);
    }
}
