-- The play area: a meadow with eight reward spots. A tap sends the traveller along a dashed route to the
-- spot; on arrival the reward is claimed from the server, and its answer flies the pickup to its counter (coins,
-- gems or stars) with a sound; the counters change when the pickup lands. Once every spot is claimed a hint
-- says so. The pickups come from pools and go back to them when the area closes.
-- The host exports the line class as "Helper.Line", which the lint's list of globals does not split.
-- luacheck: read globals Helper
local Net = require "Game.Net"
local App = require "Game.App"
local PlayRoute = require "Game.PlayRoute"
local Services = require "Game.Services"
local Settings = require "Game.Settings"
local Tutorial = require "Game.Tutorial"
local Windows = require "Game.Windows"

local PlayArea = {}

local WINDOW = "PlayArea"
local PREFAB = "Assets/Art/UI/Prefabs/PlayArea.json"
local MUSIC = "Assets/Sounds/PlayArea/music.wav"
local COIN_SOUND = "Assets/Sounds/coin.wav"
local PICKUP = "Assets/Art/UI/Prefabs/PlayArea/Pickup_%s.json"

PlayArea.SPOTS = 8
-- What each spot holds, as the server hands it out.
local ITEMS = { "coin", "gem", "star" }
-- Each item's counter in the HUD. The server keeps the coins; gems and stars are counted for the session.
local COUNTERS = { coin = "HUD/Coins", gem = "HUD/Gems", star = "HUD/Stars" }
local ALL_CLAIMED = "奖励已全部领取，回大厅看看吧！"
-- Map units a second.
local WALK_SPEED = 480
local FLIGHT_SECONDS = 0.5
local TOAST_SECONDS = 2.5
local DASH = 12

-- The open area's state; emptied when it closes.
local ui = {}

function PlayArea.ItemOf(spot)
    return ITEMS[(spot - 1) % #ITEMS + 1]
end

function PlayArea.PickupPath(item)
    return PICKUP:format(item)
end

-- Elements are placed by their pivot in the parent's space (the map's centre is 0, 0).
local function localPoint(obj)
    local p = obj.RectTransform.LocalPivotPosition
    return { p.X, p.Y }
end

local function setLocal(obj, x, y)
    obj.RectTransform.LocalPivotPosition = Vector3(x, y, 0)
end

local function worldPoints(points)
    local map = ui.map.Transform
    local out = {}
    for i, p in ipairs(points) do out[i] = map:TransformPoint(Vector3(p[1], p[2], 0)) end
    return out
end

local function showToast(text)
    ui.toast:SetActive(true)
    ui.toastText.Text = text
    ui.toastLeft = TOAST_SECONDS
end

-- The session's gems and stars, kept with the player.
local function collected()
    App.player = App.player or {}
    App.player.collected = App.player.collected or { gem = 0, star = 0 }
    return App.player.collected
end

