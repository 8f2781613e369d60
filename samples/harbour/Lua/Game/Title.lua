-- The title panel: start, the sound switch, the music volume, the language and the captain's name
-- (a field, kept in the stored preferences). The widgets report to the panel's message table; the
-- keys stay as shortcuts: Enter starts, Ctrl+S switches sound, arrows change the music, Ctrl+L the
-- language.

Title = { name = "", open = false, msg = {} }

local NAME = "harbour_name"

-- Where the buttons sit, in reference units from the panel's centre (left, bottom, right, top), for
-- scripted players that click them.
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
    Lang.Bind(Util.Text(root, "Panel/Header"), function()
        if Release.version == 1 then return Lang.Get("港口") end
        return Lang.Get("港口") .. "  " .. Lang.Get("第{0}版", Release.version)
    end)
    Lang.Bind(Util.Text(root, "Panel/Captain/Prefix"), function() return Lang.Get("船长：{0}", "") end)
    Lang.Bind(Util.Text(root, "Panel/Start/Label"), function() return Lang.Get("开始") end)
    Lang.Bind(Util.Text(root, "Panel/Sound/Label"), function() return Lang.Get(Sound.on and "声音：开" or "声音：关") end)
    Lang.Bind(Util.Text(root, "Panel/Music/Label"), function() return Lang.Get("音乐 {0}%", math.floor(Sound.music * 100 + 0.5)) end)
    Lang.Bind(Util.Text(root, "Panel/Language/Label"), function() return Lang.Get("语言：中文") end)
    Lang.Bind(Util.Text(root, "Panel/Hint"), function() return Lang.Get("回车开始 · Ctrl+S 声音 · 方向键 音乐 · Ctrl+L 语言 · 输入名字") end)
    local function Widget(path, kind) return root:FindChild(path):GetComponent(kind) end
    Title.field = Widget("Panel/Captain", "InputField")
    Title.field:SetTextWithoutNotify(Title.name)
    Title.toggle = Widget("Panel/Sound", "Toggle")
    Title.toggle:SetIsOnWithoutNotify(Sound.on)
    Title.slider = Widget("Panel/Music", "Slider")
    Title.slider:SetValueWithoutNotify(Sound.music)
    Title.slider.onValueChanged:AddListener(function(v)
        Sound.Volume(v - Sound.music)
        Lang.Refresh()
    end)
    GUIMsgHandler.SetMsgTable(root:GetComponent("GUIMsgHandler"), Title.msg, Title)
    -- the name takes the typing from the start
    Title.field:ActivateInputField()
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

local function Press(name, step)
    Sound.Play("tap")
    if name == "Start" then
        Title.Start()
        return
    elseif name == "Sound" then
        Sound.Toggle()
        Title.toggle:SetIsOnWithoutNotify(Sound.on)
    elseif name == "Music" then
        Sound.Volume(step * 0.1)
        Title.slider:SetValueWithoutNotify(Sound.music)
    elseif name == "Language" then
        Lang.Set(Lang.Next())
    end
    Lang.Refresh()
end

local msg = Title.msg

function msg.onClick(self, sender)
    if sender == "Start" or sender == "Language" then Press(sender) end
end

function msg.onToggle(self, sender, on)
    if on ~= Sound.on then
        Sound.Play("tap")
        Sound.Toggle()
        Lang.Refresh()
    end
end

function msg.onTextChange(self, sender, text)
    Title.name = text
    StoredPrefs.SetString(NAME, Title.name)
end

-- the edit ended (Enter, or a press elsewhere): the name is kept; Enter also starts, in Tick
function msg.onSubmit(self, sender, field)
    Title.name = field.text
    StoredPrefs.SetString(NAME, Title.name)
end

function Title.Tick(dt)
    if not Title.open then return end
    if Input.GetKeyDown(KeyCode.UpArrow) or Input.GetKeyDown(KeyCode.RightArrow) then return Press("Music", 1) end
    if Input.GetKeyDown(KeyCode.DownArrow) or Input.GetKeyDown(KeyCode.LeftArrow) then return Press("Music", -1) end
    if Input.GetKey(KeyCode.LeftControl) or Input.GetKey(KeyCode.RightControl) then
        if Input.GetKeyDown(KeyCode.S) then return Press("Sound") end
        if Input.GetKeyDown(KeyCode.L) then return Press("Language") end
    end
    -- Enter in the field submits it; once the field has let go, Enter still starts
    if not Title.field.isFocused and (Input.GetKeyDown(KeyCode.Return) or Input.GetKeyDown(KeyCode.KeypadEnter)) then
        return Press("Start")
    end
end

return Title
