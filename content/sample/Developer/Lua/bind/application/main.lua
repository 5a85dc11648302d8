-- Application-wide services on the persistent "Global" object: focus and pause reach the game here.
function luaAwake()
    CLR.ZRLogManager.info("Brume: application bindings ready", nil)
end

function luaOnApplicationFocus(hasFocus)
    CLR.ZRLogManager.info("Brume: focus " .. tostring(hasFocus), nil)
end

function luaOnApplicationPause(paused)
    CLR.ZRLogManager.info("Brume: paused " .. tostring(paused), nil)
end
