-- The window bench's peer: the same window size as the bench, vsync off.
function love.conf(t)
    t.identity = "orin-sprites-peer"
    t.window = { title = "peer sprites", width = 800, height = 600, vsync = 0, resizable = false }
    t.modules.audio = false
    t.modules.sound = false
    t.modules.joystick = false
    t.modules.physics = false
end
