-- Coroutines driven by the looper: coroutine.start runs a function as a coroutine at once;
-- inside it coroutine.wait(seconds) and coroutine.step(frames) suspend it until the looper's
-- frames have covered the wait. coroutine.stop cancels one.
local create, resume, yield, running, status = coroutine.create, coroutine.resume, coroutine.yield, coroutine.running, coroutine.status
local traceback, error, tostring = debug.traceback, error, tostring
local report = require("Binding.Report")

local waiting = {}   -- co -> { seconds = s } or { frames = n }

local function step(co, ...)
  local ok, err = resume(co, ...)
  if not ok then
    waiting[co] = nil
    error(traceback(co, err), 0)
  end
end

function coroutine.start(fn, ...)
  local co = create(fn)
  step(co, ...)
  return co
end

function coroutine.wait(seconds, co)
  co = co or running()
  waiting[co] = { seconds = seconds or 0 }
  return yield()
end

function coroutine.step(frames, co)
  co = co or running()
  waiting[co] = { frames = frames or 1 }
  return yield()
end

function coroutine.stop(co)
  waiting[co] = nil
end

function coroutine.waiting(co)
  return waiting[co] ~= nil
end

CoUpdateBeat:Add(function()
  local due = {}
  for co, w in pairs(waiting) do
    if w.seconds ~= nil then
      w.seconds = w.seconds - Looper.deltaTime
      if w.seconds <= 0 then due[#due + 1] = co end
    else
      w.frames = w.frames - 1
      if w.frames <= 0 then due[#due + 1] = co end
    end
  end
  -- Every failing coroutine is logged with its own traceback; the others still run.
  for _, co in ipairs(due) do
    waiting[co] = nil
    if status(co) == "suspended" then
      local ok, err = resume(co)
      if not ok then report(traceback(co, tostring(err))) end
    end
  end
end)
