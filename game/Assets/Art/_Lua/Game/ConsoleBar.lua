-- A bar at the top of the screen above the diagnostics console, with a button that closes it: the console's
-- own window has no close control, and a touch screen has no back-quote key. The console's window takes every
-- press over it, so it is placed below the bar rather than under it. The bar goes when the console closes,
-- however it closes.
local Popups = require "Game.Popups"
local Services = require "Game.Services"
local Windows = require "Game.Windows"

local ConsoleBar = {}

local WINDOW = "ConsoleBar"
local PREFAB = "Assets/Art/UI/Prefabs/ConsoleBar.json"
-- The share of the screen's height the bar takes at the top; its template's anchors say the same.
local SHARE = 0.1

local bar, owner, console

function ConsoleBar.Close()
    Popups.Closed(ConsoleBar)
    if console and console.Shown then console:Hide() end
    Windows.Release(bar, owner)
    bar, owner, console = nil, nil, nil
end

--- Opens the console with the bar above it; nothing when the game has no console.
function ConsoleBar.Open()
    console = Services.Console()
    if not console then return end
    console:KeepTopClear(SHARE)
    console:Show()
    Popups.Opened(ConsoleBar, ConsoleBar.Close)
    if bar then return end
    owner = Windows.Owner(WINDOW)
    IResourcesManager.Instance:LoadUIPrefab(owner, PREFAB, function(root)
        bar = root
        root:FindChild("Bar/Close"):GetComponent("Button"):add_Clicked(function()
            AudioMgr.PlayBtnSoundByType(1)
            ConsoleBar.Close()
        end)
    end)
end

function ConsoleBar.IsOpen()
    return bar ~= nil
end

function ConsoleBar.Update()
    if bar and not (console and console.Shown) then ConsoleBar.Close() end
end

return ConsoleBar
