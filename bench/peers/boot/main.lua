-- The boot bench's peer: prints the same marker the sample prints when its game starts, after
-- loading as many small modules, then lets the bench end the process.
function love.load()
    local parts = {}
    for i = 1, 5 do
        parts[i] = string.format("part %d", i)
    end
    print("StartGame: " .. _VERSION .. " (" .. #parts .. " parts)")
    io.stdout:flush()
end

function love.update(dt)
end

function love.draw()
    love.graphics.print("peer", 10, 10)
end
