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
        local setmetatable, debugsetmetatable = setmetatable, debug.setmetatable
        local B = {}

        -- B.onerror: set by the host while a debugger wants to stop on errors, at the error's place.
        function B.traceback(e)
          if type(e) ~= "string" then e = tostring(e) end
          local stop = B.onerror
          if stop then stop(e) end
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

        -- Instances of classes with methods only share one metatable that indexes M. With accessors
        -- the shared __index must be a function, a Lua call on every member lookup; so an instance
        -- whose method is looked up gets a metatable of its own that is also its __index: methods
        -- found once are then a plain table hit. Its metatable finds the rest: methods (cached),
        -- then the native accessors. Instances only read or passed around keep the shared one, and so
        -- do boxed values (a fresh userdata per push would pay for a metatable it uses once).
        local SELF = {}

        -- The metatable fields every instance of class c shares, with the given __index.
        local function metatable(c, index)
          return {
            __name = c.name, __index = index, __newindex = c.newindex, __gc = c.gc, __eq = c.eq,
            __tostring = c.tostring, __len = c.len, __pairs = c.pairs,
          }
        end

        local function instances(c)
          local M, get = c.M, c.get
          if c.byvalue then
            return metatable(c, function(u, k)
              return M[k] or get(u, k)
            end)
          end
          local newindex, gc, eq, tostr, len, pairsf, name = c.newindex, c.gc, c.eq, c.tostring, c.len, c.pairs, c.name
          local own = {
            __index = function(mt, k)
              local f = M[k]
              if f ~= nil then
                mt[k] = f
                return f
              end
              return get(mt[SELF], k)
            end,
          }
          return metatable(c, function(u, k)
            local f = M[k]
            if f == nil then return get(u, k) end
            -- The same fields as metatable(c), written out: one constructor sized at once, from upvalues,
            -- since this runs once per promoted object.
            local mt = {
              __name = name, __newindex = newindex, __gc = gc, __eq = eq, __tostring = tostr,
              __len = len, __pairs = pairsf, [SELF] = u, [k] = f,
            }
            mt.__index = mt
            setmetatable(mt, own)
            -- Already marked for finalization by the shared metatable; __gc stays the same.
            debugsetmetatable(u, mt)
            return f
          end)
        end

        -- Builds the metatable of instances and the class table of one host class.
        -- c: name, byvalue, M, get, newindex, SM, SG, SS, ctor (New), call (__call), gc, eq, tostring, len, pairs
        function B.class(c)
          local mt = c.get ~= nil and instances(c) or metatable(c, c.M)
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
