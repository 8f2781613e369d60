-- A scripted player for long unattended runs (the showcase bench): with HARBOUR_AUTOPLAY=1 in the
-- environment it starts from the title, then builds on the next free cell whenever the gold allows,
-- cycling through the kinds, posts the score after each building once the leaderboard has answered,
-- and posts a chat line now and then. Off otherwise.

Autoplay = { on = (os ~= nil and os.getenv ~= nil and os.getenv("HARBOUR_AUTOPLAY") == "1"), wait = 1, next = 0, kind = 1 }

function Autoplay.Tick(dt)
    if not Autoplay.on then return end
    Autoplay.wait = Autoplay.wait - dt
    if Autoplay.wait > 0 then return end
    Autoplay.wait = 2
    if Title.open then
        Title.Start()
        return
    end
    if not Game.playing then return end
    local kind = Economy.Kind(Autoplay.kind)
    if kind ~= nil and Economy.goods["金币"] >= kind.cost and #Economy.placed < Harbour.width * Harbour.height then
        while Harbour.cells[(Autoplay.next % Harbour.width) .. "," .. math.floor(Autoplay.next / Harbour.width)] do
            Autoplay.next = Autoplay.next + 1
        end
        local x, y = Autoplay.next % Harbour.width, math.floor(Autoplay.next / Harbour.width)
        if Harbour.Place(x, y, kind, false) then
            Save.Write()
            print(string.format("autoplay built %s at %d,%d for %d gold", kind.name, x, y, kind.cost))
            if Leaderboard.board ~= nil then Leaderboard.Post() end
        end
        Autoplay.kind = Autoplay.kind % #Economy.kinds + 1
    end
    Chat.Send("autoplay " .. math.floor(Game.time))
end

return Autoplay
