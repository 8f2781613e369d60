-- BOOT_HEADLESS=1 runs without a window, as the player's --headless does.
function love.conf(t)
    t.identity = "orin-boot-peer"
    local headless = os.getenv("BOOT_HEADLESS") == "1"
    t.window = not headless and { title = "peer", width = 1280, height = 720 } or false
    t.modules.window = not headless
    t.modules.graphics = not headless
    -- The player opens the sound device with its window (and none headless): so does the peer.
    t.modules.audio = not headless
    t.modules.sound = not headless
end
