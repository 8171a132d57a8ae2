-- Lookups the screens share: parts of an open window by path under its root object.
local Ui = {}

--- The object at `path` under `root`; an error naming the path when the template has none there.
function Ui.Find(root, path)
    local found = root:FindChild(path)
    if not found then error("the window has no part '" .. path .. "'", 2) end
    return found
end

--- The text label at `path` under `root`.
function Ui.Label(root, path)
    return Ui.Find(root, path):GetComponent("TextLabel")
end

--- Calls `fn` when the button at `path` under `root` is clicked; `sound`, when given, is the click's sound
--- (0 the click sound, 1 the close sound).
function Ui.Button(root, path, fn, sound)
    Ui.Find(root, path):GetComponent("Button"):add_Clicked(function()
        if sound then AudioMgr.PlayBtnSoundByType(sound) end
        fn()
    end)
end

return Ui
