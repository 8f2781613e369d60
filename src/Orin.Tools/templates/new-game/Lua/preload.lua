-- The boot step. The host requires this module once the script libraries are registered and
-- then calls the function it returns once per frame until that returns true; "StartGame" follows.
-- Loading one module per call keeps the window responsive during a long boot.

local modules = { "Game.Main" }
local loaded = 0

return function()
    loaded = loaded + 1
    require(modules[loaded])
    return loaded >= #modules
end
