-- The play area's first-run tutorial: a mask over everything but the first reward spot, with a hint. A press
-- on the spot (or enough presses elsewhere, when the mask gives up) ends it; the stored preference keeps
-- it from showing again, also after a restart.
local Tutorial = {}

Tutorial.PREFERENCE = "tutorial.play_area.done"

local active -- { guide = object, mask = UserGuidance }

function Tutorial.IsDone()
    return Preferences.GetInt(Tutorial.PREFERENCE, 0) ~= 0
end

local function finish()
    if not active then return end
    Preferences.SetInt(Tutorial.PREFERENCE, 1)
    Preferences.Save()
    active.mask:OnMaskNone()
    active.guide:SetActive(false)
    active = nil
    print("TUTORIAL DONE")
end

--- Shows the mask over `spotObj` the first time the play area opens; a press on it ends the tutorial and
--- walks there (playArea.Tap(1)).
function Tutorial.OnPlayAreaOpened(playArea, guide, spotObj)
    if Tutorial.IsDone() or not guide or not spotObj then return end
    guide:SetActive(true)
    local mask = guide:GetComponent("UserGuidance")
    -- The highlight is placed on the next frame: the mask finds its camera when it starts.
    active = { guide = guide, mask = mask, target = spotObj }
    mask:RegWatchItem(spotObj, true)
    mask:RegOnBtnDown(function()
        finish()
        playArea.Tap(1)
    end)
    mask.skipEvent:AddListener(finish)
    print("TUTORIAL SHOWN")
end

--- Called every frame while the play area is open.
function Tutorial.Update()
    if active and active.target then
        active.mask:OnMaskRectShow(active.target.RectTransform, true)
        active.target = nil
    end
end

--- The play area is closing: its mask goes with it, unfinished.
function Tutorial.OnPlayAreaClosed()
    active = nil
end

return Tutorial
