-- The game's long-lived scene services: the audio manager with its sources and the diagnostics console,
-- laid out by one template that stays loaded until the game closes (a restart releases it with every
-- other record).
local Services = {}

local OWNER = "GameServices"
local PREFAB = "Assets/Art/UI/Prefabs/GameServices.json"

local root
local failed = false

--- Loads the services' template once; later calls find the same object. A game without it (a build that
--- leaves out its sounds) runs on without sound and console, with one line in the log.
function Services.Ensure()
    if root and not IsNil(root) then return root end
    if failed then return nil end
    local res = IResourcesManager.Instance
    local ok, err = pcall(res.LoadUIPrefab, res, OWNER, PREFAB, function(obj) root = obj end)
    if not ok then
        failed = true
        print("[services] no audio manager and console: " .. tostring(err))
    end
    return root
end

--- The audio manager, or nil when its template did not load.
function Services.Audio()
    local obj = Services.Ensure()
    return obj and obj:GetComponent("AudioMgr")
end

--- The on-screen console, or nil when its template did not load.
function Services.Console()
    local obj = Services.Ensure()
    return obj and obj:GetComponent("Console4Build")
end

return Services
