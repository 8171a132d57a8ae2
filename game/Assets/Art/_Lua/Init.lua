-- The entry script: the host runs it once per runtime, then calls the globals below. Every function the host
-- calls is defined, a no-op where the game has nothing to do: the host warns about one that is missing.
local App = require "Game.App"
local Net = require "Game.Net"
local Popups = require "Game.Popups"
local Sdk = require "Game.Sdk"

function Start()
    App.Start()
end

function FixedUpdate()
end

function Update()
    App.Update()
end

function LateUpdate()
end

function OnApplicationFocus(_)
end

function OnApplicationPause(_)
end

function OnApplicationQuit()
end

function OnSceneLoaded(_, _)
end

-- The back key (Esc on the desktop): closes the topmost popup or card, nothing else.
function OnBackKeyCode()
    Popups.Back()
end

function OnSessionStateChanged(state)
    Net.OnSessionStateChanged(state)
end

-- The host never calls it: reconnecting is the player's choice on the start screen.
function Reconnect()
end

-- The game posts nothing over HTTP.
function OnReceiveMessageByHttp(_)
end

function OnReceiveMessageByHttpFailed(_)
end

function OnResRelease()
    App.Close()
    Popups.Reset()
    Sdk.Reset()
end

-- The engine's log already holds the error with its stack, and the terminal shows its line: a shipped game
-- would report it to its crash service here.
function OnLuaException(_)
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
