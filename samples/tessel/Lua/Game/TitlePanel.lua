-- The title screen's panel: a tap anywhere starts the game; the settings panel keeps the sound
-- switch, the volume and the player's name in the stored preferences.

TitlePanel = { started = false, msg = {} }

local SOUND_KEY = "SOUND_STATE_KEY"
local VOLUME_KEY = "SOUND_VOLUME"
local NAME_KEY = "PLAYER_NAME"

local msg = TitlePanel.msg

local function Find(path)
    local root = SceneObject.Find("TitlePanel")
    if root == nil then return nil end
    local node = root.node:Find(path)
    return node and node.sceneObject or nil
end

local function ShowSettings(shown)
    local settings = Find("Settings")
    if settings ~= nil then settings:SetActive(shown) end
end

-- The settings panel comes from its template, under the title panel, hidden.
local function MakeSettings(root, handler)
    if Find("Settings") ~= nil then return end
    local template = Resources.Load("Prefabs/UI/SettingsPanel")
    local settings = Object.Instantiate(template)
    settings.name = "Settings"
    settings.node:SetParent(root.node, false)
    settings:SetActive(false)
    -- The new part's buttons, switch and field report to the panel's handler too.
    GUIMsgHandler.Touch(handler)
    Find("Settings/Volume"):GetComponent("Slider").onValueChanged:AddListener(function(v)
        StoredPrefs.SetInt(VOLUME_KEY, math.floor(v * 100 + 0.5))
    end)
end

-- Binds the panel of the loaded scene, if it has one, and shows the stored settings.
function TitlePanel.Bind()
    local root = SceneObject.Find("TitlePanel")
    if root == nil then return false end
    TitlePanel.started = false
    local handler = root:GetComponent("GUIMsgHandler")
    MakeSettings(root, handler)
    GUIMsgHandler.SetMsgTable(handler, msg, TitlePanel)
    local sound = Find("Settings/Sound"):GetComponent("Toggle")
    sound:SetIsOnWithoutNotify(StoredPrefs.GetInt(SOUND_KEY, 1) ~= 0)
    local volume = Find("Settings/Volume"):GetComponent("Slider")
    volume:SetValueWithoutNotify(StoredPrefs.GetInt(VOLUME_KEY, 80) / 100)
    Find("Settings/Name"):GetComponent("InputField"):SetTextWithoutNotify(StoredPrefs.GetString(NAME_KEY, ""))
    print("title panel bound")
    return true
end

function TitlePanel:StartPlaying()
    if self.started then return end
    self.started = true
    local subtitle = SceneObject.Find("Subtitle")
    if subtitle ~= nil then
        local name = StoredPrefs.GetString(NAME_KEY, "")
        subtitle:GetComponent("Text").text = name ~= "" and ("游戏开始 · " .. name) or "游戏开始"
    end
    Find("TapArea"):SetActive(false)
    print("title: the game starts")
end

function msg.onClick(self, sender)
    if sender == "TapArea" then
        self:StartPlaying()
    elseif sender == "SettingsButton" then
        ShowSettings(true)
    elseif sender == "Close" then
        ShowSettings(false)
    end
end

function msg.onToggle(self, sender, on)
    StoredPrefs.SetInt(SOUND_KEY, on and 1 or 0)
end

function msg.onSubmit(self, sender, field)
    StoredPrefs.SetString(NAME_KEY, field.text)
    StoredPrefs.Save()
end

return TitlePanel
