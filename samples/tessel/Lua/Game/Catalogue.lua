-- The catalogue panel: the shop's items and the first level, read from the data tables, shown in
-- the player's language. L switches the language; every text of the panel follows at once.

Catalogue = {}

local function Rows(table)
    local rows = {}
    for i = 0, DataConfig.GetCount(table) - 1 do
        local cells = DataConfig.GetFullDataByIndex(table, i)
        local row = {}
        for k = 1, #cells, 2 do row[cells[k]] = cells[k + 1] end
        rows[#rows + 1] = row
    end
    return rows
end

function Catalogue.Open()
    local items = DataConfig.CreateDataConfig("items.csv")
    local levels = DataConfig.CreateDataConfig("levels.csv")
    if items == nil or levels == nil then
        print("catalogue: the data tables items.csv and levels.csv are missing")
        return
    end
    Catalogue.items = Rows(items)
    local found = DataConfig.GetFullDataByColumnName(levels, "id", "1")
    local level = {}
    for k = 1, #found, 2 do level[found[k]] = found[k + 1] end
    Catalogue.level = level

    local root = Object.Instantiate(Resources.Load("Prefabs/catalogue"))
    root.name = "Catalogue"
    Catalogue.root = root
    Lang.Watch(root)
    for i, item in ipairs(Catalogue.items) do
        local label = root:FindChild("Panel/Item" .. i)
        if label ~= nil then
            Lang.Bind(label:GetComponent("Text"), function()
                return Lang.Get("{0}    {1} 金币", Lang.Get(item.name), item.price)
            end)
        end
    end
    Lang.Bind(root:FindChild("Panel/Level"):GetComponent("Text"), function()
        return Lang.Get("第 {0} 关：{1}", level.id, Lang.Get(level.title))
    end)
    Lang.Bind(root:FindChild("Panel/Goal"):GetComponent("Text"), function()
        return Lang.Get("目标 {0} 分，{1} 步", level.goal, level.moves)
    end)
end

function Catalogue.Tick(dt)
    if Input.GetKeyDown(KeyCode.L) then Lang.Set(Lang.Next()) end
end

return Catalogue
