-- The entry script: the host runs it once per runtime, then calls the globals below.
local StartScreen = require "Game.StartScreen"

function Start()
    StartScreen.Open()
end

function Update()
    StartScreen.Update()
end

function OnSessionStateChanged(state)
    StartScreen.OnSessionStateChanged(state)
end

function OnResRelease()
    StartScreen.Close()
end

function OnLuaException(text)
    -- Printing is enough: the engine's log already holds the error with its stack.
    print("[script] " .. text:match("^[^\n]*"))
end
