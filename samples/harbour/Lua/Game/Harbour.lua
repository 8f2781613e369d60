-- The harbour: an orthographic camera over the ground grid, panned by dragging and zoomed by the
-- wheel or a pinch; the cell under the pointer is highlighted; a tap on a free cell builds the
-- kind chosen in the shop. The sea's waves roll by each frame.

Harbour = { width = 12, height = 8, chosen = 1, cells = {}, active = false, minZoom = 2, maxZoom = 9 }

local pointer = nil   -- the press being followed: start, last, dragging

local function Key(x, y) return x .. "," .. y end

function Harbour.Open()
    Harbour.camera = Camera.main
    Harbour.grid = OrinLineGridMgr.GetInstance()
    Harbour.grid:CreatGrid(SceneObject.Find("Harbour Grid"), SceneObject.Find("Ground"))
    Harbour.groundSprite = Util.Sprite("ground")
    Harbour.highlightSprite = Util.Sprite("highlight")
    -- The land's flat pixel tiles look the same sampled by the nearest texel, which costs a software
    -- rasteriser half of what blending four does; repeating, the map draws each stretch of like cells
    -- as one quad.
    for _, s in ipairs({ Harbour.groundSprite, Harbour.highlightSprite }) do
        s.texture.filterMode = FilterMode.Point
        s.texture.wrapMode = TextureWrapMode.Repeat
    end
    Harbour.buildings = SceneObject.Find("Buildings")
    Harbour.waves = {}
    local waves = SceneObject.Find("Waves")
    for i = 1, 8 do
        local w = waves:FindChild("Wave" .. (i - 1))
        if w ~= nil then
            local p = w.node.localPosition
            Harbour.waves[#Harbour.waves + 1] = { node = w.node, x = p.x, y = p.y, phase = i * 0.9 }
        end
    end
    Harbour.active = true
    Harbour.time = 0
    Optional.DecorateHarbour()
end

-- The cell under a screen point, or nil off the ground.
function Harbour.CellAt(screen)
    local world = Harbour.camera:ScreenToWorldPoint(Vector3.New(screen.x, screen.y, 10))
    local x, y = math.floor(world.x), math.floor(world.y)
    if x < 0 or y < 0 or x >= Harbour.width or y >= Harbour.height then return nil end
    return x, y
end

-- Puts a building of that kind on the cell; restored buildings come through here unpaid.
function Harbour.Place(x, y, kind, paid)
    if Harbour.cells[Key(x, y)] then return nil, "occupied" end
    if not paid and not Economy.Buy(kind) then return nil, "gold" end
    local o = Object.Instantiate(Resources.Load("Prefabs/building"))
    o.name = "Building " .. Key(x, y)
    o.node:SetParent(Harbour.buildings.node, false)
    o.node.localPosition = Vector3.New(x + 0.5, y + 0.5, 0)
    o:GetComponent("SpriteRenderer").sprite = Util.Sprite(kind.sprite)
    local b = { x = x, y = y, kind = kind, object = o }
    Harbour.cells[Key(x, y)] = b
    Economy.placed[#Economy.placed + 1] = b
    Economy.Run(b)
    return b
end

function Harbour.Tap(screen)
    local x, y = Harbour.CellAt(screen)
    if x == nil then return end
    local kind = Economy.Kind(Harbour.chosen)
    local b, why = Harbour.Place(x, y, kind, false)
    if b then
        print(string.format("built %s at %d,%d", kind.name, x, y))
        Sound.Play("build")
        if kind.sprite == "warehouse" then
            Optional.Shake()
            Optional.Wave()
        end
        Save.Write()
    elseif why == "gold" then
        Harbour.status = Lang.Get("金币不够")
        Sound.Play("tap")
    end
end

-- The building bobs when it makes something.
function Harbour.Bob(b)
    if b.object == nil or b.object.isnil then return end
    local p = Vector3.New(b.x + 0.5, b.y + 0.5, 0)
    b.object.node.localPosition = Vector3.New(p.x, p.y + 0.15, 0)
    -- "Buildings" sits at the origin, so the local spot is the world spot the tween wants
    TweenKit.TweenMove(b.object.node, p, 0.35, 0)
end

function Harbour.Zoom(factor)
    local cam = Harbour.camera
    cam.orthographicSize = math.max(Harbour.minZoom, math.min(Harbour.maxZoom, cam.orthographicSize * factor))
end

function Harbour.Pinch(ratio)
    if ratio > 0 then Harbour.Zoom(1 / ratio) end
end

local function Pan(dx, dy)
    local cam = Harbour.camera
    local units = 2 * cam.orthographicSize / math.max(1, Screen.height)
    local p = cam.node.position
    local x = math.max(-4, math.min(Harbour.width + 4, p.x - dx * units))
    local y = math.max(-4, math.min(Harbour.height + 4, p.y - dy * units))
    cam.node.position = Vector3.New(x, y, p.z)
end

local lastHighlight = nil

local function Highlight(screen)
    local x, y = Harbour.CellAt(screen)
    local key = x and Key(x, y) or nil
    if key == lastHighlight then return end
    lastHighlight = key
    local cells = {}
    if x then cells[1] = Vector3.New(x, y, 0) end
    Harbour.grid:SetRedTile(cells, Harbour.groundSprite, Harbour.highlightSprite)
end

function Harbour.Tick(dt)
    if not Harbour.active then return end
    Harbour.time = Harbour.time + dt
    for _, w in ipairs(Harbour.waves) do
        w.node.localPosition = Vector3.New(w.x + math.sin(Harbour.time * 0.5 + w.phase) * 0.8,
            w.y + math.sin(Harbour.time * 1.3 + w.phase) * 0.1, 0)
    end
    for i = 1, #Economy.kinds do
        if Input.GetKeyDown(KeyCode["Alpha" .. i]) then
            Harbour.chosen = i
            if Harbour.pages ~= nil and not Harbour.pages.isnil then Harbour.pages:ChangePageView(i) end
        end
    end
    local wheel = Input.mouseScrollDelta.y
    if wheel ~= 0 then Harbour.Zoom(wheel > 0 and 0.9 or 1.1) end

    local m = Input.mousePosition
    if Input.touchCount > 1 then
        pointer = nil
        return
    end
    -- a press on the HUD (the shop, the chat) is the HUD's, not the harbour's
    if Input.GetMouseButtonDown(0) and EventSystem.current ~= nil and EventSystem.current:IsPointerOverGameObject() then
        pointer = nil
    elseif Input.GetMouseButtonDown(0) then
        pointer = { sx = m.x, sy = m.y, lx = m.x, ly = m.y, dragging = false }
    elseif pointer ~= nil and Input.GetMouseButton(0) then
        if math.abs(m.x - pointer.sx) + math.abs(m.y - pointer.sy) > 8 then pointer.dragging = true end
        if pointer.dragging then Pan(m.x - pointer.lx, m.y - pointer.ly) end
        pointer.lx, pointer.ly = m.x, m.y
    end
    if pointer ~= nil and Input.GetMouseButtonUp(0) then
        if not pointer.dragging then Harbour.Tap(m) end
        pointer = nil
    end
    Highlight(m)
end

return Harbour
