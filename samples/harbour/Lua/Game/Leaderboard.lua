-- The leaderboard over HTTP: the board is fetched when the harbour opens, P posts the harbour's
-- score and fetches it again. When a post cannot reach the server a dialog offers to retry (R, or a
-- click on it). The address is the stored preference "harbour_board_url" when set, else the one the
-- resource server names in its update descriptor ("leaderboard"), else the game's default.

Leaderboard = { board = nil, failed = false, pending = false }

function Leaderboard.Url()
    local url = StoredPrefs.GetString("harbour_board_url", "")
    if url ~= "" then return url end
    url = string.match(GameUtil.GetAppUpdateInfo() or "", '"leaderboard"%s*:%s*"([^"]+)"')
    -- what orin-tools serve answers on the port of the game's resource server setting
    return url or "http://127.0.0.1:8090/leaderboard"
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

-- quietly: the board at the harbour's opening is shown when there, and its absence says nothing
function Leaderboard.Fetch(quietly)
    GameUtil.HttpGet(Leaderboard.Url(), function(ok, text)
        if not ok and quietly then
            print("leaderboard: no board (" .. tostring(text) .. ")")
            return
        end
        if not ok then return Failed(text) end
        Leaderboard.pending = false
        Leaderboard.failed = false
        text = string.gsub(text, "\n$", "")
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
