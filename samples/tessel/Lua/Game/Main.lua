-- The game's entry points, called by the host.

Game = { frames = 0, time = 0, started = false, paused = false, errors = 0 }

function StartGame()
    Game.started = true
    print("StartGame: " .. _VERSION)
    if Catalogue then Catalogue.Open() end
    if TitlePanel then TitlePanel.Bind() end
end

function TickGame(dt)
    Game.frames = Game.frames + 1
    Game.time = Game.time + dt
    if Catalogue then Catalogue.Tick(dt) end
    if Game.frames % 60 == 0 then
        print(string.format("tick %d, %.1f s of game time", Game.frames, Game.time))
    end
end

function LateTickGame(dt)
end

function OnAppPause(paused)
    Game.paused = paused
    print("pause", tostring(paused))
end

function OnAppFocus(focused)
    print("focus", tostring(focused))
end

function OnSceneLoaded(name)
    print("scene loaded", name)
    if TitlePanel then TitlePanel.Bind() end
end

-- Every engine log message; errors are counted so the game could show them.
function OnHostLog(message, stackTrace, level)
    if level == 0 or level == 4 then
        Game.errors = Game.errors + 1
    end
end

function ReleaseGame()
    print(string.format("ReleaseGame after %d frames", Game.frames))
end

return Game
