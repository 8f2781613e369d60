-- Features whose component may be missing. Each names its component; a feature with no code yet logs
-- "feature X waits for component Y" once and the game goes on without it. A feature whose code fails
-- (say the component is not on its object) logs that and the game goes on.

Optional = { waiting = {} }

-- feature name, component (its script class), and the code using it once written (nil: not yet)
Optional.features = {
    { "sea shader", "SeaRenderer", function()
        -- the component (in Scenes/MainGame.json) builds the wave mesh the "Sea/Waves" shader moves
        local surface = SceneObject.Find("Surface")
        if surface == nil or surface:GetComponent("MeshRenderer") == nil then error("no sea surface") end
        -- the sprite waves were the stand-in; the shader rolls the water now, and hidden they need no rolling
        SceneObject.Find("Waves"):SetActive(false)
        Harbour.waves = {}
    end },
    { "boats", "MotionTween", function()
        -- each boat sails a closed curve round the harbour, at an even speed, turned along its way
        local routes = {
            { { -1, -0.5 }, { 6, -0.6 }, { 13, -0.5 }, { 13.6, 4 }, { 13, 8.5 }, { 6, 8.6 }, { -1, 8.5 }, { -1.6, 4 } },
            { { 13.2, 7 }, { 13.8, 2 }, { 12.5, -0.6 }, { 4, -0.4 }, { -1.8, 1 }, { -1.2, 7 }, { 5, 8.7 } },
        }
        for i, route in ipairs(routes) do
            local boat = SceneObject.Find("Boat" .. (i - 1))
            if boat == nil then error("no Boat" .. (i - 1)) end
            local m = MotionTween.MoveOnPath(boat, 40 + 10 * i)
            for _, p in ipairs(route) do m:AddWaypoint(Vector3.New(p[1], p[2], 0)) end
            m.closedPath = true
            m.loopType = 1
            m.repeatCount = -1
            m.easeType = 1 -- linear
        end
    end },
    { "gulls", "SpriteAnimation", function()
        local frames = {}
        for i = 0, 3 do frames[#frames + 1] = Util.Sprite("gull" .. i) end
        local gulls = SceneObject.Find("Gulls")
        for i = 0, 2 do
            local gull = gulls:FindChild("Gull" .. i)
            local animation = gull:GetComponent("SpriteAnimation")
            if animation == nil then error("no SpriteAnimation on Gull" .. i) end
            animation.actions = { { name = "fly", list = frames } }
            animation:PlayAction("fly", true)
            -- and they drift to and fro over the water
            local m = MotionTween.MoveBy(gull, Vector3.New(3 - i, 0.8, 0), 6 + i)
            m.loopType = 2
            m.repeatCount = -1
        end
    end },
    { "harbour master", "SkeletonPlayer", function()
        -- the skeleton (Resources/Skeletons/master) stands on the quay breathing; he waves at a ship
        local o = SceneObject.Find("Master")
        local master = o and o:GetComponent("SkeletonPlayer")
        if master == nil or not master.valid then error("no skeleton on Master") end
        master.loop = true
        master.AnimationName = "idle"
        Optional.master = master
    end },
    { "master waves", "SkeletonPlayer", function()
        local master = Optional.master
        if master == nil or master.isnil then error("no harbour master") end
        master:SetAnimation(0, "wave", false)
        master:AddAnimation(0, "idle", true, 0)
        print("the harbour master waves")
    end },
    { "harbour stats", "RadarChart", function()
        -- five corners: gold, fish, timber, buildings and production runs, each x / (x + half) so the
        -- chart grows without end yet never leaves its circle
        local o = SceneObject.Find("Stats")
        local chart = o and o:GetComponent("RadarChart")
        if chart == nil then error("no RadarChart on Stats") end
        local function Ratio(x, half) return 0.1 + 0.9 * x / (x + half) end
        local function Draw()
            if chart.isnil then return end
            local g = Economy.goods
            chart:ChangeVertsTemplete(Ratio(g["金币"] or 0, 100), Ratio(g["鱼"] or 0, 30), Ratio(g["木材"] or 0, 20),
                Ratio(#Economy.placed, 6), Ratio(Economy.produced, 20))
            chart:InitRadar()
        end
        Draw()
        Optional.stats = Draw
        GameUtil.AddGlobalTimer(1, false, Draw)
    end },
    { "shop pages", "PageScrollView", function()
        -- one building a page; the page in view is the one that gets built
        local o = SceneObject.Find("Pages")
        local pages = o and o:GetComponent("PageScrollView")
        if pages == nil then error("no PageScrollView on the shop's Pages") end
        pages:InitCallback_Index(function(page)
            Harbour.chosen = page
            print("shop page " .. page)
        end)
        pages:InintPageView()
        pages:ChangePageViewNotAnimation(Harbour.chosen)
        Harbour.pages = pages
    end },
    { "story text", "TextTypewriter", function(label, text)
        -- the component sits on the "Story" object of Prefabs/hud.json
        local typewriter = label.sceneObject:GetComponent("TextTypewriter")
        if typewriter == nil then error("no TextTypewriter on " .. label.sceneObject.name) end
        typewriter:PlayWithCallback(text, function() print("story told") end, "2")
    end },
    { "dock shake", "CommonShakeEffect", function()
        -- the component sits on "Main Camera" in Scenes/MainGame.json
        local shake = Camera.main.sceneObject:GetComponent("CommonShakeEffect")
        if shake == nil then error("no CommonShakeEffect on the main camera") end
        shake:Play()
    end },
}

local function Find(feature)
    for _, f in ipairs(Optional.features) do
        if f[1] == feature then return f end
    end
    return nil
end

-- Runs the feature when its component is there and its code is written; else says once what it waits for.
function Optional.Use(feature, ...)
    local f = Find(feature)
    if f == nil then return false end
    local component, use = f[2], f[3]
    if use ~= nil then
        local ok, err = pcall(use, ...)
        if not ok then print(string.format("feature %s: %s failed: %s", feature, component, tostring(err))) end
        return ok
    end
    if not Optional.waiting[feature] then
        Optional.waiting[feature] = component
        print(string.format("feature %s waits for component %s", feature, component))
    end
    return false
end

function Optional.DecorateHarbour()
    for _, name in ipairs({ "sea shader", "boats", "gulls", "harbour master" }) do
        Optional.Use(name)
    end
end

-- The chart sits on the HUD, made after the harbour.
function Optional.Stats()
    return Optional.Use("harbour stats")
end

function Optional.Shop()
    return Optional.Use("shop pages")
end

function Optional.Story(label, text)
    return Optional.Use("story text", label, text)
end

-- The camera shakes when the dock (the warehouse) is built.
function Optional.Shake()
    return Optional.Use("dock shake")
end

-- A ship docks: at the dock's building and whenever a warehouse trades; the harbour master waves.
function Optional.Wave()
    return Optional.Use("master waves")
end

return Optional
