-- The lobby's chat: how a message is shown and the saved history. Whatever a player typed is shown as text:
-- escaped for the rich-text label, tags and all, so no tag of a player's takes effect; line breaks become
-- spaces (a message cannot fake a second line) and invisible characters go. Sensitive words are masked
-- in any letter case. The sender's name is the one link of a line; a click asks for the sender's card by
-- account, which outlives the connection. The history keeps the server's messages as they came, in a file
-- per account under SaveChat's folder, so a restart shows them again.
local cjson = require "cjson.safe"

local ChatLog = {}

--- How many messages the history keeps.
ChatLog.KEEP = 50

local ext = ToUIExtension()

-- Zero-width and direction-changing characters and the soft hyphen: they show nothing themselves, yet make a
-- blank message look written or turn text around.
local INVISIBLE = { "\xE2\x80[\x8B-\x8F]", "\xE2\x80[\xAA-\xAE]", "\xE2\x81[\xA0-\xAF]", "\xEF\xBB\xBF", "\xC2\xAD" }
-- Spaces beyond ASCII's: no-break and ideographic.
local WIDE_SPACES = { "\xC2\xA0", "\xE3\x80\x80" }

--- `text` as a line shows it: line breaks and other control characters as spaces, invisible ones removed.
function ChatLog.Clean(text)
    text = tostring(text):gsub("%c", " ")
    for _, pattern in ipairs(INVISIBLE) do text = text:gsub(pattern, "") end
    return text
end

--- True when `text` shows nothing once cleaned: such a message is neither sent nor shown.
function ChatLog.IsBlank(text)
    local cleaned = ChatLog.Clean(text)
    for _, space in ipairs(WIDE_SPACES) do cleaned = cleaned:gsub(space, " ") end
    return cleaned:match("^%s*$") ~= nil
end

-- The code points of `s`, or nil when it is not UTF-8.
local function codePoints(s)
    local ok, points = pcall(function()
        local list = {}
        for _, c in utf8.codes(s) do list[#list + 1] = c end
        return list
    end)
    return ok and points or nil
end

local STAR = ("*"):byte()

--- `text` with the list's sensitive words masked in any letter case. The host's filter matches exactly, so the
--- text is also filtered in lower case, and what that masks is masked in the text as written.
function ChatLog.Mask(text)
    local masked = ext:FilterChatWord(text)
    local lower = text:lower()
    if lower == text then return masked end
    local maskedLower = ext:FilterChatWord(lower)
    if maskedLower == lower then return masked end
    local original, exact, folded = codePoints(text), codePoints(masked), codePoints(maskedLower)
    if not (original and exact and folded) then return masked end
    -- Masking gives one '*' per UTF-16 unit: two for a character beyond the BMP. Walk the three in step.
    local out, j, k = {}, 1, 1
    for _, c in ipairs(original) do
        local units = c >= 0x10000 and 2 or 1
        local e, f = exact[j], folded[k]
        if e == nil or f == nil then return masked end
        local maskedExactly, maskedFolded = e == STAR and c ~= STAR, f == STAR and c ~= STAR
        j = j + (maskedExactly and units or 1)
        k = k + (maskedFolded and units or 1)
        out[#out + 1] = (maskedExactly or maskedFolded) and ("*"):rep(units) or utf8.char(e)
    end
    return table.concat(out)
end

--- A player's name as shown: on one line (names are chosen by players too).
function ChatLog.Name(name)
    return ChatLog.Clean(name)
end

--- The account of a message's sender, or nil for a message from a server or a history that did not name it.
function ChatLog.Account(message)
    local uid = message.uid
    if type(uid) == "string" and uid ~= "" then return uid end
    return nil
end

--- The rich text of one chat message: the name as a link to the player, then the text, both shown as written.
function ChatLog.Format(message)
    local id = tostring(ChatLog.Account(message) or message.player_id):gsub("[^%w_-]", "_")
    return "<link=" .. id .. "><color=#FFD87A>" .. RichTextLabel.Escape(ChatLog.Name(message.name)) .. "</color></link>: "
        .. RichTextLabel.Escape(ChatLog.Mask(ChatLog.Clean(message.text)))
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
            -- Histories saved before messages named their sender's account have no uid.
            messages[#messages + 1] = { player_id = m.player_id, name = m.name, text = m.text, time = m.time, uid = ChatLog.Account(m) }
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
