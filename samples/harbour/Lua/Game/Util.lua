-- Helpers the host relies on, and small ones the game's modules share.

function FormatFunctionInfo(f)
    if type(f) ~= "function" then
        return "not a function: " .. tostring(f)
    end
    local info = debug.getinfo(f, "S")
    return string.format("%s:%d", info.short_src, info.linedefined)
end

Util = {}

function Util.Round(x, digits)
    local m = 10 ^ (digits or 0)
    return math.floor(x * m + 0.5) / m
end

-- Every row of a data table as a table of column key to field.
function Util.Rows(handle)
    local rows = {}
    for i = 0, DataConfig.GetCount(handle) - 1 do
        local cells = DataConfig.GetFullDataByIndex(handle, i)
        local row = {}
        for k = 1, #cells, 2 do row[cells[k]] = cells[k + 1] end
        rows[#rows + 1] = row
    end
    return rows
end

-- The scene's "Palette" holds the sprites and clips the scripts hand to the host by name.
local function Palette(name)
    local palette = SceneObject.Find("Palette")
    if palette == nil then return nil end
    return palette:FindChild(name)
end

function Util.Sprite(name)
    local o = Palette(name)
    if o == nil then return nil end
    return o:GetComponent("SpriteRenderer").sprite
end

function Util.Clip(name)
    local o = Palette(name)
    if o == nil then return nil end
    return o:GetComponent("AudioSource").clip
end

function Util.Text(root, path)
    local o = root:FindChild(path)
    if o == nil then return nil end
    return o:GetComponent("Text")
end

-- Plain "k=v;k=v" lines for the save file: no library needed, numbers and names only.
function Util.Encode(t)
    local keys = {}
    for k in pairs(t) do keys[#keys + 1] = k end
    table.sort(keys)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = k .. "=" .. tostring(t[k]) end
    return table.concat(parts, ";")
end

function Util.Decode(s)
    local t = {}
    for k, v in string.gmatch(s or "", "([^;=]+)=([^;]*)") do t[k] = tonumber(v) or v end
    return t
end

return Util
