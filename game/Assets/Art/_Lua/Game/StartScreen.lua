-- The start screen: versions, the connection to the game server and its login reply, and a restart button.
local pb = require "pb"

local StartScreen = {}

local WINDOW = "StartScreen"
local PREFAB = "Assets/Art/UI/Prefabs/StartScreen.json"
local LOGIN = 1

local root, status, player
local session = GameSession.Instance

local function label(path)
    return root:FindChild(path):GetComponent("TextLabel")
end

local function connect()
    local ip, port = Provider.GetServerIP:match("^(.-):(%d+)$")
    if not ip then
        status.Text = "服务器地址无效: " .. Provider.GetServerIP
        return
    end
    status.Text = "正在连接服务器 " .. ip .. ":" .. port .. " ..."
    session:ConnectSocket(ip, tonumber(port))
end

local function restart()
    status.Text = "正在重新启动..."
    ToUIExtension():RestartGame()
end

function StartScreen.Open()
    assert(pb.load(ProtoSchemas.Bytes("Assets/Proto/game.pb")), "the game's protocol schema did not load")
    IResourcesManager.Instance:LoadUIPrefab(WINDOW, PREFAB, function(window)
        root = window
        root:SetParent(SceneObject.Find("UIRoot"))
        status, player = label("Panel/Status"), label("Panel/Player")
        label("Version").Text = Provider.Ver
        label("Panel/Resources").Text = "资源版本 " .. Provider.ResVer
        player.Text = ""
        root:FindChild("Restart"):GetComponent("Button"):add_Clicked(restart)
        SceneObject.Find("LoadingUI"):SetActive(false)
        connect()
    end)
end

function StartScreen.OnSessionStateChanged(state)
    if not status then return end
    if state == GameSessionState.CONNECTED then
        status.Text = "已连接, 正在登录..."
        session:SendProtocol(LOGIN, pb.encode("game.Envelope", { login = { name = "旅人" .. math.random(100, 999) } }))
    elseif state == GameSessionState.CONNECT_FAILED then
        status.Text = "连接服务器失败"
    elseif state == GameSessionState.DISCONNECT then
        status.Text = "与服务器的连接已断开"
    end
end

function StartScreen.Update()
    session:Update()
    for _, message in pairs(session:GetProtocols()) do
        local envelope = pb.decode("game.Envelope", message.Data)
        if envelope and envelope.login_reply and player then
            status.Text = "登录成功"
            player.Text = "欢迎, " .. envelope.login_reply.name .. " (#" .. envelope.login_reply.player_id .. ")"
            print("LOGIN REPLY " .. envelope.login_reply.name)
        end
    end
end

function StartScreen.Close()
    session:CloseSocket()
    IResourcesManager.Instance:ReleaseUI(WINDOW, ReleaseType.clear)
    root, status, player = nil, nil, nil
end

return StartScreen
