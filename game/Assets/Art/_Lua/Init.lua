-- The entry script: the host runs it once per runtime, then calls the globals below.
local App = require "Game.App"
local Net = require "Game.Net"

function Start()
    App.Start()
end

function Update()
    App.Update()
end

function OnSessionStateChanged(state)
    Net.OnSessionStateChanged(state)
end

function OnResRelease()
    App.Close()
end

function OnLuaException(text)
    -- Printing is enough: the engine's log already holds the error with its stack.
    print("[script] " .. text:match("^[^\n]*"))
end
