-- The connection to the game server. Every frame carries one game.Envelope; a screen registers a handler
-- per body name ("login_reply", "chat", ...) under an owner and drops them all with Net.Off(owner).
local pb = require "pb"

local Net = {}

local SCHEMA = "Assets/Proto/game.pb"
-- The frame's protocol number: the envelope's body says what the message is.
local FRAME = 1

local session = GameSession.Instance
local handlers = {}      -- body name -> { [owner] = fn }
local stateHandlers = {} -- owner -> fn(state)
local schemaLoaded = false
local chosenServer = nil -- "ip:port" the player chose from the server list

-- A server closes a connection that says nothing for a while (two minutes by default): a player idling in a
-- screen sends a heartbeat after this many quiet seconds, unless the server's login reply asked for another pace.
local DEFAULT_HEARTBEAT = 30
local heartbeatEvery = DEFAULT_HEARTBEAT
local quietFor = 0 -- seconds since the last message sent on this connection

function Net.LoadSchema()
    if schemaLoaded then return end
    assert(pb.load(ProtoSchemas.Bytes(SCHEMA)), "the game's protocol schema did not load")
    schemaLoaded = true
end

--- The server Net.Connect uses from now on ("ip:port"); nil goes back to the one the server list applied.
function Net.SetServer(address)
    chosenServer = address
end

--- Connects to the server the player chose, else the one the server list applied; returns false and a
--- reason when its address is unusable.
function Net.Connect()
    local address = chosenServer or Provider.GetServerIP
    local ip, port = address:match("^(.-):(%d+)$")
    if not ip then return false, "服务器地址无效：" .. address end
    session:ConnectSocket(ip, tonumber(port))
    return true, ip .. ":" .. port
end

function Net.Close()
    session:CloseSocket()
end

--- Sends one envelope whose body is `body` (a field name of game.Envelope) holding `value`.
function Net.Send(body, value)
    local bytes = assert(pb.encode("game.Envelope", { [body] = value }))
    session:SendProtocol(FRAME, bytes)
    quietFor = 0
end

--- The server's heartbeat pace from its login reply, in milliseconds; 0 or nil keeps the game's own.
function Net.SetHeartbeat(ms)
    heartbeatEvery = (ms and ms > 0) and ms / 1000 or DEFAULT_HEARTBEAT
end

-- Keeps an idle connection alive: a heartbeat once nothing was sent for the heartbeat's interval.
local function keepAlive()
    if not session:IsConnected() then
        quietFor = 0
        return
    end
    quietFor = quietFor + Time.UnscaledDeltaTime
    if quietFor >= heartbeatEvery then Net.Send("heartbeat", {}) end
end

function Net.On(owner, body, fn)
    handlers[body] = handlers[body] or {}
    handlers[body][owner] = fn
end

function Net.OnState(owner, fn)
    stateHandlers[owner] = fn
end

function Net.Off(owner)
    for _, byOwner in pairs(handlers) do byOwner[owner] = nil end
    stateHandlers[owner] = nil
end

-- Calls each handler of `byOwner` once. Handlers often open or close screens, which adds or drops handlers:
-- the table is not walked while that happens, and a handler dropped by an earlier one is not called.
local function callEach(byOwner, arg)
    local due = {}
    for owner, fn in pairs(byOwner) do due[#due + 1] = { owner, fn } end
    for _, entry in ipairs(due) do
        if byOwner[entry[1]] == entry[2] then entry[2](arg) end
    end
end

local function dispatch(body, value)
    local byOwner = handlers[body]
    if byOwner then callEach(byOwner, value) end
end

--- Hands `value` to the handlers of `body` as if it had arrived from the server (tools and tests).
function Net.Dispatch(body, value)
    dispatch(body, value)
end

-- State changes reported while the session drains its events wait for that drain's messages: a message that
-- arrived before the connection was lost (why the server ended the session, say) is handled first.
local draining = false
local heldStates = {}

--- Called every frame: takes the frames that arrived and hands each body to its handlers.
function Net.Update()
    draining = true
    session:Update()
    draining = false
    keepAlive()
    for _, message in pairs(session:GetProtocols()) do
        local envelope = pb.decode("game.Envelope", message.Data)
        if envelope then
            for body, value in pairs(envelope) do dispatch(body, value) end
        end
    end
    local states = heldStates
    heldStates = {}
    for _, state in ipairs(states) do callEach(stateHandlers, state) end
end

function Net.OnSessionStateChanged(state)
    if draining then
        heldStates[#heldStates + 1] = state
        return
    end
    callEach(stateHandlers, state)
end

--- Forgets every handler (the game's scripts are closing).
function Net.Reset()
    handlers, stateHandlers, heldStates = {}, {}, {}
end

return Net
