namespace LuaBinding;

/// <summary>
/// The Lua half of the binding's plumbing (not script-facing): the traceback handler, dotted-path
/// lookups and the class tables and instance metatables of host classes. Host functions raise their errors through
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

        -- Instances of classes with methods only share one metatable that indexes M. With accessors,
        -- a shared __index would have to be a function, a call on every member lookup; instead each
        -- instance gets its own metatable that is also its __index, so methods found once are a plain
        -- table hit. Its metatable finds the rest: methods (cached), then the native accessors.
        local SELF = {}
        local function instances(c)
          local M, get = c.M, c.get
          local meta = {
            __index = function(mt, k)
              local f = M[k]
              if f ~= nil then
                mt[k] = f
                return f
              end
              return get(mt[SELF], k)
            end,
          }
          local newindex, gc, eq, tostr, len, pairsf, name = c.newindex, c.gc, c.eq, c.tostring, c.len, c.pairs, c.name
          return function(u)
            local mt = {
              __newindex = newindex, __gc = gc, __eq = eq, __tostring = tostr,
              __len = len, __pairs = pairsf, __name = name, [SELF] = u,
            }
            mt.__index = mt
            return setmetatable(mt, meta)
          end
        end

        -- Builds the metatable of instances (or, for classes with accessors, the function that makes
        -- one per instance) and the class table of one host class.
        -- c: name, M, get, newindex, SM, SG, SS, ctor (New), call (__call), gc, eq, tostring, len, pairs
        function B.class(c)
          local mt
          if c.get ~= nil then
            mt = instances(c)
          else
            mt = {
              __name = c.name,
              __index = c.M,
              __newindex = c.newindex,
              __gc = c.gc,
              __eq = c.eq,
              __tostring = c.tostring,
              __len = c.len,
              __pairs = c.pairs,
            }
          end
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
