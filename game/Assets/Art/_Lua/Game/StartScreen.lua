-- The start screen: versions, the connection to the game server and its login reply, and a restart button.
local Net = require "Game.Net"
local App = require "Game.App"

local StartScreen = {}

local WINDOW = "StartScreen"
local PREFAB = "Assets/Art/UI/Prefabs/StartScreen.json"

-- The open window's parts; emptied when it closes.
local ui = {}

local function label(path)
    return ui.root:FindChild(path):GetComponent("TextLabel")
end

local function connect()
    local ok, where = Net.Connect()
    ui.status.Text = ok and ("正在连接服务器 " .. where .. " ...") or where
end

local function restart()
    ui.status.Text = "正在重新启动..."
    ToUIExtension():RestartGame()
end

local function onState(state)
    if state == GameSessionState.CONNECTED then
        ui.status.Text = "已连接, 正在登录..."
        Net.Send("login", { name = "旅人" .. math.random(100, 999) })
    elseif state == GameSessionState.CONNECT_FAILED then
        ui.status.Text = "连接服务器失败"
    elseif state == GameSessionState.DISCONNECT then
        ui.status.Text = "与服务器的连接已断开"
    end
end

local function onLogin(reply)
    App.player = reply
    ui.status.Text = "登录成功"
    ui.player.Text = "欢迎, " .. reply.name .. " (#" .. reply.player_id .. ")"
    print("LOGIN REPLY " .. reply.name)
end

function StartScreen.Open()
    IResourcesManager.Instance:LoadUIPrefab(WINDOW, PREFAB, function(window)
        ui.root = window
        window:SetParent(SceneObject.Find("UIRoot"))
        ui.status, ui.player = label("Panel/Status"), label("Panel/Player")
        label("Version").Text = Provider.Ver
        label("Panel/Resources").Text = "资源版本 " .. Provider.ResVer
        ui.player.Text = ""
        window:FindChild("Restart"):GetComponent("Button"):add_Clicked(restart)
        SceneObject.Find("LoadingUI"):SetActive(false)
        Net.OnState(StartScreen, onState)
        Net.On(StartScreen, "login_reply", onLogin)
        connect()
    end)
end

function StartScreen.Close()
    Net.Off(StartScreen)
    IResourcesManager.Instance:ReleaseUI(WINDOW, ReleaseType.clear)
    ui = {}
end

return StartScreen
