-- The play area's walking routes: straight across the meadow, over the bridge when the river lies between
-- start and goal. Points are {x, y} in the map's local units (the map is 1280 by 720, its centre at 0, 0).
local PlayRoute = {}

-- The river runs top to bottom near x = 216; its only crossing is the bridge at y = 0.
PlayRoute.RIVER_X = 216
PlayRoute.BRIDGE = { { 170, 0 }, { 262, 0 } }

local function side(p)
    return p[1] < PlayRoute.RIVER_X and -1 or 1
end

--- The corner points from `from` to `to`, both included.
function PlayRoute.Between(from, to)
    local points = { { from[1], from[2] } }
    if side(from) ~= side(to) then
        local a, b = PlayRoute.BRIDGE[1], PlayRoute.BRIDGE[2]
        if side(from) > 0 then a, b = b, a end
        points[#points + 1] = { a[1], a[2] }
        points[#points + 1] = { b[1], b[2] }
    end
    points[#points + 1] = { to[1], to[2] }
    return points
end

--- Moves `distance` along the route from its first point: the new position and whether the end is reached.
--- The route is shortened in place, so calling it every frame walks it.
function PlayRoute.Advance(points, distance)
    while #points >= 2 do
        local a, b = points[1], points[2]
        local dx, dy = b[1] - a[1], b[2] - a[2]
        local len = math.sqrt(dx * dx + dy * dy)
        if distance < len then
            local t = distance / len
            a[1], a[2] = a[1] + dx * t, a[2] + dy * t
            return a[1], a[2], false
        end
        distance = distance - len
        table.remove(points, 1)
    end
    return points[1][1], points[1][2], true
end

return PlayRoute
