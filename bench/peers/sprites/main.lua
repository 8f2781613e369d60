-- The window bench's peer game: the bench's sprites, static or moved by one Lua function per
-- frame in the same pattern, drawn one love.graphics.draw each. Reads its places from the file
-- named by SPRITES_FILE ("x y" per line, origin at the bottom left), skips WARMUP frames, times
-- FRAMES frames and prints "fps N".
local places = {}
local xs, ys, nows = {}, {}, {}
local moving = os.getenv("SPRITES_MOVING") == "1"
local warmup = tonumber(os.getenv("SPRITES_WARMUP") or "10")
local frames = tonumber(os.getenv("SPRITES_FRAMES") or "60")
local height = 600
local image
local frame, t, started = 0, 0, nil

function love.load()
    local file = assert(io.open(assert(os.getenv("SPRITES_FILE"), "SPRITES_FILE is not set"), "r"))
    for line in file:lines() do
        local x, y = line:match("^(%S+) (%S+)$")
        if x then
            xs[#xs + 1], ys[#ys + 1] = tonumber(x), tonumber(y)
        end
    end
    file:close()
    local data = love.image.newImageData(16, 16)
    for y = 0, 15 do
        for x = 0, 15 do
            if (math.floor(x / 4) + math.floor(y / 4)) % 2 == 0 then
                data:setPixel(x, y, 1, 1, 1, 1)
            else
                data:setPixel(x, y, 1, 0.6, 0.2, 1)
            end
        end
    end
    image = love.graphics.newImage(data)
    for i = 1, #xs do
        places[i] = { xs[i], ys[i] }
    end
end

function love.update(dt)
    if moving then
        t = t + 1 / 60
        local sin, cos = math.sin, math.cos
        for i = 1, #xs do
            local p = places[i]
            p[1], p[2] = xs[i] + 20 * cos(t + i), ys[i] + 20 * sin(t + i)
        end
    end
end

function love.draw()
    love.graphics.clear(48 / 255, 77 / 255, 120 / 255, 1)
    local draw = love.graphics.draw
    for i = 1, #places do
        local p = places[i]
        draw(image, p[1] - 8, height - p[2] - 8)
    end
    frame = frame + 1
    if frame == warmup then
        started = love.timer.getTime()
    elseif started and frame == warmup + frames then
        io.stdout:write(string.format("fps %.3f\n", frames / (love.timer.getTime() - started)))
        io.stdout:flush()
        love.event.quit()
    end
end
