namespace LuaBinding;

/// <summary>
/// The Lua half of the binding's plumbing (not script-facing): guards that turn the host's failure
/// marker into a Lua error at the script's line, and the metamethods of host classes. Host functions
/// never raise; these closures do, in Lua frames only.
/// </summary>
internal static class BindingChunk
{
    public const string Name = "=[binding]";

    public const string Source = """
        local MARK = ...
        local error, type, tostring, traceback = error, type, tostring, debug.traceback
        local setmetatable, rawget = setmetatable, rawget
        local B = {}

        local function check(r, ...)
          if r == MARK then error((...), 2) end
          return r, ...
        end

        function B.guardN(f)
          return function(...) return check(f(...)) end
        end

        function B.guard1(f)
          return function(...)
            local r, m = f(...)
            if r == MARK then error(m, 2) end
            return r
          end
        end

        function B.traceback(e)
          if type(e) ~= "string" then e = tostring(e) end
          return traceback(e, 2)
        end

        function B.lookup(path)
          local v = _G
          for seg in path:gmatch("[^%.]+") do
            if type(v) ~= "table" then return nil end
            v = v[seg]
          end
          return v
        end

        local function index(M, G, IG)
          return function(u, k)
            local m = M[k]
            if m ~= nil then return m end
            local g = G[k]
            if g ~= nil then
              local r, e = g(u)
              if r == MARK then error(e, 2) end
              return r
            end
            if IG ~= nil then
              local r, e = IG(u, k)
              if r == MARK then error(e, 2) end
              return r
            end
            return nil
          end
        end

        local function newindex(name, S, IS)
          return function(u, k, v)
            local s = S[k]
            if s == nil then s = IS end
            if s == nil then
              error("Failed to set '" .. name .. "." .. tostring(k) .. "': no such writable member.", 2)
            end
            local r, e
            if s == IS then r, e = s(u, k, v) else r, e = s(u, v) end
            if r == MARK then error(e, 2) end
          end
        end

        -- Builds the metatable of instances and the class table of one host class.
        -- c: name, M, SM (raw functions; multi[name] marks several results), G, S, SG, SS, IG, IS,
        -- ctor, gc, eq, tostring, len, pairs
        local function guardAll(raw, multi)
          local t = {}
          for k, f in pairs(raw) do
            if multi[k] then t[k] = B.guardN(f) else t[k] = B.guard1(f) end
          end
          return t
        end

        function B.class(c)
          local mt = {
            __name = c.name,
            __index = index(guardAll(c.M, c.multi), c.G, c.IG),
            __newindex = newindex(c.name, c.S, c.IS),
            __gc = c.gc,
            __eq = c.eq and B.guard1(c.eq),
            __tostring = c.tostring and B.guard1(c.tostring),
            __len = c.len and B.guard1(c.len),
            __pairs = c.pairs and B.guardN(c.pairs),
          }
          local SG, SS, rawctor = c.SG, c.SS, c.ctor
          local cls = guardAll(c.SM, c.smulti)
          local call
          if rawctor ~= nil then
            cls.New = B.guard1(rawctor)
            call = function(_, ...)
              local r, e = rawctor(...)
              if r == MARK then error(e, 2) end
              return r
            end
          end
          setmetatable(cls, {
            __name = c.name,
            __index = function(_, k)
              local g = SG[k]
              if g == nil then return nil end
              local r, e = g()
              if r == MARK then error(e, 2) end
              return r
            end,
            __newindex = function(_, k, v)
              local s = SS[k]
              if s == nil then
                error("Failed to set '" .. c.name .. "." .. tostring(k) .. "': no such writable static member.", 2)
              end
              local r, e = s(v)
              if r == MARK then error(e, 2) end
            end,
            __call = call,
          })
          return mt, cls
        end

        return B
        """;
}