-- Shows `coins` on the coin counter (the player's own when nil) and the session's gems and stars.
local function showCounts(coins)
    ui.counts.coin.Text = tostring(coins or (App.player and App.player.coins) or 0)
    local got = collected()
    ui.counts.gem.Text = tostring(got.gem)
    ui.counts.star.Text = tostring(got.star)
end

-- The pickup of `item` has landed (or there was none to fly): its counter shows the reward, `amount` more gems
-- or stars and the coin counter `coins`.
local function land(item, coins, amount)
    local got = collected()
    if got[item] then got[item] = got[item] + amount end
    showCounts(coins)
    ui.floats[item]:Add(Color(1, 1, 1, 1), 0.2)
end

local function clearLine()
    if ui.line then ui.line:Clear() end
end

local function arrive(spot)
    ui.walk = nil
    clearLine()
    ui.pending[spot] = true
    Net.Send("reward_claim", { spot = spot })
end

--- Sends the traveller to `spot` (1..8) along the route; a spot already claimed or being claimed is left alone.
function PlayArea.Tap(spot)
    if not ui.root or not ui.spots[spot] or ui.claimed[spot] or ui.pending[spot] then return end
    if ui.walk and ui.walk.spot == spot then return end
    local route = PlayRoute.Between(localPoint(ui.marker), localPoint(ui.spots[spot]))
    ui.walk = { spot = spot, route = route }
    if ui.line then
        ui.line:SetPoints(worldPoints(route))
    else
        ui.line = Helper.Line(Helper.LineType.Dashed, worldPoints(route), DASH)
    end
end

-- `coins`, `amount`: what the counters show once the pickup lands.
local function flyToCounter(spot, item, coins, amount)
    local pickup = ui.pickups[spot]
    if not pickup then return end
    ui.pickups[spot] = nil
    local from = localPoint(pickup)
    local spotAt = localPoint(ui.spots[spot])
    pickup:SetParent(ui.map)
    local target = ui.map.Transform:InverseTransformPoint(ui.icons[item].Transform.Position)
    ui.flights[#ui.flights + 1] = {
        obj = pickup, item = item, time = 0, coins = coins, amount = amount,
        from = { spotAt[1] + from[1], spotAt[2] + from[2] }, to = { target.X, target.Y },
    }
end

local function allClaimed()
    for spot = 1, PlayArea.SPOTS do
        if not ui.claimed[spot] then return false end
    end
    return true
end

local function onReward(reward)
    local spot = reward.spot or 0
    ui.pending[spot] = nil
    if spot >= 1 and spot <= PlayArea.SPOTS then ui.claimed[spot] = true end
    App.player = App.player or {}
    App.player.coins = reward.coins or App.player.coins
    -- An item this client has no picture for is shown as the one the spot holds, or as coins.
    local item = reward.item
    if not ui.floats[item] then item = ui.spots[spot] and PlayArea.ItemOf(spot) or "coin" end
    -- Only an item the server named is counted.
    local amount = reward.item == item and math.max(0, math.tointeger(reward.amount) or 0) or 0
    if ui.pickups[spot] then
        flyToCounter(spot, item, App.player.coins, amount)
    else
        land(item, App.player.coins, amount)
    end
    if allClaimed() then
        showToast(ALL_CLAIMED)
        print("PLAY ALL CLAIMED")
    end
    local audio = Services.Audio()
    if audio and ui.coinClip then audio:PlayEffect(ui.coinClip) end
    print("PLAY REWARD " .. spot .. " " .. item .. " x" .. (reward.amount or 0))
end

local function onError(reply)
    -- A claim the server refused can be tried again.
    ui.pending = {}
    showToast(reply.text or "")
    print("PLAY TOAST " .. (reply.text or ""))
end

local function placePickups()
    local pools = PoolManager.Instance
    for spot = 1, PlayArea.SPOTS do
        local obj = pools:GetObjectFromPool(PlayArea.PickupPath(PlayArea.ItemOf(spot)), true, 2)
        if obj then
            obj:SetParent(ui.spots[spot])
            setLocal(obj, 0, 0)
            ui.pickups[spot] = obj
        end
    end
end

local function loadSounds()
    local res = IResourcesManager.Instance
    res:LoadAudioClip(ui.owner, COIN_SOUND, function(clip) ui.coinClip = clip end)
    res:LoadAudioClip(ui.owner, MUSIC, function(clip)
        local audio = Services.Audio()
        if audio and clip then audio:PlayMusic(clip) end
    end)
end

function PlayArea.Open()
    if ui.root then PlayArea.Close() end
    local owner = Windows.Owner(WINDOW)
    IResourcesManager.Instance:LoadUIPrefab(owner, PREFAB, function(root)
        ui = { owner = owner, root = root, spots = {}, pickups = {}, pending = {}, claimed = {}, flights = {}, floats = {} }
        ui.map = root:FindChild("Map")
        ui.marker = ui.map:FindChild("Marker")
        ui.counts, ui.icons = {}, {}
        ui.toast = ui.map:FindChild("HUD/Toast")
        ui.toastText = ui.toast:FindChild("Text"):GetComponent("TextLabel")
        for _, item in ipairs(ITEMS) do
            local counter = ui.map:FindChild(COUNTERS[item])
            ui.counts[item] = counter:FindChild("Count"):GetComponent("TextLabel")
            ui.icons[item] = counter:FindChild("Icon")
            ui.floats[item] = counter:FindChild("Float/" .. item):GetComponent("HUDImage")
        end
        for spot = 1, PlayArea.SPOTS do
            local obj = ui.map:FindChild("Spots/Spot" .. spot)
            ui.spots[spot] = obj
            obj:GetComponent("Button"):add_Clicked(function() PlayArea.Tap(spot) end)
        end
        ui.map:FindChild("HUD/Back"):GetComponent("Button"):add_Clicked(function()
            AudioMgr.PlayBtnSoundByType(1)
            App.Show("Lobby")
        end)
        ui.map:FindChild("HUD/Settings"):GetComponent("Button"):add_Clicked(function()
            AudioMgr.PlayBtnSound()
            Settings.Open()
        end)
        showCounts()
        placePickups()
        loadSounds()
        Net.On(PlayArea, "reward", onReward)
        Net.On(PlayArea, "error", onError)
        Tutorial.OnPlayAreaOpened(PlayArea, ui.map:FindChild("Guide"), ui.spots[1])
    end)
end

local function updateWalk(dt)
    local walk = ui.walk
    if not walk then return end
    local x, y, done = PlayRoute.Advance(walk.route, WALK_SPEED * dt)
    setLocal(ui.marker, x, y)
    if done then arrive(walk.spot) end
end

local function updateFlights(dt)
    -- Flights land in the order of their rewards, so the coin counter ends at the newest count.
    local flying = {}
    for _, f in ipairs(ui.flights) do
        f.time = f.time + dt
        local t = math.min(1, f.time / FLIGHT_SECONDS)
        -- Eased, with a little lift in the middle.
        local e = 1 - (1 - t) * (1 - t)
        setLocal(f.obj, f.from[1] + (f.to[1] - f.from[1]) * e, f.from[2] + (f.to[2] - f.from[2]) * e + 80 * math.sin(t * math.pi))
        if t >= 1 then
            PoolManager.Instance:Collect(f.obj)
            land(f.item, f.coins, f.amount)
        else
            flying[#flying + 1] = f
        end
    end
    ui.flights = flying
end

function PlayArea.Update()
    if not ui.root then return end
    local dt = Time.DeltaTime
    Tutorial.Update()
    updateWalk(dt)
    updateFlights(dt)
    if ui.toastLeft then
        ui.toastLeft = ui.toastLeft - dt
        if ui.toastLeft <= 0 then
            ui.toastLeft = nil
            ui.toast:SetActive(false)
        end
    end
end

function PlayArea.Close()
    Net.Off(PlayArea)
    Tutorial.OnPlayAreaClosed()
    if ui.root then
        clearLine()
        local pools = PoolManager.Instance
        for _, obj in pairs(ui.pickups) do pools:Collect(obj) end
        -- A pickup still in the air counts all the same.
        local got = collected()
        for _, f in ipairs(ui.flights) do
            pools:Collect(f.obj)
            if got[f.item] then got[f.item] = got[f.item] + f.amount end
        end
        local audio = Services.Audio()
        if audio then
            audio:StopMusic()
            -- The clip's record is released below; the music source lets go of it too.
            local music = AudioMgr.musicSource
            if music then music.Clip = nil end -- luacheck: ignore (a host object, not a global table)
        end
        Windows.Release(ui.root, ui.owner)
    end
    ui = {}
end

return PlayArea
