namespace LuaBinding;

/// <summary>
/// The Lua half of the binding's plumbing (not script-facing): the traceback handler, dotted-path
/// lookups and the metamethods of host classes. Host functions raise their errors through
/// <see cref="HostCall.Raise"/> after returning, so they are used here without wrappers.
/// </summary>
internal static class BindingChunk
{
    public const string Name = "=[binding]";

    public const string Source = """
        local error, type, tostring, traceback = error, type, tostring, debug.traceback
        local setmetatable, next = setmetatable, next
        local B = {}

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

        -- Methods are found in M; getters (G) and the indexer (IG) run with the indexed object.
        local function index(M, G, IG)
          if next(G) == nil and IG == nil then return M end
          return function(u, k)
            local m = M[k]
            if m ~= nil then return m end
            local g = G[k]
            if g ~= nil then return g(u) end
            if IG ~= nil then return IG(u, k) end
            return nil
          end
        end

        local function newindex(name, S, IS)
          return function(u, k, v)
            local s = S[k]
            if s ~= nil then s(u, v) return end
            if IS ~= nil then IS(u, k, v) return end
            error("Failed to set '" .. name .. "." .. tostring(k) .. "': no such writable member.", 2)
          end
        end

        -- Builds the metatable of instances and the class table of one host class.
        -- c: name, M, SM, G, S, SG, SS, IG, IS, ctor (New), call (__call), gc, eq, tostring, len, pairs
        function B.class(c)
          local mt = {
            __name = c.name,
            __index = index(c.M, c.G, c.IG),
            __newindex = newindex(c.name, c.S, c.IS),
            __gc = c.gc,
            __eq = c.eq,
            __tostring = c.tostring,
            __len = c.len,
            __pairs = c.pairs,
          }
          local SG, SS, name = c.SG, c.SS, c.name
          local cls = c.SM
          cls.New = c.ctor
          setmetatable(cls, {
            __name = name,
            __index = function(_, k)
              local g = SG[k]
              if g ~= nil then return g() end
              return nil
            end,
            __newindex = function(_, k, v)
              local s = SS[k]
              if s == nil then
                error("Failed to set '" .. name .. "." .. tostring(k) .. "': no such writable static member.", 2)
              end
              s(v)
            end,
            __call = c.call,
          })
          return mt, cls
        end

        return B
        """;
}
