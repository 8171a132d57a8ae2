-- The play area: a meadow with eight reward spots. A tap sends the traveller along a dashed route to the
-- spot; on arrival the reward is claimed from the server, and its answer flies the pickup to the coin
-- counter with a sound. The pickups come from pools and go back to them when the area closes.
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

local function showCoins()
    ui.coins.Text = tostring(App.player and App.player.coins or 0)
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

local function flyToCounter(spot, item)
    local pickup = ui.pickups[spot]
    if not pickup then return end
    ui.pickups[spot] = nil
    local from = localPoint(pickup)
    local spotAt = localPoint(ui.spots[spot])
    pickup:SetParent(ui.map)
    local target = ui.map.Transform:InverseTransformPoint(ui.counterIcon.Transform.Position)
    ui.flights[#ui.flights + 1] = {
        obj = pickup, item = item, time = 0,
        from = { spotAt[1] + from[1], spotAt[2] + from[2] }, to = { target.X, target.Y },
    }
end

local function onReward(reward)
    local spot = reward.spot or 0
    ui.pending[spot] = nil
    if spot >= 1 and spot <= PlayArea.SPOTS then ui.claimed[spot] = true end
    App.player = App.player or {}
    App.player.coins = reward.coins or App.player.coins
    showCoins()
    -- An item this client has no picture for is shown as the one the spot holds, or as coins.
    local item = reward.item
    if not ui.floats[item] then item = ui.spots[spot] and PlayArea.ItemOf(spot) or "coin" end
    if ui.pickups[spot] then
        flyToCounter(spot, item)
    elseif ui.floats[item] then
        ui.floats[item]:Add(Color(1, 1, 1, 1), 0.2)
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
        ui.coins = ui.map:FindChild("HUD/Coins/Count"):GetComponent("TextLabel")
        ui.counterIcon = ui.map:FindChild("HUD/Coins/Icon")
        ui.toast = ui.map:FindChild("HUD/Toast")
        ui.toastText = ui.toast:FindChild("Text"):GetComponent("TextLabel")
        for _, item in ipairs(ITEMS) do
            ui.floats[item] = ui.map:FindChild("HUD/Coins/Float/" .. item):GetComponent("HUDImage")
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
        showCoins()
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
    for i = #ui.flights, 1, -1 do
        local f = ui.flights[i]
        f.time = f.time + dt
        local t = math.min(1, f.time / FLIGHT_SECONDS)
        -- Eased, with a little lift in the middle.
        local e = 1 - (1 - t) * (1 - t)
        setLocal(f.obj, f.from[1] + (f.to[1] - f.from[1]) * e, f.from[2] + (f.to[2] - f.from[2]) * e + 80 * math.sin(t * math.pi))
        if t >= 1 then
            table.remove(ui.flights, i)
            PoolManager.Instance:Collect(f.obj)
            ui.floats[f.item]:Add(Color(1, 1, 1, 1), 0.2)
        end
    end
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
        for _, f in ipairs(ui.flights) do pools:Collect(f.obj) end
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
