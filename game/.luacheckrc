-- luacheck's settings for the game's scripts: Lua 5.4 and the host's globals. The host's globals come from
-- the file the build writes next to the editor's annotations (types/globals.luacheck), so a class exported
-- tomorrow is known without editing this file. Run it from this folder: luacheck Assets/Art/_Lua
local function host_globals()
    for _, path in ipairs({ "types/globals.luacheck", "game/types/globals.luacheck" }) do
        local file = io.open(path, "r")
        if file then
            local text = file:read("*a")
            file:close()
            -- luacheck may run on Lua 5.1 (Debian's does), where load takes no text and loadstring does.
            local chunk = assert((loadstring or load)(text, "=" .. path))
            return chunk()
        end
    end
    io.stderr:write("luacheck: no types/globals.luacheck (build the solution first); the host's globals are unknown\n")
    return {}
end

stds.host = host_globals()
std = "lua54+host"
max_line_length = 140
exclude_files = { "types/**" }
