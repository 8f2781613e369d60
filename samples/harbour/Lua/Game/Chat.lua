-- The chat panel over TCP against the sample game server (orin-tools game-server): lines are sent
-- as broadcasts and shown when the server sends them back to the room. A lost connection is shown
-- and retried every few seconds. The address is the stored preference "harbour_chat_server"
-- ("127.0.0.1:7301" unless set).

Chat = { lines = {}, connected = false, id = nil, retryIn = 0, retryEvery = 3, typing = nil }

local BROADCAST = 2
local EVENT = { ok = 4, fail = 5, lost = 6, error = 7, message = 8, closed = 9 }

local function Add(line)
    Chat.lines[#Chat.lines + 1] = line
    while #Chat.lines > 5 do table.remove(Chat.lines, 1) end
    if Chat.OnChange then Chat.OnChange() end
end

function Chat.Address()
    local text = StoredPrefs.GetString("harbour_chat_server", "127.0.0.1:7301")
    local host, port = string.match(text, "^([^:]+):(%d+)$")
    return host, tonumber(port)
end

local function OnNet(kind, id, proto, msg)
    if id ~= Chat.id then return end
    if kind == EVENT.ok then
        Chat.connected = true
        Chat.told = false
        print("chat: connected")
        Add(Lang.Get("已连接"))
    elseif kind == EVENT.message then
        if proto == BROADCAST and msg ~= nil then
            print("chat: " .. msg)
            Add(msg)
        end
    elseif kind == EVENT.fail or kind == EVENT.lost or kind == EVENT.error or kind == EVENT.closed then
        -- said once per loss, not at every failed retry
        if Chat.connected or not Chat.told then
            print("chat: connection lost, retrying every " .. Chat.retryEvery .. " s")
            Chat.told = true
        end
        Chat.connected = false
        Chat.id = nil
        Chat.retryIn = Chat.retryEvery
    end
end

function Chat.Connect()
    local host, port = Chat.Address()
    if host == nil then
        print("chat: the stored server address is not host:port, chat is off")
        Chat.off = true
        return
    end
    Chat.id = NetworkEventMgr.StartConnect(host, port, OnNet)
end

function Chat.Send(text)
    if not Chat.connected or Chat.id == nil or text == "" then return false end
    NetworkEventMgr.SendMessage(Chat.id, BROADCAST, (Title.name ~= "" and Title.name or "?") .. ": " .. text)
    return true
end

function Chat.Text()
    local t = table.concat(Chat.lines, "\n")
    if not Chat.connected then t = t .. (t == "" and "" or "\n") .. "<color=#FF9070>" .. Lang.Get("连接断开，正在重连…") .. "</color>" end
    if Chat.typing then t = t .. "\n> " .. Chat.typing .. "_" end
    return t
end

-- T opens the line being typed, Enter sends it, Escape drops it.
function Chat.Tick(dt)
    if Chat.off then return end
    if Chat.id == nil then
        Chat.retryIn = Chat.retryIn - dt
        if Chat.retryIn <= 0 then
            Chat.retryIn = Chat.retryEvery
            Chat.Connect()
        end
    end
    if Chat.typing == nil then
        if Input.GetKeyDown(KeyCode.T) then Chat.typing = "" end
        return
    end
    local typed = Input.inputString
    if Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then
        Chat.Send(Chat.typing)
        Chat.typing = nil
    elseif Input.GetKeyDown(KeyCode.Escape) then
        Chat.typing = nil
    elseif Input.GetKeyDown(KeyCode.Backspace) then
        Chat.typing = string.sub(Chat.typing, 1, -2)
    elseif typed ~= nil and typed ~= "" then
        Chat.typing = string.sub(Chat.typing .. string.gsub(typed, "[%c]", ""), 1, 80)
    end
    if Chat.OnChange then Chat.OnChange() end
end

return Chat
