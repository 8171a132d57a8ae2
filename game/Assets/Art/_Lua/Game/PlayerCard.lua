-- The player card popup of the lobby: asks the server for a player's card and shows it.
local Net = require "Game.Net"
local ChatLog = require "Game.ChatLog"

local PlayerCard = {}

local root -- the popup object of the open lobby

local function text(path, value)
    root:FindChild("Panel/" .. path):GetComponent("TextLabel").Text = value
end

local function onCard(card)
    if not root then return end
    text("Name", ChatLog.Name(card.player.name) .. "  #" .. card.player.player_id)
    text("Level", "等级 " .. card.player.level)
    text("Coins", "金币 " .. card.player.coins)
    text("Motto", card.motto)
    root:SetActive(true)
end

--- Binds the popup `object` of the lobby; nil unbinds it.
function PlayerCard.Use(object)
    root = object
    if not object then
        Net.Off(PlayerCard)
        return
    end
    object:SetActive(false)
    object:FindChild("Panel/Close"):GetComponent("Button"):add_Clicked(PlayerCard.Close)
    Net.On(PlayerCard, "card", onCard)
end

--- Asks for the card of `playerId`; the popup opens when it arrives.
function PlayerCard.Show(playerId)
    Net.Send("card_request", { player_id = playerId })
end

function PlayerCard.Close()
    if root then root:SetActive(false) end
end

return PlayerCard
