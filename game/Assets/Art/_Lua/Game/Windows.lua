-- Owner keys and release for the game's windows. Each opening records its loads under a key of its own: a
-- release is carried out at the end of the frame and takes every record under the key, so with one shared
-- key a window closed and opened again in the same frame would lose what the new opening just loaded.
local Windows = {}

local openings = {}

--- A fresh owner key for one opening of the window `name`.
function Windows.Owner(name)
    openings[name] = (openings[name] or 0) + 1
    return name .. "#" .. openings[name]
end

--- Destroys the window's object now and releases everything recorded under its key.
function Windows.Release(root, owner)
    if root and not IsNil(root) then root:Destroy() end
    if owner then IResourcesManager.Instance:ReleaseUI(owner, ReleaseType.release) end
end

return Windows
