-- The player card popup of the lobby: asks the server for a player's card and shows it.
local Net = require "Game.Net"
local ChatLog = require "Game.ChatLog"
local Popups = require "Game.Popups"

local PlayerCard = {}

local root -- the popup object of the open lobby

local function text(path, value)
    root:FindChild("Panel/" .. path):GetComponent("TextLabel").Text = value
end

local function onCard(card)
    if not root then return end
    -- An account that is offline has no connection, so no number.
    local number = card.player.player_id
    local id = (number and number ~= 0) and "  #" .. number or "  (离线)"
    text("Name", ChatLog.Name(card.player.name) .. id)
    text("Level", "等级 " .. card.player.level)
    text("Coins", "金币 " .. card.player.coins)
    text("Motto", card.motto)
    root:SetActive(true)
    Popups.Opened(PlayerCard, PlayerCard.Close)
end

--- Binds the popup `object` of the lobby; nil unbinds it.
function PlayerCard.Use(object)
    root = object
    if not object then
        Net.Off(PlayerCard)
        Popups.Closed(PlayerCard)
        return
    end
    object:SetActive(false)
    object:FindChild("Panel/Close"):GetComponent("Button"):add_Clicked(PlayerCard.Close)
    Popups.CloseOnBackdrop(object:FindChild("Backdrop"), PlayerCard.Close)
    Net.On(PlayerCard, "card", onCard)
end

--- Asks for the card of a chat message's sender (by account, so a line from before a reconnect still finds
--- it; by connection for a history saved without accounts); the popup opens when it arrives.
function PlayerCard.Show(message)
    Net.Send("card_request", { player_id = message.player_id, uid = ChatLog.Account(message) })
end

function PlayerCard.Close()
    Popups.Closed(PlayerCard)
    if root then root:SetActive(false) end
end

return PlayerCard
