-- The game's entry points, called by the host: the title first, then the harbour, its shop, its
-- counters, chat and leaderboard. Each feature lives in its own module; this one wires them.

Game = { frames = 0, time = 0, started = false, playing = false, errors = 0 }

local hud = nil

local function ShopLine(i)
    local kind = Economy.kinds[i]
    if kind == nil then return "" end
    local mark = (Harbour.chosen == i) and "▶ " or "   "
    return mark .. i .. "  " .. Lang.Get("{0}  {1} 金币", Lang.Get(kind.name), kind.cost)
        .. "  → " .. kind.amount .. " " .. Lang.Get(kind.goods) .. " / " .. kind.period .. "s"
end

-- The HUD's labels, found once; a label is given its text only when the text changed, since each
-- new text is laid out again.
local labels, shown, dialog = nil, {}, nil

local function FindLabels()
    labels = {
        goods = Util.Text(hud, "Bar/Goods"), status = Util.Text(hud, "Bar/Status"), chat = Util.Text(hud, "Chat/Lines"),
        Util.Text(hud, "Shop/Pages/Viewport/Content/Item1"), Util.Text(hud, "Shop/Pages/Viewport/Content/Item2"),
        Util.Text(hud, "Shop/Pages/Viewport/Content/Item3"),
    }
    shown = {}
    dialog = hud:FindChild("Dialog")
end

local function Show(key, text)
    if shown[key] == text then return end
    shown[key] = text
    labels[key].text = text
end

local function RefreshHud()
    if hud == nil or hud.isnil then return end
    Show("goods", Economy.Text())
    local status = Harbour.status or ""
    -- an empty board leaves the hints in place
    if Leaderboard.board and Leaderboard.board ~= "" then
        status = Lang.Get("排行榜：{0}", (string.gsub(Leaderboard.board, "\n", "  ")))
    end
    Show("status", status)
    for i = 1, 3 do Show(i, ShopLine(i)) end
    Show("chat", Chat.Text())
    if dialog.activeSelf ~= Leaderboard.failed then dialog:SetActive(Leaderboard.failed) end
end

local function OpenHarbour()
    Game.playing = true
    Harbour.Open()
    local saved = Save.Read()
    if saved ~= nil then
        for g, n in pairs(saved.goods) do Economy.goods[g] = n end
        for g, n in pairs(Economy.goods) do Economy.shown[g] = n end
        for _, b in ipairs(saved.buildings) do
            local kind = Economy.Kind(b.id)
            if kind then Harbour.Place(b.x, b.y, kind, true) end
        end
    end
    hud = Object.Instantiate(Resources.Load("Prefabs/hud"))
    hud.name = "Hud"
    FindLabels()
    Optional.Stats()
    Optional.Shop()
    Harbour.status = Lang.Get("点击格子建造 · 1-3 选择 · T 聊天 · P 上传分数")
    local story = Util.Text(hud, "Story")
    if saved == nil and not Optional.Story(story, Lang.Get("欢迎来到港口，船长。建起渔场、锯木厂和仓库，让港口繁荣起来。")) then
        story.text = Lang.Get("欢迎来到港口，船长。建起渔场、锯木厂和仓库，让港口繁荣起来。")
    end
    -- the welcome fades after a while whether typed out or shown whole
    GameUtil.AddGlobalTimer(12, true, function()
        if not story.isnil then story.text = "" end
    end)
    Lang.Bind(Util.Text(hud, "Shop/Header"), function() return Lang.Get("商店") end)
    Lang.Bind(Util.Text(hud, "Chat/Header"), function() return Lang.Get("聊天") end)
    Lang.Bind(Util.Text(hud, "Shop/Hint"), function() return Lang.Get("点击格子建造 · 1-3 选择 · 拖动平移 · 滚轮缩放") end)
    Lang.Bind(Util.Text(hud, "Dialog/Message"), function() return Lang.Get("服务器无法连接") end)
    Lang.Bind(Util.Text(hud, "Dialog/Retry"), function() return Lang.Get("重试") .. " (R)" end)
    Economy.OnProduce = function(b)
        Harbour.Bob(b)
        Sound.Play("produce")
        if b.kind and b.kind.sprite == "warehouse" then Optional.Wave() end
    end
    Sound.Music("harbour_music")
    Chat.Connect()
    Leaderboard.Fetch(true)
    print("harbour open")
end

function StartGame()
    Game.started = true
    print("StartGame: " .. _VERSION)
    print("resources version " .. Release.version .. (Release.note and (": " .. Release.note) or ""))
    Sound.Load()
    if not Economy.Load() then return end
    Title.Open(OpenHarbour)
end

function TickGame(dt)
    Game.frames = Game.frames + 1
    Game.time = Game.time + dt
    Autoplay.Tick(dt)
    if Title.open then
        Title.Tick(dt)
    elseif Game.playing then
        Chat.Tick(dt)
        Leaderboard.Tick(dt)
        if Chat.typing == nil and not Leaderboard.failed then Harbour.Tick(dt) end
        Economy.Tick(dt)
        Save.Tick(dt)
        RefreshHud()
    end
    if Game.frames % 600 == 0 then
        print(string.format("tick %d, %.1f s, %d buildings, %d produced, lua %d KB", Game.frames, Game.time,
            #Economy.placed, Economy.produced, collectgarbage("count")))
    end
end

function LateTickGame(dt)
end

function OnClickScreen(button)
end

function OnDragScreen()
end

local pinch = nil

function OnMultiTouchBegin(p0, p1)
    pinch = Vector2.Distance(p0, p1)
end

function OnMultiTouchMove(p0, p1)
    if pinch == nil or not Game.playing then return end
    local now = Vector2.Distance(p0, p1)
    if pinch > 1 and now > 1 then Harbour.Pinch(now / pinch) end
    pinch = now
end

function OnMultiTouchPrepareEnd(p0, p1)
end

function OnMultiTouchEnd()
    pinch = nil
end

function OnAppPause(paused)
    if paused and Game.playing then Save.Write() end
end

function OnAppFocus(focused)
end

function OnSceneLoaded(name)
    print("scene loaded", name)
end

function OnHostLog(message, stackTrace, level)
    if level == 0 or level == 4 then Game.errors = Game.errors + 1 end
end

function ReleaseGame()
    if Game.playing then
        Save.Write()
        Economy.Stop()
    end
    print(string.format("ReleaseGame after %d frames", Game.frames))
end

return Game
