-- The game's entry points: globals the host calls. These are all of them; keep every one (an empty
-- function will do): a missing one is a script error each time the host calls it.

Game = { frames = 0, time = 0, clicks = 0 }

local label -- the button's Text, found once the scene is there

-- The message table of the canvas's panel (its GUIMsgHandler): each gesture on an object with a
-- GUIEventListener below calls the function of its name with the instance and the object's name.
Game.Panel = {}
function Game.Panel:onClick(sender)
    if sender ~= "Button" then return end
    Game.clicks = Game.clicks + 1
    if label then label.text = string.format("Clicked %d times", Game.clicks) end
end

-- Once, after the boot step returned true.
function StartGame()
    print("{{ProductName}} started on " .. _VERSION)
    local button = SceneObject.Find("Button Label")
    if button then label = button:GetComponent("Text") end
    local canvas = SceneObject.Find("Canvas")
    if canvas then GUIMsgHandler.SetMsgTable(canvas:GetComponent("GUIMsgHandler"), Game.Panel, {}) end
end

-- Every frame, with the frame time in seconds.
function TickGame(dt)
    Game.frames = Game.frames + 1
    Game.time = Game.time + dt
end

-- Every frame, after every component's own update.
function LateTickGame(dt)
end

-- A press of a mouse button (0 left) or a finger.
function OnClickScreen(button)
end

-- A finger or the mouse moved while pressed.
function OnDragScreen()
end

-- Two fingers: the screen points of both, in pixels from the bottom left.
function OnMultiTouchBegin(p0, p1) end
function OnMultiTouchMove(p0, p1) end
function OnMultiTouchPrepareEnd(p0, p1) end
function OnMultiTouchEnd() end

-- The window was minimised (true) or came back (false); it lost or got the focus.
function OnAppPause(paused) end
function OnAppFocus(focused) end

-- A scene finished loading.
function OnSceneLoaded(name) end

-- Every message of the host's log; level 0 error, 1 assert, 2 warning, 3 info, 4 exception.
function OnHostLog(message, stackTrace, level) end

-- After a changed module was loaded again (F5, or --watch).
function OnReload(moduleName)
    print("reloaded " .. moduleName)
end

-- Describes a callback that failed, for the error's text.
function FormatFunctionInfo(f)
    local info = debug.getinfo(f, "S")
    return string.format("%s:%d", info.short_src, info.linedefined)
end

-- Once, when the game quits.
function ReleaseGame()
    print(string.format("ReleaseGame after %d frames", Game.frames))
end

return Game
