-- Events with handlers (function, optional self). Handlers added or removed while the event runs
-- take effect on its next run; an error in one handler does not keep the others from running.
local Event = {}
Event.__index = Event

local xpcall, traceback, error = xpcall, debug.traceback, error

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
  local firstError
  for _, h in ipairs(snapshot) do
    if not h.removed then
      local ok, err
      if h.obj ~= nil then
        ok, err = xpcall(h.fn, traceback, h.obj, ...)
      else
        ok, err = xpcall(h.fn, traceback, ...)
      end
      if not ok and firstError == nil then firstError = err end
    end
  end
  if firstError ~= nil then error(firstError, 0) end
end

_G.Event = Event
return Event
