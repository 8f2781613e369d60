-- Gestures from the host: clicks, drags and two-finger gestures.

Gestures = { clicks = 0, drags = 0, pinch = nil }

-- The scene's "Click Sound" object holds the clip; one-shots let quick clicks overlap.
local function PlayClickSound()
    local holder = SceneObject.Find("Click Sound")
    if holder == nil then return end
    local source = holder:GetComponent("AudioSource")
    if source ~= nil and source.clip ~= nil then
        source:PlayOneShot(source.clip)
    end
end

function OnClickScreen(button)
    Gestures.clicks = Gestures.clicks + 1
    print("click", button)
    PlayClickSound()
end

function OnDragScreen()
    Gestures.drags = Gestures.drags + 1
end

function OnMultiTouchBegin(p0, p1)
    Gestures.pinch = { start = Vector2.Distance(p0, p1), now = Vector2.Distance(p0, p1) }
    print("pinch begins at", Util.Round(Gestures.pinch.start, 1))
end

function OnMultiTouchMove(p0, p1)
    if Gestures.pinch then Gestures.pinch.now = Vector2.Distance(p0, p1) end
end

function OnMultiTouchPrepareEnd(p0, p1)
    if Gestures.pinch then
        print("pinch scale", Util.Round(Gestures.pinch.now / math.max(Gestures.pinch.start, 1), 2))
    end
end

function OnMultiTouchEnd()
    Gestures.pinch = nil
end

return Gestures
