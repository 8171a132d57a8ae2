-- The entry script: the host runs it once per runtime, then calls the globals below.
local App = require "Game.App"
local Net = require "Game.Net"
local Sdk = require "Game.Sdk"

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
    Sdk.Reset()
end

function OnLuaException(text)
    -- Printing is enough: the engine's log already holds the error with its stack.
    print("[script] " .. text:match("^[^\n]*"))
end

function OnSDKLogin(text)
    Sdk.OnLogin(text)
end

function OnSDKLogout(text)
    Sdk.OnLogout(text)
end

function OnSDKPaySuccess(text)
    Sdk.OnPay(text)
end
