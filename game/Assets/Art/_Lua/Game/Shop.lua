-- The shop popup of the lobby: a product is ordered from the server, paid through the channel SDK, and the
-- server's confirmation of the SDK's receipt adds the coins. One purchase at a time.
local Net = require "Game.Net"
local Sdk = require "Game.Sdk"
local Toast = require "Game.Toast"
local Popups = require "Game.Popups"

local Shop = {}

local PRODUCTS = { "coins_600", "coins_3000" }

local root, onCoins
local busy = false

local function status(text)
    root:FindChild("Panel/Status"):GetComponent("TextLabel").Text = text
end

local function buy(productId)
    if busy then return end
    busy = true
    status("正在下单……")
    Net.Send("order_request", { product_id = productId })
end

local function onOrder(order)
    if not root then return end
    status("请在支付窗口中完成支付")
    Sdk.Pay(order, function(paid, reason)
        if not root then return end
        if not paid then
            busy = false
            status(reason)
            Toast.Show(reason)
            return
        end
        status("正在确认支付……")
        Net.Send("payment_done", { order_id = paid.order_id, receipt = paid.receipt })
    end)
end

local function onConfirm(confirm)
    busy = false
    if not root then return end
    status("支付成功")
    Toast.Show("支付成功，获得 " .. confirm.coins_added .. " 金币")
    onCoins(confirm.coins)
end

--- The server refused an order or a payment: the purchase is over.
function Shop.OnError(text)
    if not busy or not root then return end
    busy = false
    status(text)
end

--- Binds the popup `object` of the lobby and the function told of the player's new coins; nil unbinds.
function Shop.Use(object, coinsChanged)
    root, onCoins, busy = object, coinsChanged, false
    if not object then
        Net.Off(Shop)
        Popups.Closed(Shop)
        return
    end
    object:SetActive(false)
    object:FindChild("Panel/Close"):GetComponent("Button"):add_Clicked(Shop.Close)
    Popups.CloseOnBackdrop(object:FindChild("Backdrop"), Shop.Close)
    for _, id in ipairs(PRODUCTS) do
        object:FindChild("Panel/" .. id):GetComponent("Button"):add_Clicked(function() buy(id) end)
    end
    Net.On(Shop, "order_reply", onOrder)
    Net.On(Shop, "payment_confirm", onConfirm)
end

function Shop.Open()
    status("")
    root:SetActive(true)
    Popups.Opened(Shop, Shop.Close)
end

function Shop.Close()
    Popups.Closed(Shop)
    if root then root:SetActive(false) end
end

return Shop
