-- Components the game uses when the host has them: each feature below asks for its component by
-- name and, without it, says once that it waits for it and leaves the game as it is.

Optional = { waiting = {} }

function Optional.Has(global)
    return rawget(_G, global) ~= nil
end

-- Runs use() when the script class exists; else logs "feature X waits for component Y" once.
function Optional.Use(feature, component, use)
    if Optional.Has(component) then
        local ok, err = pcall(use, _G[component])
        if not ok then print(string.format("feature %s: %s failed: %s", feature, component, tostring(err))) end
        return ok
    end
    if not Optional.waiting[feature] then
        Optional.waiting[feature] = component
        print(string.format("feature %s waits for component %s", feature, component))
    end
    return false
end

-- The visual features of the harbour, switched on by the components' presence.
function Optional.DecorateHarbour(root)
    Optional.Use("sea shader", "SeaRenderer", function(SeaRenderer)
        local sea = SceneObject.Find("Sea")
        if sea ~= nil and sea:GetComponent("SeaRenderer") == nil then sea:AddComponent("SeaRenderer") end
    end)
    Optional.Use("boats", "MotionTween", function(MotionTween) end)
    Optional.Use("gulls", "SpriteAnimation", function(SpriteAnimation) end)
    Optional.Use("harbour master", "SkeletonPlayer", function(SkeletonPlayer) end)
    Optional.Use("harbour stats", "RadarChart", function(RadarChart) end)
    Optional.Use("shop pages", "PageScrollView", function(PageScrollView) end)
end

function Optional.Story(label, text)
    return Optional.Use("story text", "TextTypewriter", function(TextTypewriter) end)
end

function Optional.Shake()
    return Optional.Use("dock shake", "CommonShakeEffect", function(CommonShakeEffect) end)
end

return Optional
