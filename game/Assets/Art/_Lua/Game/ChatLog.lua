-- The lobby's chat: how a message is shown and the saved history. Players' texts are filtered for display
-- only: link tags are stripped (a player cannot plant a link) and sensitive words masked; the sender's name is
-- the one link of a line, carrying the player's id. The history keeps the server's messages as they came, in a
-- file per account under SaveChat's folder, so a restart shows them again.
local cjson = require "cjson.safe"

local ChatLog = {}

--- How many messages the history keeps.
ChatLog.KEEP = 50

local ext = ToUIExtension()

local function clean(text)
    return ext:FilterChatWord(ext:FilterChatHref(text))
end

--- A player's name as shown: without link tags (names are chosen by players too).
function ChatLog.Name(name)
    return ext:FilterChatHref(name)
end

--- The rich text of one chat message: the name as a link to the player, then the filtered text.
function ChatLog.Format(message)
    return "<link=" .. message.player_id .. "><color=#FFD87A>" .. ChatLog.Name(message.name) .. "</color></link>: "
        .. clean(message.text)
end

local function fileOf(uid)
    -- The uid comes from the SDK; only plain characters make it into a file name.
    return SaveChat.Instance.SavePath .. "chat_" .. tostring(uid):gsub("[^%w_-]", "_") .. ".json"
end

--- The saved messages of account `uid`, oldest first; an empty list when there are none or they are unreadable.
function ChatLog.Load(uid)
    local text = ext:LoadFile(fileOf(uid))
    if not text then return {} end
    local saved = cjson.decode(text)
    if type(saved) ~= "table" then
        print("[chat] the saved chat of " .. uid .. " is unreadable; starting afresh")
        return {}
    end
    local messages = {}
    for _, m in ipairs(saved) do
        if type(m) == "table" and math.type(m.player_id) == "integer" and type(m.name) == "string" and type(m.text) == "string" then
            messages[#messages + 1] = { player_id = m.player_id, name = m.name, text = m.text, time = m.time }
        end
    end
    return messages
end

--- Saves the last KEEP of `messages` for account `uid`; a failed write is logged, the chat goes on.
function ChatLog.Save(uid, messages)
    local first = math.max(1, #messages - ChatLog.KEEP + 1)
    local kept = {}
    for i = first, #messages do kept[#kept + 1] = messages[i] end
    local ok, err = pcall(ext.WriteFile, ext, fileOf(uid), cjson.encode(kept))
    if not ok then print("[chat] failed to save the chat: " .. tostring(err)) end
end

return ChatLog
