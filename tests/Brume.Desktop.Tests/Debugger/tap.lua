-- The script the debugger's tests stop in: a button whose taps a Lua callback counts, tapped every tenth frame
-- from the frame update through the host (the button's click event). Lines are found by their "@" marks.
local taps = 0
local counts = { taps = 0, names = { "first", "second" } }

local function double(x)
  local y = x * 2 -- @double
  return y
end

local function onTap()
  taps = taps + 1 -- @tap
  local doubled = double(taps) -- @call
  counts.taps = doubled -- @after
end

-- a line without code, for a breakpoint to move from -- @blank

local button = self.SceneObject:AddComponent("Button") -- @button
button.OnClick:AddListener(onTap)

local frame = 0
function luaUpdate()
  frame = frame + 1
  if frame % 10 == 0 then
    button.OnClick:Invoke() -- @invoke
  end
  if quitAt and CLR.BrumeScript.Frame() >= quitAt then CLR.BrumeScript.Quit(7) end -- @quit
  if failAt and frame >= failAt then
    local broken = nil
    broken.field = frame -- @fail
  end
end
