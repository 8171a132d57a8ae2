-- Events with handlers (function, optional self). Handlers added or removed while the event runs
-- take effect on its next run; an error in one handler does not keep the others from running, and
-- every failing handler is logged with its traceback.
local Event = {}
Event.__index = Event

local xpcall, type, tostring, traceback = xpcall, type, tostring, debug.traceback
local report = require("Binding.Report")

-- Any error value gets a message and the handler's traceback.
local function handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return traceback(e, 2)
end

function Event.New(name)
  return setmetatable({ name = name or "event", handlers = {}, count = 0 }, Event)
end

function Event:Add(fn, obj)
  assert(type(fn) == "function", "Event:Add expects a function")
  self.count = self.count + 1
  self.handlers[#self.handlers + 1] = { fn = fn, obj = obj }
end

function Event:Remove(fn, obj)
  for i, h in ipairs(self.handlers) do
    if h.fn == fn and h.obj == obj then
      h.removed = true
      table.remove(self.handlers, i)
      self.count = self.count - 1
      return true
    end
  end
  return false
end

function Event:Clear()
  for _, h in ipairs(self.handlers) do h.removed = true end
  self.handlers = {}
  self.count = 0
end

function Event:Count()
  return self.count
end

function Event:__call(...)
  local snapshot = { table.unpack(self.handlers) }
  for _, h in ipairs(snapshot) do
    if not h.removed then
      local ok, err
      if h.obj ~= nil then
        ok, err = xpcall(h.fn, handler, h.obj, ...)
      else
        ok, err = xpcall(h.fn, handler, ...)
      end
      if not ok then report(err) end
    end
  end
end

_G.Event = Event
return Event
