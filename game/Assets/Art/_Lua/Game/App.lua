-- The game's screens: one is shown at a time (a module under Game. with Open(...) and Close(), and
-- Update() if it needs one); popups are opened by the screens themselves. App.player holds what the
-- server told us about the player, for every screen.
local Net = require "Game.Net"

local App = {}

App.player = nil
local current, currentName

function App.Start()
    Net.LoadSchema()
    require("Game.Settings").Apply()
    App.Show("StartScreen")
end

function App.Show(name, ...)
    if current then current.Close() end
    currentName = name
    current = require("Game." .. name)
    current.Open(...)
end

function App.Current()
    return currentName
end

function App.Update()
    Net.Update()
    if current and current.Update then current.Update() end
    require("Game.ConsoleBar").Update()
end

function App.Close()
    if current then current.Close() end
    current, currentName = nil, nil
    Net.Close()
    Net.Reset()
end

return App
