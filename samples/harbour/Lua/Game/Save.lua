-- The harbour's save: the goods and every building in a file of the user folder, written by the
-- host's background writer (a temporary file renamed into place), and the file's generation in the
-- stored preferences, so a kill between two saves loses at most the last few seconds.

Save = { every = 5, since = 0, generation = 0 }

local function Path()
    local dir = string.gsub(GameUtil.GetUserFilesDirectory(), "/+$", "")
    if not GameUtil.IsExistDirectory(dir) then GameUtil.CreateDirectory(dir) end
    return dir .. "/harbour_save.txt"
end

function Save.Write()
    Save.generation = Save.generation + 1
    local t = { generation = Save.generation }
    for g, n in pairs(Economy.goods) do t["goods." .. g] = n end
    local cells = {}
    for _, b in ipairs(Economy.placed) do cells[#cells + 1] = b.x .. ":" .. b.y .. ":" .. b.kind.id end
    t.buildings = table.concat(cells, ",")
    GameUtil.WriteStringAsync(Path(), Util.Encode(t))
    StoredPrefs.SetInt("harbour_save_generation", Save.generation)
end

-- Gives the saved goods and buildings ({x, y, id} each), or nil without a save.
function Save.Read()
    local path = Path()
    if not GameUtil.IsExistFile(path) then return nil end
    local t = Util.Decode(GameUtil.GetFileTxt(path))
    if t.generation == nil then
        print("save: the save file is unreadable, starting a new harbour")
        return nil
    end
    Save.generation = t.generation
    local goods, buildings = {}, {}
    for k, v in pairs(t) do
        local g = string.match(k, "^goods%.(.+)$")
        if g then goods[g] = tonumber(v) or 0 end
    end
    for x, y, id in string.gmatch(tostring(t.buildings or ""), "(-?%d+):(-?%d+):(%d+)") do
        buildings[#buildings + 1] = { x = tonumber(x), y = tonumber(y), id = tonumber(id) }
    end
    print(string.format("save: loaded generation %d, %d buildings", Save.generation, #buildings))
    -- the preference is written at once, the file a moment later: a kill in between shows here
    local asked = StoredPrefs.GetInt("harbour_save_generation", 0)
    if asked > Save.generation then
        print(string.format("save: the last %d save(s) did not reach the disk before the game stopped", asked - Save.generation))
        Save.generation = asked
    end
    return { goods = goods, buildings = buildings }
end

function Save.Tick(dt)
    Save.since = Save.since + dt
    if Save.since >= Save.every then
        Save.since = 0
        Save.Write()
    end
end

return Save
