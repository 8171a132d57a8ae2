-- The popups and cards on screen, topmost last. The back key (Esc on the desktop) closes the topmost one and
-- only that one, as players expect on a phone; a tap on a popup's backdrop, outside its panel, closes it too.
-- Each popup reports its opening and its closing, however it closes (its own button, its screen going away).
local Popups = {}

local open = {} -- { key =, close = fn }, oldest first

local function indexOf(key)
    for i = #open, 1, -1 do
        if open[i].key == key then return i end
    end
    return nil
end

--- The popup `key` (any value naming it) is now on top; `close` closes it.
function Popups.Opened(key, close)
    local i = indexOf(key)
    if i then table.remove(open, i) end
    open[#open + 1] = { key = key, close = close }
end

--- The popup `key` has closed (nothing when it was not open).
function Popups.Closed(key)
    local i = indexOf(key)
    if i then table.remove(open, i) end
end

function Popups.IsOpen(key)
    return indexOf(key) ~= nil
end

--- The back key: closes the topmost popup; false when none is open.
function Popups.Back()
    local top = table.remove(open)
    if not top then return false end
    top.close()
    return true
end

--- A tap on `backdrop` (the popup's full-screen shade, which has a button of its own) calls `close`.
function Popups.CloseOnBackdrop(backdrop, close)
    backdrop:GetComponent("Button"):add_Clicked(close)
end

--- Forgets every popup (the game's scripts are closing).
function Popups.Reset()
    open = {}
end

return Popups
