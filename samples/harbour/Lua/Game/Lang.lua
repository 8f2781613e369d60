-- The game's own texts in the player's language. Texts are written in Chinese and looked up in the
-- language file of the current language (languages/<name>.txt among the data tables, one
-- "Chinese text = translation" a line); a text the file lacks shows as written. The choice is kept in
-- the stored preference the host reads at start, so the host's own texts follow at the next start.

Lang = { names = { "Chinese", "English" }, current = "Chinese", tables = {}, labels = {} }

local PREF = "KEY_LANGUAGE_TYPE"

local function trim(s)
    return (string.gsub(s, "^%s*(.-)%s*$", "%1"))
end

-- The key-value grammar: LF lines cut at the first "=", blanks trimmed, the first of two keys kept.
local function parse(text)
    local t = {}
    for line in string.gmatch(text .. "\n", "([^\n]*)\n") do
        local cut = string.find(line, "=", 1, true)
        if cut then
            local key = trim(string.sub(line, 1, cut - 1))
            if t[key] == nil then t[key] = trim(string.sub(line, cut + 1)) end
        end
    end
    return t
end

local function known(name)
    for _, n in ipairs(Lang.names) do
        if n == name then return true end
    end
    return false
end

function Lang.Table(name)
    if Lang.tables[name] == nil then
        Lang.tables[name] = parse(DataConfig.LoadDataTxt("languages/" .. name .. ".txt"))
    end
    return Lang.tables[name]
end

-- The text of a key in the current language, "{0}", "{1}"... replaced by the arguments.
function Lang.Get(key, ...)
    local text = Lang.Table(Lang.current)[key]
    if text == nil or text == "" then text = key end
    local args = { ... }
    return (string.gsub(text, "{(%d+)}", function(i)
        local v = args[tonumber(i) + 1]
        if v == nil then return nil end
        return tostring(v)
    end))
end

-- A label whose text is made by a function; it is made again whenever the language changes.
function Lang.Bind(label, make)
    Lang.labels[#Lang.labels + 1] = { label = label, make = make }
    label.text = make()
end

-- Labels placed with a VeskUILanguage component below root follow the language too.
function Lang.Watch(root)
    Lang.roots = Lang.roots or {}
    Lang.roots[#Lang.roots + 1] = root
end

function Lang.Refresh()
    for _, b in ipairs(Lang.labels) do
        if not b.label.isnil then b.label.text = b.make() end
    end
    for _, root in ipairs(Lang.roots or {}) do
        if not root.isnil then
            for _, l in ipairs(root:GetComponentsInChildren("VeskUILanguage", true)) do
                local text = l.sceneObject:GetComponent("Text")
                if text ~= nil then text.text = Lang.Get(l.zh_cnKey) end
            end
        end
    end
end

function Lang.Set(name)
    if not known(name) then
        print("unknown language " .. tostring(name))
        return
    end
    Lang.current = name
    GameUtil.SetPrefsString(PREF, name)
    Lang.Refresh()
    print("language " .. name)
end

-- The language after the current one, round the list.
function Lang.Next()
    for i, n in ipairs(Lang.names) do
        if n == Lang.current then return Lang.names[i % #Lang.names + 1] end
    end
    return Lang.names[1]
end

-- Asked by the host for every label with a VeskUILanguage component when it starts.
function OnLocalization(key)
    return Lang.Get(key)
end

local stored = GameUtil.GetPrefsString(PREF)
if known(stored) then Lang.current = stored end

return Lang
