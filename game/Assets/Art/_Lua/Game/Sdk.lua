-- The channel SDK through the controller the boot made: login, logout and payment, each answered once through
-- the callback given. The native side answers "1;UID;TOKEN" / "3" to a login, "1" / "3" to a logout and
-- "1;ORDER;RECEIPT" / "3;ORDER" to a payment (Init.lua hands those texts to Sdk.OnLogin, OnLogout, OnPay).
local Sdk = {}

local pending = {} -- kind -> callback waiting for the SDK's answer

--- The SDK controller of this build: the publisher's or the generic Android one.
local function controller()
    return Provider.VelloranSDK or Provider.AdrSDK
end

local function split(text)
    local parts = {}
    for part in (text .. ";"):gmatch("([^;]*);") do parts[#parts + 1] = part end
    return parts
end

-- Calls the SDK; a controller that is missing or fails answers the callback at once with the reason.
local function ask(kind, callback, call)
    local sdk = controller()
    if not sdk then
        callback(nil, "没有可用的 SDK")
        return
    end
    pending[kind] = callback
    local ok, err = pcall(call, sdk)
    if not ok then
        pending[kind] = nil
        print("[sdk] " .. tostring(err))
        callback(nil, "SDK 调用失败")
    end
end

local function answer(kind, ...)
    local callback = pending[kind]
    pending[kind] = nil
    if callback then callback(...) end
end

--- callback({ uid =, token = }) after a login; callback(nil, reason) when cancelled or failed.
function Sdk.Login(callback)
    ask("login", callback, function(sdk) sdk:SDKLogin() end)
end

--- callback(true) after a logout; callback(false) when the player cancelled it.
function Sdk.Logout(callback)
    ask("logout", callback, function(sdk) sdk:SDKLogout() end)
end

--- Pays an order of the game server: callback({ order_id =, receipt = }) or callback(nil, reason).
function Sdk.Pay(order, callback)
    local price = tostring(order.price)
    ask("pay", callback, function(sdk)
        if sdk == Provider.VelloranSDK then
            sdk:SDKPay(order.order_id, "", price, order.product_id, order.product_name, "")
        else
            -- The generic controller has no product argument: ext carries it.
            sdk:SDKPay(order.order_id, "", price, order.product_name, order.product_id)
        end
    end)
end

function Sdk.OnLogin(text)
    local parts = split(text)
    if parts[1] == "1" and parts[2] ~= "" and parts[3] then
        answer("login", { uid = parts[2], token = parts[3] })
    elseif parts[1] == "3" then
        answer("login", nil, "登录已取消")
    else
        answer("login", nil, "登录失败")
    end
end

function Sdk.OnLogout(text)
    answer("logout", split(text)[1] == "1")
end

function Sdk.OnPay(text)
    local parts = split(text)
    if parts[1] == "1" and parts[3] then
        answer("pay", { order_id = parts[2], receipt = parts[3] })
    elseif parts[1] == "3" then
        answer("pay", nil, "支付已取消")
    else
        answer("pay", nil, "支付失败")
    end
end

--- Forgets the waiting callbacks (the game's scripts are closing).
function Sdk.Reset()
    pending = {}
end

return Sdk
