-- Features whose component the host does not have yet. Each names its component; until the
-- component's script class exists and the feature's code below is written against it, the feature
-- logs "feature X waits for component Y" once and the game goes on without it. A feature whose code
-- fails (say the component is not on its object yet) logs that and the game goes on.

Optional = { waiting = {} }

-- feature name, component (its script class), and the code using it once written (nil: not yet)
Optional.features = {
    { "sea shader", "SeaRenderer" },
    { "boats", "MotionTween" },
    { "gulls", "SpriteAnimation" },
    { "harbour master", "SkeletonPlayer" },
    { "harbour stats", "RadarChart" },
    { "shop pages", "PageScrollView" },
    { "story text", "TextTypewriter", function(label, text)
        -- the component sits on the label's object (add it to the "Story" object of Prefabs/hud.json)
        local typewriter = label.sceneObject:GetComponent("TextTypewriter")
        if typewriter == nil then error("no TextTypewriter on " .. label.sceneObject.name) end
        typewriter:PlayWithCallback(text, function() print("story told") end, "2")
    end },
    { "dock shake", "CommonShakeEffect", function()
        -- the component sits on the main camera (add it to "Main Camera" in Scenes/MainGame.json)
        local shake = Camera.main.sceneObject:GetComponent("CommonShakeEffect")
        if shake == nil then error("no CommonShakeEffect on the main camera") end
        shake:Play()
    end },
    { "panel messages", "GUIMsgHandler" },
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
    if use ~= nil and rawget(_G, component) ~= nil then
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
    for _, name in ipairs({ "sea shader", "boats", "gulls", "harbour master", "harbour stats", "shop pages", "panel messages" }) do
        Optional.Use(name)
    end
end

function Optional.Story(label, text)
    return Optional.Use("story text", label, text)
end

-- The camera shakes when the dock (the warehouse) is built.
function Optional.Shake()
    return Optional.Use("dock shake")
end

return Optional
