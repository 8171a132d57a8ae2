-- The play area's first-run tutorial: a mask over everything but the first reward spot, with a hint on its
-- panel. Four dim panes frame the spot, which stays lit ("发光的地点"); the mask itself only takes the presses.
-- A press on the spot (or enough presses elsewhere, when the mask gives up) ends it; the stored preference
-- keeps it from showing again, also after a restart.
local Tutorial = {}

Tutorial.PREFERENCE = "tutorial.play_area.done"

-- Half the lit square around the spot's centre: its 96-unit picture and a margin. The panes reach past any
-- screen shape's edges.
local LIT = 60
local FAR = 2000

-- Places `pane` (anchored at its parent's centre) over the rectangle from (x0, y0) to (x1, y1).
local function place(pane, x0, y0, x1, y1)
    local rect = pane.RectTransform
    rect.LocalPivotPosition = Vector3((x0 + x1) / 2, (y0 + y1) / 2, 0)
    rect:SetSizeWithCurrentAnchors(0, x1 - x0)
    rect:SetSizeWithCurrentAnchors(1, y1 - y0)
end

-- The hint's panel and its text (their sizes in PlayArea.json), and the room between the lit square and
-- the panel.
local HINT_BACK = { width = 940, height = 84 }
local HINT_TEXT = { width = 900, height = 60 }
local HINT_GAP = 24

-- Centres `pane` at `size` on the map's middle across and at height `y`.
local function centreAt(pane, size, y)
    place(pane, -size.width / 2, y - size.height / 2, size.width / 2, y + size.height / 2)
end

-- The dim panes around `target`, a sibling of the guide's in the same space (the map's centre is 0, 0),
-- and the hint beside it: above a target in the map's lower half, below one in its upper half, so the
-- panel never covers the spot it points at.
local function frame(guide, target)
    local p = target.RectTransform.LocalPivotPosition
    local x0, y0, x1, y1 = p.X - LIT, p.Y - LIT, p.X + LIT, p.Y + LIT
    place(guide:FindChild("DimTop"), -FAR, y1, FAR, FAR)
    place(guide:FindChild("DimBottom"), -FAR, -FAR, FAR, y0)
    place(guide:FindChild("DimLeft"), -FAR, y0, x0, y1)
    place(guide:FindChild("DimRight"), x1, y0, FAR, y1)
    local half = HINT_BACK.height / 2
    local y = p.Y < 0 and (y1 + HINT_GAP + half) or (y0 - HINT_GAP - half)
    centreAt(guide:FindChild("HintBack"), HINT_BACK, y)
    centreAt(guide:FindChild("Hint"), HINT_TEXT, y)
end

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
    frame(guide, spotObj)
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
