-- A short message over the current screen (error replies, payment results): one at a time, hidden after a
-- few seconds of frames. Each screen hands over its own "Toast" object when it opens.
local Toast = {}

local FRAMES = 180

local holder, left = nil, 0

--- Shows the toasts in `object` (a "Toast" object with a "Label" child); nil when the screen closes.
function Toast.Use(object)
    holder, left = object, 0
    if holder then holder:SetActive(false) end
end

function Toast.Show(message)
    print("[toast] " .. message)
    if not holder then return end
    holder:FindChild("Label"):GetComponent("TextLabel").Text = message
    holder:SetActive(true)
    left = FRAMES
end

function Toast.Update()
    if left <= 0 then return end
    left = left - 1
    if left == 0 and holder then holder:SetActive(false) end
end

return Toast
