-- The lobby of the room: its players, the player's coins, the chat (a rich-text line per message, the
-- sender's name a link that opens the player card), the shop, and the way out. A lost connection goes back
-- to the start screen with a message and the offer to reconnect; a session the server ended does not offer it.
local Net = require "Game.Net"
local App = require "Game.App"
local Sdk = require "Game.Sdk"
local Toast = require "Game.Toast"
local ChatLog = require "Game.ChatLog"
local PlayerCard = require "Game.PlayerCard"
local Shop = require "Game.Shop"
local Ui = require "Game.Ui"
local Windows = require "Game.Windows"

local Lobby = {}

local WINDOW = "Lobby"
local PREFAB = "Assets/Art/UI/Prefabs/Lobby.json"

-- The open window's parts and its chat; emptied when it closes.
local ui = {}

-- While logged in, whichever screen shows (the lobby or the play area): the room as the server last sent
-- it (it only sends changes, and the lobby may have been away), and the way back to the start screen when
-- the connection is lost.
local Session = {}
local lastRoom

local function showCoins(coins)
    App.player.coins = coins
    ui.coins.Text = "金币 " .. coins
end

-- How close to the bottom (of the scroll's 0 to 1) still counts as reading the newest line.
local AT_BOTTOM = 0.001

-- Lays the rows out now and, unless the player has scrolled up to read, shows the newest line. Rows are laid
-- out at the end of the frame otherwise: a scroll set before that would miss the row just added.
local function showNewest()
    ui.rowLayout:Rebuild()
    if ui.following then ui.scroll.VerticalNormalizedPosition = 0 end
end

local function addRow(message)
    local row = SceneObject.Instantiate(ui.rowTemplate, ui.rowParent)
    row.Name = "Message" .. (#ui.rows + 1)
    row:GetComponent("RichTextLabel").Text = ChatLog.Format(message)
    -- A line has one link, its sender's name.
    TMP_Link_Event.Of(row):RegOnHrefClick(function() PlayerCard.Show(message) end)
    row:SetActive(true)
    ui.rows[#ui.rows + 1] = row
    if #ui.rows > ChatLog.KEEP then
        table.remove(ui.rows, 1):Destroy()
    end
end

local function onChat(message)
    -- Another client may send what this one would not: a line that would show nothing is dropped.
    if ChatLog.IsBlank(message.text) then return end
    ui.messages[#ui.messages + 1] = message
    while #ui.messages > ChatLog.KEEP do table.remove(ui.messages, 1) end
    addRow(message)
    ChatLog.Save(App.player.uid, ui.messages)
    showNewest()
end

local function send()
    local text = ui.input.Text
    ui.input.Text = ""
    -- The field keeps the focus for the next line; Return ends the edit after this handler, so it is given
    -- back at the next update.
    ui.refocus = true
    if ChatLog.IsBlank(text) then return end
    Net.Send("chat_send", { text = text })
end

--- `replay`: the room kept from before this opening, whose coins are older than the player's.
local function onRoom(room, replay)
    Ui.Label(ui.root, "Top/Room").Text = room.room_name
    local lines = {}
    for _, p in ipairs(room.players or {}) do
        lines[#lines + 1] = ChatLog.Name(p.name) .. "  Lv." .. p.level
        if p.player_id == App.player.player_id and not replay then showCoins(p.coins) end
    end
    Ui.Label(ui.root, "Players/List").Text = table.concat(lines, "\n")
end

local function onError(reply)
    Toast.Show(reply.text)
    Shop.OnError(reply.text)
end

local function endSession()
    lastRoom = nil
    Net.Off(Session)
end

local function onState(state)
    if state == GameSessionState.DISCONNECT or state == GameSessionState.CONNECT_FAILED then
        endSession()
        App.player = nil
        App.Show("StartScreen", "与服务器的连接已断开", App.session)
        App.session = nil
    end
end

-- The server ended this session (the account logged in elsewhere, ...): say why and go back to the start,
-- where the player logs in again by hand. Reconnecting by itself would only displace the other client in turn.
local function onEnded(ended)
    endSession()
    App.player, App.session = nil, nil
    App.Show("StartScreen", ended.reason)
    Net.Close()
end

local function exit()
    Sdk.Logout(function(done)
        if not done then return end
        App.player, App.session = nil, nil
        endSession()
        -- The start screen's own handlers are not listening yet: the close reports to nobody.
        App.Show("StartScreen")
        Net.Close()
    end)
end

function Lobby.Open()
    Net.On(Session, "room_state", function(room) lastRoom = room end)
    Net.OnState(Session, onState)
    Net.On(Session, "session_ended", onEnded)
    local owner = Windows.Owner(WINDOW)
    IResourcesManager.Instance:LoadUIPrefab(owner, PREFAB, function(window)
        ui = { root = window, owner = owner, rows = {}, messages = {} }
        window:SetParent(SceneObject.Find("UIRoot"))
        ui.coins = Ui.Label(ui.root, "Top/Coins")
        ui.input = Ui.Find(ui.root, "Chat/Input"):GetComponent("TextInput")
        ui.scroll = Ui.Find(ui.root, "Chat/Messages"):GetComponent("ScrollView")
        ui.rowParent = Ui.Find(ui.root, "Chat/Messages/Viewport/Content")
        ui.rowTemplate = ui.rowParent:FindChild("Row")
        ui.rowLayout = ui.rowParent:GetComponent("VerticalLayoutGroup")
        -- The chat follows the newest line until the player scrolls up, and again once back at the bottom.
        ui.following = true
        -- The scroll view may still move while the lobby closes, after `ui` was emptied: it reads its own view.
        local scroll, opened = ui.scroll, ui
        scroll:add_ValueChanged(function()
            if ui ~= opened then return end
            ui.following = scroll.VerticalNormalizedPosition <= AT_BOTTOM
        end)
        Ui.Label(ui.root, "Top/Player").Text = App.player.name .. "  #" .. App.player.player_id
        showCoins(App.player.coins)
        Toast.Use(Ui.Find(ui.root, "Toast"))
        PlayerCard.Use(Ui.Find(ui.root, "Card"))
        Shop.Use(Ui.Find(ui.root, "Shop"), showCoins)
        Ui.Button(ui.root, "Chat/Send", send)
        ui.input:add_Submitted(send)
        Ui.Button(ui.root, "Buttons/Shop", Shop.Open)
        Ui.Button(ui.root, "Buttons/Exit", exit)
        Ui.Button(ui.root, "Buttons/Play", function() App.Show("PlayArea") end)
        Ui.Button(ui.root, "Buttons/Settings", function() require("Game.Settings").Open() end)
        -- The chat saved before (this run or an earlier one) comes back first.
        for _, message in ipairs(ChatLog.Load(App.player.uid)) do
            ui.messages[#ui.messages + 1] = message
            addRow(message)
        end
        showNewest()
        if lastRoom then onRoom(lastRoom, true) end
        Net.On(Lobby, "room_state", onRoom)
        Net.On(Lobby, "chat", onChat)
        Net.On(Lobby, "error", onError)
    end)
end

function Lobby.Update()
    Toast.Update()
    if not ui.root then return end
    if ui.refocus then
        ui.refocus = false
        ui.input:Focus()
    end
    -- The rows or the panel may change size after a line came (the screen turned, the canvas scaled): while
    -- following, keep to the bottom. A scroll by the player changes neither size.
    local rows, panel = ui.scroll.Content.Rect.Height, ui.scroll.ViewRect.Rect.Height
    if rows ~= ui.rowsHeight or panel ~= ui.panelHeight then
        ui.rowsHeight, ui.panelHeight = rows, panel
        if ui.following and not ui.scroll.IsDragging then ui.scroll.VerticalNormalizedPosition = 0 end
    end
end

function Lobby.Close()
    Net.Off(Lobby)
    PlayerCard.Use(nil)
    Shop.Use(nil)
    Toast.Use(nil)
    -- The window goes now, not at the end of the frame: the next screen is already being shown.
    Windows.Release(ui.root, ui.owner)
    ui = {}
end

return Lobby
