namespace LuaBinding;

/// <summary>
/// The Lua half of the binding's plumbing (not script-facing): the traceback handler, dotted-path
/// lookups and the class tables of host classes (instances index natively, see ClassIndex). Host functions raise their errors through
/// <see cref="HostCall.Raise"/> after returning, so they are used here without wrappers.
/// </summary>
internal static class BindingChunk
{
    public const string Name = "=[binding]";

    public const string Source = """
        local error, type, tostring, traceback = error, type, tostring, debug.traceback
        local setmetatable = setmetatable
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

        -- Methods from M; on a miss, the native accessor lookup (getters, indexer) with the object.
        local function index(M, get)
          if get == nil then return M end
          return function(u, k)
            return M[k] or get(u, k)
          end
        end

        -- Builds the metatable of instances and the class table of one host class.
        -- c: name, M, get, newindex, SM, SG, SS, ctor (New), call (__call), gc, eq, tostring, len, pairs
        function B.class(c)
          local mt = {
            __name = c.name,
            __index = index(c.M, c.get),
            __newindex = c.newindex,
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
