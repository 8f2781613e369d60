-- The boot step: loads one game module per frame, so the frame loop keeps going during a long
-- boot. The host calls the returned function once per frame until it returns true.

local modules = {
    "Game.Util", "Game.Release", "Game.Lang", "Game.Optional", "Game.Sound", "Game.Economy", "Game.Save",
    "Game.Harbour", "Game.Title", "Game.Chat", "Game.Leaderboard", "Game.Autoplay", "Game.Main",
}
local loaded = 0

return function()
    loaded = loaded + 1
    require(modules[loaded])
    print(string.format("preload %d/%d %s", loaded, #modules, modules[loaded]))
    return loaded >= #modules
end
