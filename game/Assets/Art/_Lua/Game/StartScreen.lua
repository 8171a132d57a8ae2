-- The start screen: the versions, "登录" through the channel SDK, the server list of the configuration host,
-- then the connection and the login to the chosen game server; a login reply opens the lobby. Back after a
-- lost connection, the same button says "重新连接" and logs the same account in to the same server again.
local Net = require "Game.Net"
local App = require "Game.App"
local Sdk = require "Game.Sdk"
local Popups = require "Game.Popups"
local Toast = require "Game.Toast"
local Ui = require "Game.Ui"
local Windows = require "Game.Windows"

local StartScreen = {}

local WINDOW = "StartScreen"
local PREFAB = "Assets/Art/UI/Prefabs/StartScreen.json"

-- The open window's parts and the SDK account of this login; emptied when it closes.
local ui = {}

-- The server list's popup key: the back key leaves the list as its own "返回" does.
local SERVERS = "StartScreen.Servers"

-- The list's records carry an address only: the player sees a numbered zone with a name of the game's world.
local ZONES = { "晨曦", "星火", "流云", "青岚", "霜月", "赤焰" }

--- What the server list shows for its `i`th entry.
function StartScreen.ServerName(i)
    return i .. "区 " .. ZONES[(i - 1) % #ZONES + 1]
end

local function show(part, visible)
    ui.root:FindChild(part):SetActive(visible)
end

local function setStatus(text)
    ui.status.Text = text
end

local function restart()
    setStatus("正在重新启动……")
    ToUIExtension():RestartGame()
end

local function backToLogin(reason)
    ui.waiting = nil
    ui.account = nil
    Popups.Closed(SERVERS)
    show("Servers", false)
    show("Panel", true)
    show("Login", true)
    Ui.Label(ui.root, "Login/Label").Text = ui.again and "重新连接" or "登录"
    setStatus(reason or "点击「登录」进入游戏")
end

local showServers

local function connect(address, name)
    Popups.Closed(SERVERS)
    show("Servers", false)
    show("Panel", true)
    Net.SetServer(address)
    ui.address, ui.serverName = address, name
    local ok, where = Net.Connect()
    if not ok then
        Toast.Show(where)
        showServers()
        return
    end
    ui.waiting = "connect"
    setStatus("正在连接" .. name .. "……")
end

function showServers()
    local servers = Provider.GetServerList
    if #servers == 0 and Provider.GetServerIP ~= "" then servers = { Provider.GetServerIP } end
    if #servers == 0 then
        backToLogin("没有可用的服务器")
        return
    end
    local list = ui.root:FindChild("Servers/List/Viewport/Content")
    local template = list:FindChild("Row")
    for _, row in ipairs(ui.rows or {}) do row:Destroy() end
    ui.rows = {}
    for i, address in ipairs(servers) do
        local row = SceneObject.Instantiate(template, list)
        row.Name = "Server" .. i
        local name = StartScreen.ServerName(i)
        row:FindChild("Label"):GetComponent("TextLabel").Text = name
        row:GetComponent("Button"):add_Clicked(function() connect(address, name) end)
        row:SetActive(true)
        ui.rows[#ui.rows + 1] = row
    end
    show("Login", false)
    -- The list covers the status panel: the panel comes back with the next status.
    show("Panel", false)
    show("Servers", true)
    Popups.Opened(SERVERS, function() backToLogin() end)
    setStatus("请选择服务器")
end

local function login()
    if ui.waiting then return end
    local again = ui.again
    if again then
        -- The session was lost, not ended: the account's login still holds.
        ui.again = nil
        Ui.Label(ui.root, "Login/Label").Text = "登录"
        ui.account = again.account
        ui.player.Text = "账号 " .. again.account.uid
        show("Login", false)
        connect(again.address, again.name)
        return
    end
    ui.waiting = "sdk"
    setStatus("正在登录……")
    Sdk.Login(function(account, reason)
        if not ui.root then return end
        ui.waiting = nil
        if not account then
            setStatus(reason)
            return
        end
        ui.account = account
        ui.player.Text = "账号 " .. account.uid
        showServers()
    end)
end

local function onState(state)
    if ui.waiting ~= "connect" and ui.waiting ~= "login" then return end
    if state == GameSessionState.CONNECTED then
        ui.waiting = "login"
        setStatus("已连接，正在登录……")
        Net.Send("login", { name = "旅人" .. ui.account.uid, uid = ui.account.uid, token = ui.account.token })
    elseif state == GameSessionState.CONNECT_FAILED then
        ui.waiting = nil
        Toast.Show("连接服务器失败")
        showServers()
    elseif state == GameSessionState.DISCONNECT then
        ui.waiting = nil
        Toast.Show("与服务器的连接已断开")
        showServers()
    end
end

local function onLogin(reply)
    -- Only the answer to this screen's own login leads on (another script may log in on the connection).
    if ui.waiting ~= "login" or not ui.account then return end
    ui.waiting = nil
    App.player = { player_id = reply.player_id, name = reply.name, coins = reply.coins, uid = ui.account.uid }
    App.session = { account = ui.account, address = ui.address, name = ui.serverName }
    Net.SetHeartbeat(reply.heartbeat_ms)
    print("LOGIN REPLY " .. reply.name)
    App.Show("Lobby")
end

local function onError(reply)
    if ui.waiting == "login" then
        -- The server refused the login: the connection is of no use, the player logs in again. The reason
        -- is said once, in the status.
        Net.Close()
        backToLogin(reply.text)
        return
    end
    Toast.Show(reply.text)
end

-- The server ended the session before the login went through (it took too long, ...): the player starts over.
local function onEnded(ended)
    if ui.waiting ~= "connect" and ui.waiting ~= "login" then return end
    Net.Close()
    backToLogin(ended.reason)
end

--- `message`: what to tell the player on arrival (why the lobby was left), or nil; `again`: the session that was
--- lost ({ account =, address = }), which the player may take up again with one press, or nil.
function StartScreen.Open(message, again)
    local owner = Windows.Owner(WINDOW)
    IResourcesManager.Instance:LoadUIPrefab(owner, PREFAB, function(window)
        ui = { root = window, owner = owner, again = again }
        window:SetParent(SceneObject.Find("UIRoot"))
        ui.status, ui.player = Ui.Label(ui.root, "Panel/Status"), Ui.Label(ui.root, "Panel/Player")
        Ui.Label(ui.root, "Version").Text = Provider.Ver
        Ui.Label(ui.root, "Panel/Resources").Text = "资源版本 " .. Provider.ResVer
        ui.player.Text = ""
        Toast.Use(window:FindChild("Toast"))
        Ui.Button(ui.root, "Restart", restart)
        Ui.Button(ui.root, "Login", login)
        Ui.Button(ui.root, "Servers/Back", function() backToLogin() end)
        -- The loading screen is still up on the first arrival only.
        local loading = SceneObject.Find("LoadingUI")
        if loading then loading:SetActive(false) end
        if not StartScreen.shown then
            StartScreen.shown = true
            print("[game] first screen up: the start screen")
        end
        Net.OnState(StartScreen, onState)
        Net.On(StartScreen, "login_reply", onLogin)
        Net.On(StartScreen, "error", onError)
        Net.On(StartScreen, "session_ended", onEnded)
        -- The reason shows once, in the status panel.
        backToLogin(message)
        if message then print("[game] " .. message) end
    end)
end

function StartScreen.Update()
    Toast.Update()
end

function StartScreen.Close()
    Net.Off(StartScreen)
    Popups.Closed(SERVERS)
    Toast.Use(nil)
    -- The window goes now, not at the end of the frame: the next screen is already being shown.
    Windows.Release(ui.root, ui.owner)
    ui = {}
end

return StartScreen
