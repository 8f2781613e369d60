-- The title panel: start, the sound switch, the music volume, the language and the captain's name
-- (typed, kept in the stored preferences). Buttons answer clicks by their rectangles on the
-- reference canvas, and keys: Enter starts, Ctrl+S switches sound, arrows change
-- the music, Ctrl+L the language; other typing goes to the name.

Title = { name = "", open = false }

local NAME = "harbour_name"

-- Rectangles in reference units from the panel's centre: left, bottom, right, top.
local BUTTONS = {
    Start = { -180, 44, 180, 100 }, Sound = { -180, -26, 180, 30 },
    Music = { -180, -96, 180, -40 }, Language = { -180, -166, 180, -110 },
}

-- The canvas scaler's factor: the log blend of width and height against 1280 x 720.
local function Scale()
    local lw = math.log(Screen.width / 1280) / math.log(2)
    local lh = math.log(Screen.height / 720) / math.log(2)
    return 2 ^ (0.5 * lw + 0.5 * lh)
end

function Title.ButtonAt(screen)
    local s = Scale()
    local x = (screen.x - Screen.width / 2) / s
    local y = (screen.y - Screen.height / 2) / s
    for name, r in pairs(BUTTONS) do
        if x >= r[1] and x <= r[3] and y >= r[2] and y <= r[4] then return name, x end
    end
    return nil
end

-- The centre of a button in screen pixels, for scripted players.
function Title.ButtonCentre(name)
    local r, s = BUTTONS[name], Scale()
    return Screen.width / 2 + (r[1] + r[3]) / 2 * s, Screen.height / 2 + (r[2] + r[4]) / 2 * s
end

function Title.Open(onStart)
    Title.name = StoredPrefs.GetString(NAME, "")
    Title.onStart = onStart
    local root = Object.Instantiate(Resources.Load("Prefabs/title"))
    root.name = "Title"
    Title.root = root
    Lang.Bind(Util.Text(root, "Panel/Header"), function() return Lang.Get("港口") end)
    Lang.Bind(Util.Text(root, "Panel/Captain"), function() return Lang.Get("船长：{0}", Title.name .. "_") end)
    Lang.Bind(Util.Text(root, "Panel/Start/Label"), function() return Lang.Get("开始") end)
    Lang.Bind(Util.Text(root, "Panel/Sound/Label"), function() return Lang.Get(Sound.on and "声音：开" or "声音：关") end)
    Lang.Bind(Util.Text(root, "Panel/Music/Label"), function() return Lang.Get("音乐 {0}%", math.floor(Sound.music * 100 + 0.5)) end)
    Lang.Bind(Util.Text(root, "Panel/Language/Label"), function() return Lang.Get("语言：中文") end)
    Lang.Bind(Util.Text(root, "Panel/Hint"), function() return Lang.Get("回车开始 · Ctrl+S 声音 · 方向键 音乐 · Ctrl+L 语言 · 输入名字") end)
    Title.open = true
    Sound.Music("title_music")
    print("title open")
end

function Title.Start()
    if not Title.open then return end
    Title.open = false
    StoredPrefs.SetString(NAME, Title.name)
    Object.Destroy(Title.root)
    print("start, captain " .. (Title.name ~= "" and Title.name or "?"))
    if Title.onStart then Title.onStart() end
end

local function Press(name, x)
    Sound.Play("tap")
    if name == "Start" then
        Title.Start()
        return
    elseif name == "Sound" then
        Sound.Toggle()
    elseif name == "Music" then
        Sound.Volume((x or 1) < 0 and -0.1 or 0.1)
    elseif name == "Language" then
        Lang.Set(Lang.Next())
    end
    Lang.Refresh()
end

function Title.Tick(dt)
    if not Title.open then return end
    if Input.GetMouseButtonDown(0) then
        local name, x = Title.ButtonAt(Input.mousePosition)
        if name then return Press(name, x) end
    end
    if Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter) then return Press("Start") end
    if Input.GetKeyDown(KeyCode.UpArrow) or Input.GetKeyDown(KeyCode.RightArrow) then return Press("Music", 1) end
    if Input.GetKeyDown(KeyCode.DownArrow) or Input.GetKeyDown(KeyCode.LeftArrow) then return Press("Music", -1) end
    if Input.GetKey(KeyCode.LeftControl) or Input.GetKey(KeyCode.RightControl) then
        if Input.GetKeyDown(KeyCode.S) then return Press("Sound") end
        if Input.GetKeyDown(KeyCode.L) then return Press("Language") end
    end
    local changed = false
    if Input.GetKeyDown(KeyCode.Backspace) then
        -- drops the last character whole, however many bytes it takes
        Title.name = string.gsub(Title.name, "[%z\1-\127\194-\244][\128-\191]*$", "")
        changed = true
    end
    local typed = Input.inputString
    if typed ~= nil and typed ~= "" then
        typed = string.gsub(typed, "[%c]", "")
        if typed ~= "" then
            Title.name = string.sub(Title.name .. typed, 1, 24)
            changed = true
        end
    end
    if changed then
        StoredPrefs.SetString(NAME, Title.name)
        Lang.Refresh()
    end
end

return Title
