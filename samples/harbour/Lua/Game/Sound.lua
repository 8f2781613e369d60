-- Music and sounds through the host's sound manager. The sound switch and the music volume are
-- kept in the stored preferences.

Sound = { on = true, music = 0.8 }

local function mgr() return OrinSoundManager.GetInstance() end

function Sound.Load()
    Sound.on = StoredPrefs.GetInt("harbour_sound", 1) == 1
    Sound.music = StoredPrefs.GetInt("harbour_music", 80) / 100
end

function Sound.Play(name)
    if not Sound.on then return end
    local clip = Util.Clip(name)
    if clip ~= nil then mgr():PlaySound(clip, 1) end
end

-- Fades the playing music out, then starts the next one and fades it in.
function Sound.Music(name)
    Sound.current = name
    local clip = Util.Clip(name)
    if clip == nil then return end
    local function Start()
        if Sound.current ~= name then return end
        mgr():PlayBackgroundMusic(clip, true, 0, nil)
        mgr():BackgroundMusicFadeTo(Sound.on and Sound.music or 0, 0.6, nil)
        print("music " .. name)
    end
    -- the manager makes its music channel at the first play; until then there is nothing to fade
    if not Sound.started then
        Sound.started = true
        Start()
    else
        mgr():BackgroundMusicFadeTo(0, 0.4, Start)
    end
end

function Sound.Apply()
    StoredPrefs.SetInt("harbour_sound", Sound.on and 1 or 0)
    StoredPrefs.SetInt("harbour_music", math.floor(Sound.music * 100 + 0.5))
    mgr():BackgroundMusicFadeTo(Sound.on and Sound.music or 0, 0.2, nil)
end

function Sound.Toggle()
    Sound.on = not Sound.on
    Sound.Apply()
end

function Sound.Volume(step)
    Sound.music = math.max(0, math.min(1, Sound.music + step))
    Sound.Apply()
end

return Sound
