-- The binding's base script: run once by every runtime at start, before the game's own scripts.
-- Script-facing helpers of the binding: per-frame events and looper-driven coroutines.
require("Binding.Event")
require("Binding.Looper")
require("Binding.Coroutine")

-- True for nil and for host objects that have been destroyed (they read as absent).
function IsNil(value)
  return value == nil or (IsNull ~= nil and IsNull(value))
end
