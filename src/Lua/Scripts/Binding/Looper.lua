-- The Lua side of the host's looper component: it calls Looper.Update, Looper.LateUpdate and
-- Looper.FixedUpdate every frame, which run the per-frame events.
local Event = require("Binding.Event")

Looper = {
  deltaTime = 0,
  unscaledDeltaTime = 0,
  fixedDeltaTime = 0,
  frameCount = 0,
}

UpdateBeat = Event.New("UpdateBeat")
LateUpdateBeat = Event.New("LateUpdateBeat")
FixedUpdateBeat = Event.New("FixedUpdateBeat")
-- Runs the looper's coroutines; kept apart so a failing game handler does not stop them.
CoUpdateBeat = Event.New("CoUpdateBeat")

function Looper.Update(deltaTime, unscaledDeltaTime)
  Looper.deltaTime = deltaTime
  Looper.unscaledDeltaTime = unscaledDeltaTime
  Looper.frameCount = Looper.frameCount + 1
  -- Events log their failing handlers, so the coroutines' failures do not stop the game's handlers.
  CoUpdateBeat()
  UpdateBeat()
end

function Looper.LateUpdate()
  LateUpdateBeat()
end

function Looper.FixedUpdate(fixedDeltaTime)
  Looper.fixedDeltaTime = fixedDeltaTime
  FixedUpdateBeat()
end

return Looper
