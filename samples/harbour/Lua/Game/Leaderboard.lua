-- The leaderboard over HTTP: P posts the harbour's score and fetches the board. When the server
-- cannot be reached a dialog offers to retry (R, or a click on it).
-- The address is the stored preference "harbour_board_url".

Leaderboard = { board = nil, failed = false, pending = false }

function Leaderboard.Url()
    return StoredPrefs.GetString("harbour_board_url", "http://127.0.0.1:8090/harbour/leaderboard")
end

function Leaderboard.Score()
    local score = 0
    for _, n in pairs(Economy.goods) do score = score + n end
    return math.floor(score)
end

local function Failed(text)
    Leaderboard.pending = false
    Leaderboard.failed = true
    print("leaderboard: the server cannot be reached (" .. tostring(text) .. ")")
    if Leaderboard.OnChange then Leaderboard.OnChange() end
end

function Leaderboard.Fetch()
    GameUtil.HttpGet(Leaderboard.Url(), function(ok, text)
        if not ok then return Failed(text) end
        Leaderboard.pending = false
        Leaderboard.failed = false
        Leaderboard.board = text
        print("leaderboard: " .. string.gsub(text, "\n", " | "))
        if Leaderboard.OnChange then Leaderboard.OnChange() end
    end)
end

function Leaderboard.Post()
    if Leaderboard.pending then return end
    Leaderboard.pending = true
    Leaderboard.failed = false
    local name = (Title and Title.name ~= "") and Title.name or "?"
    GameUtil.HttpPost(Leaderboard.Url(), { name = name, score = tostring(Leaderboard.Score()) }, function(ok, text)
        if not ok then return Failed(text) end
        Leaderboard.Fetch()
    end)
end

function Leaderboard.Tick(dt)
    if Chat.typing ~= nil then return end
    if Input.GetKeyDown(KeyCode.P) then Leaderboard.Post() end
    if Leaderboard.failed and (Input.GetKeyDown(KeyCode.R) or Input.GetMouseButtonDown(0)) then
        print("leaderboard: retry")
        Leaderboard.failed = false
        if Leaderboard.OnChange then Leaderboard.OnChange() end
        Leaderboard.Post()
    end
end

return Leaderboard
