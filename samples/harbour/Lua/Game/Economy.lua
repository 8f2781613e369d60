-- Buildings and goods: the kinds of building come from the data table buildings.csv (cost,
-- goods made, amount, period); each placed building runs a repeating timer of the host's timer
-- manager that adds its goods. Counters on screen roll towards the real amounts.

Economy = { kinds = {}, goods = { ["金币"] = 100, ["鱼"] = 0, ["木材"] = 0 }, shown = {}, placed = {}, produced = 0 }

local ORDER = { "金币", "鱼", "木材" }

function Economy.Load()
    local handle = DataConfig.CreateDataConfig("buildings.csv")
    if handle == nil then
        print("economy: the data table buildings.csv is missing")
        return false
    end
    for _, row in ipairs(Util.Rows(handle)) do
        Economy.kinds[#Economy.kinds + 1] = {
            id = tonumber(row.id), name = row.name, sprite = row.sprite, cost = tonumber(row.cost),
            goods = row.goods, amount = tonumber(row.amount), period = tonumber(row.period),
        }
    end
    for _, g in ipairs(ORDER) do Economy.shown[g] = Economy.goods[g] end
    print(string.format("economy: %d kinds of building", #Economy.kinds))
    return true
end

function Economy.Kind(id)
    for _, k in ipairs(Economy.kinds) do
        if k.id == id then return k end
    end
    return nil
end

local function Produce(b)
    local kind = b.kind
    Economy.goods[kind.goods] = (Economy.goods[kind.goods] or 0) + kind.amount
    Economy.produced = Economy.produced + 1
    print(string.format("produced %d %s at %d,%d", kind.amount, kind.goods, b.x, b.y))
    if Economy.OnProduce then Economy.OnProduce(b) end
end

-- Starts the building's production timer; restored buildings call this too.
function Economy.Run(b)
    b.timer = GameUtil.AddGlobalTimer(b.kind.period, false, function() Produce(b) end)
end

-- Pays for a building of that kind; false when the gold is short.
function Economy.Buy(kind)
    if Economy.goods["金币"] < kind.cost then return false end
    Economy.goods["金币"] = Economy.goods["金币"] - kind.cost
    return true
end

function Economy.Stop()
    for _, b in ipairs(Economy.placed) do
        if b.timer then GameUtil.RemoveGlobalTimer(b.timer) end
        b.timer = nil
    end
end

-- Rolls the shown counters towards the amounts, faster when far off (an out curve).
function Economy.Tick(dt)
    for _, g in ipairs(ORDER) do
        local want = Economy.goods[g] or 0
        local now = Economy.shown[g] or 0
        if now ~= want then
            local step = (want - now) * math.min(1, dt * 6)
            if math.abs(want - now) < 0.5 then now = want else now = now + step end
            Economy.shown[g] = now
        end
    end
end

function Economy.Text()
    local parts = {}
    for _, g in ipairs(ORDER) do
        parts[#parts + 1] = Lang.Get("{0}：{1}", Lang.Get(g), math.floor(Economy.shown[g] + 0.5))
    end
    return table.concat(parts, "    ")
end

return Economy
