-- The settings popup: mute, music and effect volumes, a restart and the diagnostics console. The choices are
-- stored in the preferences and applied to the audio manager when the game starts (Settings.Apply).
local Popups = require "Game.Popups"
local Services = require "Game.Services"
local Ui = require "Game.Ui"
local Windows = require "Game.Windows"

local Settings = {}

local WINDOW = "Settings"
local PREFAB = "Assets/Art/UI/Prefabs/Settings.json"

Settings.KEYS = { mute = "settings.mute", music = "settings.music_volume", effects = "settings.effect_volume" }

local ui = {}

--- The stored choices: mute (boolean), music and effects (volumes 0..1).
function Settings.Values()
    local function volume(key)
        local v = Preferences.GetFloat(key, 1)
        if v ~= v then return 1 end -- a damaged value reads as NaN
        return math.max(0, math.min(1, v))
    end
    return {
        mute = Preferences.GetInt(Settings.KEYS.mute, 0) ~= 0,
        music = volume(Settings.KEYS.music),
        effects = volume(Settings.KEYS.effects),
    }
end

--- Applies the stored choices to the audio manager (loading it when needed); called when the game starts.
function Settings.Apply()
    local audio = Services.Audio()
    if not audio then return end
    local v = Settings.Values()
    audio:MuteMusic(v.mute)
    audio:MuteEffect(v.mute)
    audio:MusicVolume(v.music)
    audio:EffectVolume(v.effects)
end

-- Written to disk when the popup closes: a slider reports every step of a drag.
local function store(key, setter, value)
    setter(key, value)
    Settings.Apply()
end

function Settings.SetMute(flag)
    store(Settings.KEYS.mute, Preferences.SetInt, flag and 1 or 0)
end

function Settings.SetMusicVolume(volume)
    store(Settings.KEYS.music, Preferences.SetFloat, volume)
end

function Settings.SetEffectVolume(volume)
    store(Settings.KEYS.effects, Preferences.SetFloat, volume)
end

function Settings.IsOpen()
    return ui.root ~= nil
end

function Settings.Open()
    if ui.root then return end
    local parent = SceneObject.Find("UIRoot")
    local owner = Windows.Owner(WINDOW)
    IResourcesManager.Instance:LoadUIPrefab(owner, PREFAB, function(root)
        ui.root, ui.owner = root, owner
        if parent then root:SetParent(parent) end
        root.Transform.LocalScale = Vector3(1, 1, 1)
        local v = Settings.Values()
        local mute = root:FindChild("Panel/Mute"):GetComponent("Toggle")
        local music = root:FindChild("Panel/Music/Bar"):GetComponent("Slider")
        local effects = root:FindChild("Panel/Effects/Bar"):GetComponent("Slider")
        mute:SetIsOnWithoutNotify(v.mute)
        music:SetValueWithoutNotify(v.music)
        effects:SetValueWithoutNotify(v.effects)
        mute:add_ValueChanged(Settings.SetMute)
        music:add_ValueChanged(Settings.SetMusicVolume)
        effects:add_ValueChanged(Settings.SetEffectVolume)
        Ui.Button(root, "Panel/Restart", function()
            Settings.Close()
            ToUIExtension():RestartGame()
        end, 0)
        Ui.Button(root, "Panel/Console", function() require("Game.ConsoleBar").Open() end, 0)
        Ui.Button(root, "Panel/Close", Settings.Close, 1)
        Popups.CloseOnBackdrop(root:FindChild("Shade"), Settings.Close)
        Popups.Opened(Settings, Settings.Close)
    end)
end

function Settings.Close()
    Popups.Closed(Settings)
    if ui.root then Preferences.Save() end
    Windows.Release(ui.root, ui.owner)
    ui = {}
end

return Settings
